-- The debugger's side in the machine: the hook that stops on breakpoints and steps, and the answers about frames,
-- variables and expressions the editor asks for while stopped. Made before the fence trims the debug library and
-- kept by the host only; no script can reach it, see it or take the hook away.
-- exchange(...) hands the host a message and gives back its next command; it blocks while the editor looks.
local exchange = ...
local sethook, getinfo, getlocal, getupvalue, traceback =
    debug.sethook, debug.getinfo, debug.getlocal, debug.getupvalue, debug.traceback
local type, tostring, tonumber, next, load, select, pcall, rawget, getmetatable, setmetatable, unpack =
    type, tostring, tonumber, next, load, select, pcall, rawget, getmetatable, setmetatable, unpack or table.unpack
local globals, jit = _G, jit

-- Instructions between two looks at the host for a pause or changed breakpoints.
local POLL_EVERY = 10000
-- Levels from the hook to the function it stopped in: 1 the hook, 2 that function (stop adds its own).
local HOOK_BASE = 3

local lines = {}          -- lines[line][source] = { condition, hit, log, hits }
local stepping, stepDepth -- "in", "over" or "out", and the depth the step started at
local skipLine, skipDepth -- where the game went on from: the line event of returning there from a call is no new stop
local exceptions = false
local frames = {}         -- the stopped stack: levels (from the caller of stop) of the frames shown
local refs, refCount = {}, 0
local stopBase, stopLine  -- the depth and line the game stopped at

local function depth()
    local d = HOOK_BASE
    while getinfo(d, "l") ~= nil do
        d = d + 1
    end
    return d
end

local function reference(value)
    refCount = refCount + 1
    refs[refCount] = value
    return refCount
end

local function shown(value)
    local kind = type(value)
    if kind == "string" then
        return ("%q"):format(value), kind, 0
    end
    if kind == "table" then
        local ok, text = pcall(tostring, value)
        return ok and text or "table", kind, next(value) ~= nil and reference({ table = value }) or 0
    end
    if kind == "userdata" then
        -- A shell object: its type by name, its members through its own index.
        local ok, text = pcall(tostring, value)
        return ok and text or "userdata", kind, 0
    end
    local ok, text = pcall(tostring, value)
    return ok and text or kind, kind, 0
end

-- The frame the editor means (1 the top one), as a level counted from the caller.
local function levelOf(frame, caller)
    local level = frames[tonumber(frame) or 1]
    return level and (level + caller) or nil
end

