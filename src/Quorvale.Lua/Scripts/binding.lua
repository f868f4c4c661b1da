-- The script side of the binding: the metatables of exposed types, and the trampolines through which every managed
-- function is called. A managed function never raises a Lua error itself (that would unwind through managed frames);
-- it returns FAIL, the error's kind and message, and the trampoline raises the error here, in Lua.
local natives, FAIL = ...

local traceback, getinfo, setmetatable, rawget, tostring, type, error = debug.traceback, debug.getinfo, setmetatable, rawget, tostring, type, error

-- A shell failure as scripts see it under pcall: the shell's message in err.Message (and err.InnerException.Message),
-- with the script line that called the shell and the traceback in tostring(err).
local ShellError = {}
ShellError.__index = ShellError
ShellError.__tostring = function(e) return e.text end
ShellError.__concat = function(a, b) return tostring(a) .. tostring(b) end

local function raise(kind, message)
    local where = ""
    local info = getinfo(3, "Sl")
    if info ~= nil and info.currentline ~= nil and info.currentline > 0 then
        where = info.short_src .. ":" .. info.currentline .. ": "
    end
    local e = setmetatable({ Message = message, Type = kind }, ShellError)
    e.InnerException = e
    e.text = traceback(where .. kind .. ": " .. message, 3)
    error(e, 0)
end

local function check(first, ...)
    if first == FAIL then
        raise(...)
    end
    return first, ...
end

-- Every managed function gives one result (or FAIL, kind, message), so its trampoline forwards exactly one. The
-- common case returns straight after one comparison; the trampoline stays a vararg function so the managed side sees
-- the script's own argument count.
local function wrap(raw)
    return function(...)
        local result, kind, message = raw(...)
        if result ~= FAIL then
            return result
        end
        raise(kind, message)
    end
end

-- Host functions may give several results (nil, a reason and partial data), so theirs forwards them all; a host
-- function that fails gives nil and its message, for the library that called it to report in its own way.
local function hostFunction(name, raw)
    local function forward(first, ...)
        if first == FAIL then
            local _, message = ...
            return nil, name .. ": " .. tostring(message)
        end
        return first, ...
    end
    return function(...)
        return forward(raw(...))
    end
end

local host = {}
for name, raw in pairs(natives) do
    host[name] = type(raw) == "function" and hostFunction(name, raw) or raw
end
host.isShellError = function(e) return getmetatable(e) == ShellError end

local bind = {}

-- Methods, getters and setters of a type fall back to those of its exposed base type.
local function chained(own, base)
    if base ~= nil then
        setmetatable(own, { __index = base })
    end
    return own
end

local function wrapAll(raws)
    local wrapped = {}
    for name, raw in pairs(raws) do
        wrapped[name] = wrap(raw)
    end
    return wrapped
end

local function noMember(typeName, key, what)
    error(typeName .. " has no " .. what .. " '" .. tostring(key) .. "'", 3)
end

-- Every method of a type in one table, its own over its bases', for a lookup without a chain.
local function allMethods(methods, into)
    local chain = getmetatable(methods)
    if chain ~= nil then
        allMethods(chain.__index, into)
    end
    for name, method in pairs(methods) do
        into[name] = method
    end
    return into
end

-- obj.evt of a shell event: evt:Add(fn) adds a handler that calls fn, evt:Remove(fn) takes out the latest one fn added.
local EventHandle = {}
EventHandle.__index = EventHandle

function EventHandle:Add(fn)
    if type(fn) ~= "function" then
        error(self.display .. ":Add takes a function, not " .. type(fn), 2)
    end
    check(self.add(self.target, fn))
end

function EventHandle:Remove(fn)
    check(self.remove(self.target, fn))
end

local function eventGetter(typeName, name, add, remove)
    local display = typeName .. "." .. name
    return function(self)
        return setmetatable({ target = self, display = display, add = add, remove = remove }, EventHandle)
    end
end

