-- The looper: per-frame, late-frame and fixed-step events scripts subscribe to, and routines (coroutines) it resumes.
-- The host calls the returned dispatch functions from its looper component, on the main thread.
local host = ...

-- An error no handler caught: the host logs it and shows it as a failure of the game.
local function report(message)
    host.log("failure", message)
end

local Event = {}
Event.__index = Event

local function newEvent(name)
    return setmetatable({ name = name, handlers = {} }, Event)
end

--- Subscribes fn (called as fn(obj, ...) when obj is given, else fn(...)); adding the same pair twice keeps one.
function Event:Add(fn, obj)
    if type(fn) ~= "function" then
        error(self.name .. ":Add expects a function, got " .. type(fn), 2)
    end
    for _, h in ipairs(self.handlers) do
        if h.fn == fn and h.obj == obj then
            return
        end
    end
    -- Copy on write: a dispatch in progress keeps iterating the list it started with.
    local list = {}
    for i, h in ipairs(self.handlers) do
        list[i] = h
    end
    list[#list + 1] = { fn = fn, obj = obj }
    self.handlers = list
end

function Event:Remove(fn, obj)
    local list = {}
    for _, h in ipairs(self.handlers) do
        if h.fn == fn and h.obj == obj then
            h.removed = true
        else
            list[#list + 1] = h
        end
    end
    self.handlers = list
end

function Event:Clear()
    for _, h in ipairs(self.handlers) do
        h.removed = true
    end
    self.handlers = {}
end

function Event:Count()
    return #self.handlers
end

local traceback = debug.traceback

function Event:Fire(...)
    for _, h in ipairs(self.handlers) do
        if not h.removed then
            local ok, err
            if h.obj ~= nil then
                ok, err = xpcall(h.fn, traceback, h.obj, ...)
            else
                ok, err = xpcall(h.fn, traceback, ...)
            end
            if not ok then
                report("Lua error in a " .. self.name .. " handler: " .. tostring(err))
            end
        end
    end
end

Looper = {
    FrameEvent = newEvent("Looper.FrameEvent"),
    LateFrameEvent = newEvent("Looper.LateFrameEvent"),
    FixedStepEvent = newEvent("Looper.FixedStepEvent"),
    deltaTime = 0,
    fixedDeltaTime = 0,
    time = 0,
    frameCount = 0,
}

-- Routines ------------------------------------------------------------------------------------------------

local routines = {}
local waiting = {}

local function resume(co, ...)
    local ok, wait = coroutine.resume(co, ...)
    if not ok then
        waiting[co] = nil
        routines[co] = nil
        report("Lua error in a routine: " .. traceback(co, tostring(wait)))
        return
    end
    if coroutine.status(co) == "dead" then
        waiting[co] = nil
        routines[co] = nil
        return
    end
    waiting[co] = wait or { kind = "frames", count = 1 }
end

--- Starts fn(...) as a routine: it runs at once up to its first wait, then the looper resumes it.
function Looper.StartRoutine(fn, ...)
    if type(fn) ~= "function" then
        error("Looper.StartRoutine expects a function, got " .. type(fn), 2)
    end
    local co = coroutine.create(fn)
    routines[co] = true
    resume(co, ...)
    return co
end

function Looper.StopRoutine(co)
    waiting[co] = nil
    routines[co] = nil
end

function Looper.IsRunning(co)
    return routines[co] == true
end

local function wait(request, name)
    local _, main = coroutine.running()
    local co = coroutine.running()
    if main or not routines[co] then
        error(name .. " must be called inside a routine started by Looper.StartRoutine", 3)
    end
    return coroutine.yield(request)
end

function Looper.WaitFrames(n)
    return wait({ kind = "frames", count = math.max(1, math.floor(tonumber(n) or 1)) }, "Looper.WaitFrames")
end

-- A wait counts from the moment it is asked: before the looper's first frame Looper.time is still 0, while the
-- engine's clock has long been running.
function Looper.WaitSeconds(seconds)
    local now = host.clock() or Looper.time
    return wait({ kind = "seconds", wakeAt = now + (tonumber(seconds) or 0) }, "Looper.WaitSeconds")
end

function Looper.WaitFixedStep()
    return wait({ kind = "fixed" }, "Looper.WaitFixedStep")
end

function Looper.WaitUntil(predicate)
    if type(predicate) ~= "function" then
        error("Looper.WaitUntil expects a function, got " .. type(predicate), 2)
    end
    return wait({ kind = "until", predicate = predicate }, "Looper.WaitUntil")
end

local function due(request)
    if request.kind == "frames" then
        request.count = request.count - 1
        return request.count <= 0
    elseif request.kind == "seconds" then
        return Looper.time >= request.wakeAt
    elseif request.kind == "until" then
        local ok, result = xpcall(request.predicate, traceback)
        if not ok then
            report("Lua error in a Looper.WaitUntil condition: " .. tostring(result))
            return true
        end
        return result
    end
    return request.kind == "fixed"
end

local function resumeDue(fixed)
    local ready = {}
    for co, request in pairs(waiting) do
        if (request.kind == "fixed") == fixed and due(request) then
            ready[#ready + 1] = co
        end
    end
    for _, co in ipairs(ready) do
        if waiting[co] ~= nil then
            waiting[co] = nil
            resume(co)
        end
    end
end

-- Dispatch ------------------------------------------------------------------------------------------------

local dispatch = {}

function dispatch.frame(deltaTime, time, frameCount)
    Looper.deltaTime, Looper.time, Looper.frameCount = deltaTime, time, frameCount
    Looper.FrameEvent:Fire(deltaTime)
    resumeDue(false)
end

function dispatch.late()
    Looper.LateFrameEvent:Fire()
end

function dispatch.fixed(fixedDeltaTime)
    Looper.fixedDeltaTime = fixedDeltaTime
    Looper.FixedStepEvent:Fire(fixedDeltaTime)
    resumeDue(true)
end

function dispatch.clear()
    Looper.FrameEvent:Clear()
    Looper.LateFrameEvent:Clear()
    Looper.FixedStepEvent:Clear()
    routines, waiting = {}, {}
end

return dispatch
