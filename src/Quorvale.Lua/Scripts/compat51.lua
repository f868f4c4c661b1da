-- What scripts written for a 5.1 machine rely on, closed from outside the bundled 5.4 machine: numbers written as
-- 5.1 writes them, integer arguments truncated as 5.1 truncates them, lenient table and gsub calls, function
-- environments by stack level, module(), the math functions that later versions dropped, coroutine.running.
-- Only the bundled machine runs this chunk; a true 5.1 machine has all of it natively.

local mathType, floor, ceil, abs, exp, log, huge = math.type, math.floor, math.ceil, math.abs, math.exp, math.log, math.huge
local format, gsub = string.format, string.gsub
local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin
local select, type, error, rawget, rawset, rawlen = select, type, error, rawget, rawset, rawlen
local globals = _G

-- Errors raised as the 5.1 libraries raise them: named after the function as its caller called it. depth counts
-- the frames between here and that library function (1: it called argError itself).
local function argError(n, message, depth)
    depth = depth or 1
    local name = getinfo(1 + depth, "n").name or "?"
    error(format("bad argument #%d to '%s' (%s)", n, name, message), 2 + depth)
end

-- Numbers ---------------------------------------------------------------------------------------------------

-- tostring, print and "%s" write every number with 5.1's format, so 6/2 is "3", not "3.0".
debug.setmetatable(0, {
    __tostring = function(n)
        return format("%.14g", n)
    end,
})

-- 5.1 casts a number argument that must be an integer, truncating toward zero; numeric strings convert first.
local function int(n)
    local kind = mathType(n)
    if kind == "integer" then
        return n
    end
    if kind == nil then
        local converted = type(n) == "string" and tonumber(n)
        if not converted then
            return n
        end
        n = converted
        if mathType(n) == "integer" then
            return n
        end
    end
    if n ~= n or n == huge or n == -huge then
        return n
    end
    if n >= 0 then
        return floor(n)
    end
    return ceil(n)
end

local function optInt(n)
    if n == nil then
        return nil
    end
    return int(n)
end

-- The native functions run under pcall so that their errors name the script's line, not this chunk's. Wrappers
-- tail-call this, so level 2 is the wrapper's caller.
local function rethrow(ok, ...)
    if ok then
        return ...
    end
    local message = ...
    if type(message) == "string" then
        message = gsub(message, "^compat51%.lua:%d+: ", "")
    end
    error(message, 2)
end

local sub, byte, rep, char, find, match = string.sub, string.byte, string.rep, string.char, string.find, string.match

function string.sub(s, i, j)
    return rethrow(pcall(sub, s, int(i), optInt(j)))
end

function string.byte(s, i, j)
    return rethrow(pcall(byte, s, optInt(i), optInt(j)))
end

function string.rep(s, n)
    return rethrow(pcall(rep, s, int(n)))
end

function string.char(...)
    local n = select("#", ...)
    local codes = { ... }
    for k = 1, n do
        codes[k] = int(codes[k])
    end
    return rethrow(pcall(char, table.unpack(codes, 1, n)))
end

-- 5.1 starts a search past the end at the end, where an empty pattern still matches.
local function clampInit(s, init)
    init = optInt(init)
    if mathType(init) == "integer" and type(s) == "string" and init > #s + 1 then
        return #s + 1
    end
    return init
end

function string.find(s, pattern, init, plain)
    return rethrow(pcall(find, s, pattern, clampInit(s, init), plain))
end

function string.match(s, pattern, init)
    return rethrow(pcall(match, s, pattern, clampInit(s, init)))
end

-- 5.1's %q: a newline as a backslash and a newline, a zero byte as \000, every other byte as it is.
local quoteEscapes = { ['"'] = '\\"', ["\\"] = "\\\\", ["\n"] = "\\\n", ["\r"] = "\\r", ["\0"] = "\\000" }

local function quote(value)
    if type(value) == "number" then
        value = tostring(value)
    end
    if type(value) ~= "string" then
        return value
    end
    return '"' .. gsub(value, '["\\\n\r\0]', quoteEscapes) .. '"'
end

local integerConversions = { d = true, i = true, o = true, x = true, X = true, c = true }

function string.format(fmt, ...)
    local n = select("#", ...)
    if n == 0 or type(fmt) ~= "string" then
        return rethrow(pcall(format, fmt, ...))
    end
    local args = { ... }
    local k, position = 0, 1
    while true do
        local start, stop, conversion = find(fmt, "%%[-+ #0]*%d*%.?%d*(.)", position)
        if stop == nil then
            break
        end
        if conversion ~= "%" then
            k = k + 1
            if integerConversions[conversion] then
                args[k] = int(args[k])
            elseif conversion == "q" then
                args[k] = quote(args[k])
                fmt = sub(fmt, 1, stop - 1) .. "s" .. sub(fmt, stop + 1)
            end
        end
        position = stop + 1
    end
    return rethrow(pcall(format, fmt, table.unpack(args, 1, n)))