local function locals(level)
    local found, i = {}, 1
    while true do
        local name, value = getlocal(level + 1, i)
        if name == nil then
            break
        end
        if name:sub(1, 1) ~= "(" then
            found[#found + 1] = { name, value }
        end
        i = i + 1
    end
    return found
end

local function upvalues(level)
    local info = getinfo(level + 1, "f")
    local found, i = {}, 1
    while info ~= nil and info.func ~= nil do
        local name, value = getupvalue(info.func, i)
        if name == nil then
            break
        end
        found[#found + 1] = { name, value }
        i = i + 1
    end
    return found
end

local function flatten(pairsList)
    local out = {}
    for _, p in ipairs(pairsList) do
        local text, kind, child = shown(p[2])
        out[#out + 1] = tostring(p[1])
        out[#out + 1] = text
        out[#out + 1] = kind
        out[#out + 1] = child
    end
    return unpack(out)
end

local MAX_FIELDS = 500

local commands = {}

function commands.breakpoints(source, ...)
    for _, at in next, lines do
        at[source] = nil
    end
    local count = select("#", ...)
    for i = 1, count, 4 do
        local line, condition, hit, log = select(i, ...)
        line = tonumber(line)
        if line ~= nil then
            lines[line] = lines[line] or {}
            lines[line][source] = {
                condition = condition ~= "" and condition or nil,
                hit = tonumber(hit),
                log = log ~= "" and log or nil,
                hits = 0,
            }
        end
    end
end

function commands.exceptions(on)
    exceptions = on == true
end

-- Levels here: 1 this command, 2 run, 3 serve, 4 stop, 5 stop's caller, from which the stopped frames count.
local COMMAND_TO_STOP = 3

function commands.stack()
    local out = {}
    for index, level in ipairs(frames) do
        local info = getinfo(level + COMMAND_TO_STOP + 1, "nSl")
        if info ~= nil then
            out[#out + 1] = info.name or (info.what == "main" and "main chunk") or "function"
            out[#out + 1] = info.source or "?"
            out[#out + 1] = info.currentline or 0
        end
    end
    return unpack(out)
end

function commands.scopes(frame)
    return "Locals", reference({ locals = frame }), "Upvalues", reference({ upvalues = frame }), "Globals", reference({ table = globals })
end

function commands.variables(ref)
    local held = refs[tonumber(ref)]
    if held == nil then
        return
    end
    if held.locals ~= nil then
        return flatten(locals(levelOf(held.locals, COMMAND_TO_STOP + 1)))
    end
    if held.upvalues ~= nil then
        return flatten(upvalues(levelOf(held.upvalues, COMMAND_TO_STOP + 1)))
    end
    local fields, count = {}, 0
    for k, v in next, held.table do
        count = count + 1
        if count > MAX_FIELDS then
            break
        end
        fields[count] = { type(k) == "string" and k or "[" .. tostring(k) .. "]", v }
    end
    table.sort(fields, function(a, b) return a[1] < b[1] end)
    return flatten(fields)
end

-- An expression sees the frame's locals, then its upvalues, then the globals; it reads them and cannot assign them.
local function evaluate(level, expression)
    local scope = {}
    if level ~= nil then
        for _, p in ipairs(upvalues(level + 1)) do
            scope[p[1]] = p[2]
        end
        for _, p in ipairs(locals(level + 1)) do
            scope[p[1]] = p[2]
        end
    end
    local env = setmetatable({}, {
        __index = function(_, name)
            local value = rawget(scope, name)
            if value ~= nil then
                return value
            end
            return globals[name]
        end,
    })
    local chunk, problem = load("return " .. expression, "=evaluate", "t", env)
    if chunk == nil then
        chunk, problem = load(expression, "=evaluate", "t", env)
    end
    if chunk == nil then
        return false, problem
    end
    return pcall(chunk)
end

function commands.evaluate(frame, expression)
    local ok, value = evaluate(levelOf(frame, COMMAND_TO_STOP + 1), tostring(expression))
    if not ok then
        return false, tostring(value), "error", 0
    end
    return true, shown(value)
end

local resumes = {
    ["continue"] = function() stepping = nil end,
    -- Stopped on an error the depth is unknown: a step goes to the next line that runs.
    next = function() stepping, stepDepth = stopBase > 0 and "over" or "in", stopBase end,
    stepIn = function() stepping = "in" end,
    stepOut = function() stepping, stepDepth = stopBase > 0 and "out" or "in", stopBase end,
    detach = function()
        stepping, lines, exceptions = nil, {}, false
        sethook()
        if jit then
            jit.on()
        end
    end,
}

local function run(name, ...)
    return exchange("answer", commands[name](...))
end

local function serve(...)
    local command = { exchange(...) }
    while true do
        local name = command[1]
        if name == "resume" then
            return
        end
        local resume = resumes[name]
        if resume ~= nil then
            resume()
            return
        end
        if commands[name] == nil then
            command = { exchange("answer") }
        else
            command = { run(unpack(command)) }
        end
    end
end

-- Stops with the frames from the given level (counted from stop's caller) shown to the editor.
local function stop(reason, text, first, stackDepth)
    frames, refs, refCount = {}, {}, 0
    local level = first + 1
    while getinfo(level, "l") ~= nil do
        local info = getinfo(level, "S")
        if info.what ~= "C" or #frames > 0 then
            frames[#frames + 1] = level - 1
        end
        level = level + 1
    end
    stopBase = stackDepth
    local top = frames[1] and getinfo(frames[1] + 1, "l")
    stopLine = top and top.currentline
    serve("stopped", reason, text or "")
    frames = {}
    if stackDepth > 0 then
        skipLine, skipDepth = stopLine, stackDepth
    end
end

-- Replaces each {expression} of a log message by its value in the frame at the level (counted from the caller).
local function interpolate(text, level)
    local out, from = {}, 1
    while true do
        local open, close = text:find("{[^}]*}", from)
        if open == nil then
            out[#out + 1] = text:sub(from)
            return table.concat(out)
        end
        out[#out + 1] = text:sub(from, open - 1)
        local ok, value = evaluate(level + 1, text:sub(open + 1, close - 1))
        out[#out + 1] = ok and tostring(value) or "{" .. tostring(value) .. "}"
        from = close + 1
    end
end

-- True when a breakpoint stops here; a log point prints its message and never stops.
local function fires(point)
    if point.condition ~= nil then
        local ok, value = evaluate(3, point.condition)
        if not ok or not value then
            return false
        end
    end
    point.hits = point.hits + 1
    if point.hit ~= nil and point.hits < point.hit then
        return false
    end
    if point.log ~= nil then
        exchange("output", interpolate(point.log, 3))
        return false
    end
    return true
end

local function hook(event, line)
    if event == "count" then
        local wanted = exchange("poll")
        if wanted == "pause" then
            stop("pause", nil, 2, depth())
        elseif wanted == "apply" then
            serve("idle")
        end
        return
    end
    if skipLine ~= nil then
        local d = depth()
        if d <= skipDepth then
            if d == skipDepth and line == skipLine then
                return
            end
            skipLine = nil
        end
    end
    if stepping ~= nil then
        local d = stepping ~= "in" and depth() or 0
        if stepping == "in" or (stepping == "over" and d <= stepDepth)
            or (stepping == "out" and d < stepDepth) then
            stepping = nil
            stop("step", nil, 2, d ~= 0 and d or depth())
            return
        end
    end
    local at = lines[line]
    if at ~= nil then
        local point = at[getinfo(2, "S").source]
        if point ~= nil and fires(point) then
            stop("breakpoint", nil, 2, depth())
        end
    end
end

local debugger = {}

function debugger.attach()
    if jit then
        -- Hooks do not run inside compiled traces: every line runs interpreted while the editor is attached.
        jit.off()
        jit.flush()
    end
    sethook(hook, "l", POLL_EVERY)
end

-- Takes the hook away and lets LuaJIT compile again, when the editor goes while the game runs.
debugger.detach = resumes.detach

-- Runs the commands the host holds (changed breakpoints) between frames, when no script runs.
function debugger.serve()
    serve("idle")
end

-- The message handler of host calls while attached: an uncaught error stops where it was raised, then goes on to
-- the usual handler.
function debugger.uncaught(handler)
    return function(e)
        if exceptions then
            local ok, text = pcall(tostring, e)
            stop("exception", ok and text or "error", 2, 0)
        end
        return handler(e)
    end
end

return debugger