--- Builds the metatable of an exposed type's objects and the table scripts reach the type by.
function bind.type(spec)
    for name, add in pairs(spec.eventAdds) do
        spec.getters[name] = eventGetter(spec.name, name, add, spec.eventRemoves[name])
    end
    local base = spec.base
    local methods = chained(wrapAll(spec.methods), base and base.__methods)
    local getters = chained(spec.getters, base and base.__getters)
    local setters = chained(spec.setters, base and base.__setters)
    local typeName = spec.name
    local hasFields = next(spec.getters) ~= nil or (base ~= nil and base.__hasFields)

    local meta = { __methods = methods, __getters = getters, __setters = setters, __name = typeName, __hasFields = hasFields }
    if hasFields then
        -- A getter needs the object, which only an __index function is given.
        meta.__index = function(self, key)
            local method = methods[key]
            if method ~= nil then
                return method
            end
            local getter = getters[key]
            if getter ~= nil then
                return check(getter(self))
            end
            noMember(typeName, key, "member")
        end
    else
        -- Without fields a member is a method or nothing: one table lookup, with no Lua function run to find it.
        meta.__index = setmetatable(allMethods(methods, {}), {
            __index = function(_, key)
                noMember(typeName, key, "member")
            end,
        })
    end
    meta.__newindex = function(self, key, value)
        local setter = setters[key]
        if setter == nil then
            noMember(typeName, key, "writable member")
        end
        check(setter(self, value))
    end
    meta.__tostring = wrap(spec.tostring)
    if spec.gc ~= nil then
        meta.__gc = spec.gc
    end
    for name, raw in pairs(spec.operators) do
        meta[name] = wrap(raw)
    end

    local static = wrapAll(spec.statics)
    for name, values in pairs(spec.enums) do
        static[name] = values
    end
    local staticGetters, staticSetters, ctor = spec.staticGetters, spec.staticSetters, spec.ctor
    setmetatable(static, {
        __index = function(_, key)
            local getter = staticGetters[key]
            if getter ~= nil then
                return check(getter())
            end
            noMember(typeName, key, "static member")
        end,
        __newindex = function(_, key, value)
            local setter = staticSetters[key]
            if setter == nil then
                noMember(typeName, key, "writable static member")
            end
            check(setter(value))
        end,
        __call = function(_, ...)
            if ctor == nil then
                error(typeName .. " cannot be constructed from scripts", 2)
            end
            return check(ctor(...))
        end,
        __tostring = function() return typeName end,
    })
    return static, meta
end

--- The metatable of shell collections: arrays and lists with items from index 0, dictionaries by key; their Count
--- (and a list's Length), their methods, and c:pairs() to walk them (index from 0 and item, or key and value).
--- Methods come before entries: a dictionary's entry named like one is read with TryGetValue.
function bind.collection(get, set, count, keys, call, tostring_, gc)
    local members = {}
    for _, name in ipairs({ "Add", "Insert", "Remove", "RemoveAt", "Clear", "Contains", "ContainsKey", "IndexOf", "TryGetValue" }) do
        members[name] = function(self, ...)
            return check(call(name, self, ...))
        end
    end
    -- Walks the dictionary's keys as they were when the walk began, so entries may be set or removed meanwhile.
    function members.pairs(self)
        local walk = check(keys(self))
        local i = 0
        if type(walk) == "number" then
            return function()
                if i >= check(count(self)) then
                    return nil
                end
                i = i + 1
                return i - 1, check(get(self, i - 1))
            end
        end
        return function()
            while true do
                i = i + 1
                local key = walk[i]
                if key == nil then
                    return nil
                end
                local found, value = check(call("TryGetValue", self, key))
                if found then
                    return key, value
                end
            end
        end
    end
    return {
        __index = function(self, key)
            local member = members[key]
            if member ~= nil then
                return member
            end
            return check(get(self, key))
        end,
        __newindex = function(self, key, value)
            check(set(self, key, value))
        end,
        __len = wrap(count),
        __tostring = wrap(tostring_),
        __gc = gc,
        __name = "collection",
    }
end

--- The metatable of shell objects whose type is not exposed: they can be held and handed back, nothing more.
function bind.opaque(tostring_, gc)
    local meta = { __tostring = wrap(tostring_), __gc = gc, __name = "opaque" }
    meta.__index = function(self, key)
        error("'" .. tostring(key) .. "' cannot be reached: " .. tostring(self) .. " is of a type that is not exposed to scripts", 2)
    end
    meta.__newindex = meta.__index
    return meta
end

--- The function at a dotted global path ("Game.OnInitOK"), or nil; lookups run metamethods as scripts would.
function bind.lookup(path)
    local value = _G
    for part in path:gmatch("[^%.]+") do
        if type(value) ~= "table" and type(value) ~= "userdata" then
            return nil
        end
        value = value[part]
    end
    if type(value) == "function" then
        return value
    end
    return nil
end

--- The handler every host call runs under: the message with the script's traceback.
function bind.traceback(e)
    if getmetatable(e) == ShellError then
        return e.text
    end
    if type(e) ~= "string" then
        e = tostring(e)
    end
    -- Not a tail call: LuaJIT would drop this frame, level 2 would miss the failing function and an error the
    -- machine raises itself (indexing nil) would get a traceback with no frame at all.
    local text = traceback(e, 2)
    return text
end

-- This chunk's own frames (the trampolines) stand between a script and the shell member it calls.
local ownSource = getinfo(1, "S").source

--- "script:line" of the innermost script frame under the current host call, or nil when no script is running.
function bind.where()
    for level = 2, 64 do
        local info = getinfo(level, "Sl")
        if info == nil then
            return nil
        end
        if info.what ~= "C" and info.source ~= ownSource and info.currentline ~= nil and info.currentline > 0 then
            return info.short_src .. ":" .. info.currentline
        end
    end
    return nil
end

bind.host = host
return bind