end

-- In a 5.1 replacement string "%" before anything but a digit stands for that character.
local function lenientReplacement(replacement)
    return (gsub(replacement, "%%(.?)", function(c)
        if c == "" then
            -- 5.1 reads the string's terminating zero byte here.
            return "\0"
        elseif c == "%" or find(c, "%d") then
            return "%" .. c
        end
        return c
    end))
end

local function gsubError(ok, ...)
    if not ok then
        local message = ...
        if type(message) == "string" and find(message, "^invalid capture index") then
            error("invalid capture index", 2)
        end
    end
    return rethrow(ok, ...)
end

function string.gsub(s, pattern, replacement, n)
    if type(replacement) == "string" and find(replacement, "%", 1, true) then
        replacement = lenientReplacement(replacement)
    end
    return gsubError(pcall(gsub, s, pattern, replacement, optInt(n)))
end

local concat, insert, remove, unpack = table.concat, table.insert, table.remove, table.unpack

function table.concat(t, sep, i, j)
    return rethrow(pcall(concat, t, sep, optInt(i), optInt(j)))
end

-- 5.1 inserts at any position: past the end it just stores the value, at 0 or below it shifts from there.
function table.insert(t, ...)
    local n = select("#", ...)
    if type(t) ~= "table" then
        argError(1, "table expected, got " .. type(t))
    end
    if n == 1 then
        rawset(t, rawlen(t) + 1, (...))
        return
    end
    if n ~= 2 then
        error("wrong number of arguments to 'insert'", 2)
    end
    local pos, value = ...
    pos = int(pos)
    if mathType(pos) ~= "integer" then
        argError(2, "number expected, got " .. type(pos))
    end
    local e = rawlen(t) + 1
    if pos > e then
        e = pos
    end
    for k = e, pos + 1, -1 do
        rawset(t, k, rawget(t, k - 1))
    end
    rawset(t, pos, value)
end

-- 5.1 removes nothing, and gives nothing, for a position outside 1..#t.
function table.remove(t, pos)
    if type(t) ~= "table" then
        argError(1, "table expected, got " .. type(t))
    end
    local e = rawlen(t)
    if pos == nil then
        pos = e
    else
        pos = int(pos)
        if mathType(pos) ~= "integer" then
            argError(2, "number expected, got " .. type(pos))
        end
    end
    if pos < 1 or pos > e then
        return
    end
    return remove(t, pos)
end

function table.unpack(t, i, j)
    return rethrow(pcall(unpack, t, optInt(i), optInt(j)))
end
globals.unpack = table.unpack

function table.foreach(t, f)
    for k, v in pairs(t) do
        local result = f(k, v)
        if result ~= nil then
            return result
        end
    end
end

function table.foreachi(t, f)
    for i = 1, rawlen(t) do
        local result = f(i, t[i])
        if result ~= nil then
            return result
        end
    end
end

globals.select = function(n, ...)
    if mathType(n) == "float" then
        n = int(n)
    end
    return rethrow(pcall(select, n, ...))
end

local random, randomseed, fmod = math.random, math.randomseed, math.fmod

function math.random(m, n)
    if m == nil then
        return random()
    elseif n == nil then
        return rethrow(pcall(random, int(m)))
    end
    return rethrow(pcall(random, int(m), int(n)))
end

function math.randomseed(seed)
    return rethrow(pcall(randomseed, int(seed)))
end

-- 5.1 computes fmod on floats: a zero divisor gives nan instead of an error.
function math.fmod(a, b)
    if b == 0 then
        return fmod(a + 0.0, b + 0.0)
    end
    return rethrow(pcall(fmod, a, b))
end
math.mod = math.fmod

-- The math functions later versions dropped --------------------------------------------------------------------

function math.atan2(y, x)
    return math.atan(y, x)
end

function math.log10(x)
    return log(x, 10)
end

function math.ldexp(m, e)
    e = int(e)
    -- Two steps keep 2^e inside the float range where m * 2^e still is.
    local half = e // 2
    return m * 2.0 ^ half * 2.0 ^ (e - half)
end

function math.frexp(x)
    if x == 0 or x ~= x or x == huge or x == -huge then
        return x, 0
    end
    local e = floor(log(abs(x), 2)) + 1
    local m = x / 2.0 ^ e
    while abs(m) >= 1 do
        m, e = m / 2, e + 1
    end
    while abs(m) < 0.5 do
        m, e = m * 2, e - 1
    end
    return m, e
end

-- Near zero the exponential form cancels; the series keeps every digit there.
local function sinhSeries(x)
    local term, sum, x2 = x, x, x * x
    for k = 2, 40, 2 do
        term = term * x2 / (k * (k + 1))
        sum = sum + term
        if abs(term) < 1e-17 * abs(sum) then
            break
        end
    end
    return sum
end

function math.sinh(x)
    x = x + 0.0
    if abs(x) < 1 then
        return sinhSeries(x)
    end
    local ex = exp(x)
    return (ex - 1 / ex) / 2
end

function math.cosh(x)
    local ex = exp(x + 0.0)
    return (ex + 1 / ex) / 2
end

function math.tanh(x)
    x = x + 0.0
    if x > 22 then
        return 1.0
    elseif x < -22 then
        return -1.0
    end
    return math.sinh(x) / math.cosh(x)
end

-- Coroutines ----------------------------------------------------------------------------------------------------

local running = coroutine.running

-- 5.1 gives nil on the main thread.
function coroutine.running()
    local co, main = running()
    if main then
        return nil
    end
    return co
end

-- Function environments -----------------------------------------------------------------------------------------

-- A Lua function sees its globals through its _ENV upvalue; a function that uses no globals has none.
local function envIndex(f)
    local i = 1
    while true do
        local name = getupvalue(f, i)
        if name == "_ENV" then
            return i
        elseif name == nil then
            return nil
        end
        i = i + 1
    end
end

-- The function a level names, counted as 5.1 counts them from the caller of getfenv or setfenv (level 1).
local function functionAt(level)
    if type(level) == "function" then
        return level
    end
    local n = int(level)
    if mathType(n) ~= "integer" then
        argError(1, "number expected, got " .. type(level), 2)
    end
    if n < 0 then
        argError(1, "level must be non-negative", 2)
    end
    if n == 0 then
        return nil
    end
    -- Levels here: 1 this function, 2 getfenv or setfenv, 3 their caller.
    local info = getinfo(n + 2, "f")
    if info == nil then
        argError(1, "invalid level", 2)
    end
    return info.func
end

local function setEnv(f, env)
    local i = envIndex(f)
    if i ~= nil then
        -- A cell of its own, so the functions that shared the old one keep their environment.
        upvaluejoin(f, i, function() return env end, 1)
    end
end

function getfenv(level)
    local f = functionAt(level == nil and 1 or level)
    if f == nil then
        return globals
    end
    local i = envIndex(f)
    if i == nil then
        return globals
    end
    local _, env = getupvalue(f, i)
    return env
end

function setfenv(level, env)
    local f = functionAt(level)
    if type(env) ~= "table" then
        argError(2, "table expected, got " .. (env == nil and "no value" or type(env)))
    end
    if f == nil then
        error("setfenv(0, env) cannot change a thread's globals on this machine; set the environment of the functions instead", 2)
    end
    if getinfo(f, "S").what == "C" then
        error("'setfenv' cannot change environment of given object", 2)
    end
    setEnv(f, env)
    return f
end

-- Modules ---------------------------------------------------------------------------------------------------------

-- The table at a dotted global name, created where missing; nil when a part of the path holds something else.
local function findTable(name)
    local t = globals
    for part in name:gmatch("[^.]+") do
        local next = rawget(t, part)
        if next == nil then
            next = {}
            t[part] = next
        elseif type(next) ~= "table" then
            return nil
        end
        t = next
    end
    return t
end

function module(name, ...)
    if type(name) ~= "string" then
        argError(1, "string expected, got " .. type(name))
    end
    local m = package.loaded[name]
    if type(m) ~= "table" then
        m = findTable(name)
        if m == nil then
            error("name conflict for module '" .. name .. "'", 2)
        end
        package.loaded[name] = m
    end
    if m._NAME == nil then
        m._M = m
        m._NAME = name
        m._PACKAGE = name:match("^(.*%.)") or ""
    end
    setEnv(getinfo(2, "f").func, m)
    for k = 1, select("#", ...) do
        (select(k, ...))(m)
    end
end

function package.seeall(m)
    if type(m) ~= "table" then
        argError(1, "table expected, got " .. type(m))
    end
    local mt = getmetatable(m)
    if mt == nil then
        mt = {}
        setmetatable(m, mt)
    end
    mt.__index = globals
end

-- 5.1 hands a module chunk its name only; later versions add the file name, which module(...) would take for an option.
for k, searcher in ipairs(package.searchers) do
    package.searchers[k] = function(name)
        local loader, extra = searcher(name)
        if type(loader) == "function" then
            return function(modname)
                return loader(modname)
            end, extra
        end
        return loader
    end
end
package.loaders = package.searchers
