-- What scripts written for a 5.1 machine rely on, closed from outside the bundled 5.4 machine: numbers written and
-- read as 5.1 writes and reads them, integer arguments truncated as 5.1 truncates them, 5.1's random generator,
-- lenient table and gsub calls, gsub and gmatch counting empty matches as 5.1 does, error and assert with
-- non-string messages, 5.1's pairs, ipairs and table finalizers, function environments by stack level, module(),
-- newproxy, gcinfo, the names later versions dropped, and the 5.1 modules' globals. Only the bundled machine runs
-- this chunk; a true 5.1 machine has all of it natively.
local host = ...

local mathType, floor, ceil, abs, exp, log, huge = math.type, math.floor, math.ceil, math.abs, math.exp, math.log, math.huge
local format, gsub, find = string.format, string.gsub, string.find
local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin
local rawSetMetatable, rawGetMetatable = debug.setmetatable, debug.getmetatable
local select, type, error, rawget, rawset, rawlen, next = select, type, error, rawget, rawset, rawlen, next
local nativeTonumber, nativeSetmetatable, tostring, pack, nativeUnpack = tonumber, setmetatable, tostring, table.pack, table.unpack
local globals = _G

-- 5.1 names a missing argument "no value".
local function typeName(n, ...)
    if select("#", ...) < n then
        return "no value"
    end
    return type((select(n, ...)))
end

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
-- tail-call this, so level 2 is the wrapper's caller. An error a script's own function raised inside the call (a
-- gsub replacement function) already names its line and passes as it is.
local function rethrow(ok, ...)
    if ok then
        return ...
    end
    local message = ...
    if type(message) == "string" then
        local stripped, count = gsub(message, "^compat51%.lua:%d+: ", "")
        if count > 0 or not find(message, "^[^\n]-:%d+: ") then
            error(stripped, 2)
        end
    end
    error(message, 0)
end

local sub, byte, rep, char, match = string.sub, string.byte, string.rep, string.char, string.match

-- A number where a string is taken is written as 5.1 writes it (2.0 as "2").
local function text51(s)
    if mathType(s) == "float" then
        return tostring(s)
    end
    return s
end

for _, name in ipairs({ "len", "upper", "lower", "reverse" }) do
    local native = string[name]
    string[name] = function(s)
        if mathType(s) == "float" then
            s = tostring(s)
        end
        return native(s)
    end
end

-- Each wrapper calls the native directly when its arguments cannot make it fail (the common case), and under pcall
-- otherwise, so that an error names the script's line.
function string.sub(s, i, j)
    if type(s) == "string" and mathType(i) == "integer" and (j == nil or mathType(j) == "integer") then
        return sub(s, i, j)
    end
    return rethrow(pcall(sub, text51(s), int(i), optInt(j)))
end

function string.byte(s, i, j)
    if type(s) == "string" and (i == nil or mathType(i) == "integer") and (j == nil or mathType(j) == "integer") then
        return byte(s, i, j)
    end
    return rethrow(pcall(byte, text51(s), optInt(i), optInt(j)))
end

function string.rep(s, n)
    return rethrow(pcall(rep, text51(s), int(n)))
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
    s = text51(s)
    return rethrow(pcall(find, s, text51(pattern), clampInit(s, init), plain))
end

function string.match(s, pattern, init)
    s = text51(s)
    return rethrow(pcall(match, s, text51(pattern), clampInit(s, init)))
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
        if type(message) == "string" and find(message, "^compat51%.lua:%d+: invalid capture index %%") then
            error("invalid capture index", 2)
        end
    end
    return rethrow(ok, ...)
end

-- Whether a pattern can match the empty string somewhere: every item of it may match nothing. Only then do 5.1 and
-- later versions count matches differently (5.1 also takes an empty match right where the last match ended).
-- anchors: whether a leading "^" anchors (gsub) or is a plain character (gmatch).
local function matchesEmpty(pattern, anchors)
    local i, len = 1, #pattern
    if anchors and byte(pattern, 1) == 94 then
        i = 2
    end
    while i <= len do
        local c = sub(pattern, i, i)
        local itemEnd
        if c == "(" or c == ")" then
            itemEnd = nil
            i = i + 1
        elseif c == "$" and i == len then
            i = i + 1
        elseif c == "%" then
            local d = sub(pattern, i + 1, i + 1)
            if d == "b" then
                return false
            elseif d == "f" then
                local _, close = find(pattern, "^%[%^?%]?[^%]]*%]", i + 2)
                if close == nil then
                    return false
                end
                i = close + 1
            elseif find(d, "^%d$") then
                -- A back reference matches the empty string when its capture did.
                i = i + 2
            else
                itemEnd = i + 1
            end
        elseif c == "[" then
            local _, close = find(pattern, "^%[%^?%]?[^%]]*%]", i)
            -- A class may hold escapes such as %] that the simple form above misses.
            local k = i + 1
            if sub(pattern, k, k) == "^" then
                k = k + 1
            end
            k = k + 1
            while k <= len and sub(pattern, k, k) ~= "]" do
                if sub(pattern, k, k) == "%" then
                    k = k + 1
                end
                k = k + 1
            end
            if k > len and close == nil then
                return false
            end
            itemEnd = k
        else
            itemEnd = i
        end
        if itemEnd ~= nil then
            local q = sub(pattern, itemEnd + 1, itemEnd + 1)
            if q ~= "*" and q ~= "-" and q ~= "?" then
                return false
            end
            i = itemEnd + 2
        end
    end
    return true
end

-- matchesEmpty for gsub, remembered for the patterns a script uses again and again.
local emptyMatching, emptyMatchingCount = {}, 0

local function canMatchEmpty(pattern)
    local known = emptyMatching[pattern]
    if known == nil then
        known = matchesEmpty(pattern, true)
        if emptyMatchingCount >= 512 then
            emptyMatching, emptyMatchingCount = {}, 0
        end
        emptyMatching[pattern] = known
        emptyMatchingCount = emptyMatchingCount + 1
    end
    return known
end

-- 5.1 writes a number a replacement gives as it writes every number.
local function replacementText(value, whole)
    if value == nil or value == false then
        return whole
    end
    local kind = type(value)
    if kind == "number" then
        return tostring(value)
    elseif kind ~= "string" then
        error("invalid replacement value (a " .. kind .. ")", 0)
    end
    return value
end

local function numbersWritten51(replacement)
    return function(...)
        local value = replacement(...)
        if mathType(value) == "float" then
            return tostring(value)
        end
        return value
    end
end

-- The value a string replacement stands for at one match; captures as find gives them after start and stop.
local function expandReplacement(replacement, s, start, stop, ...)
    local count, captures = select("#", ...), { ... }
    return (gsub(replacement, "%%(.)", function(c)
        if c == "0" then
            return sub(s, start, stop)
        end
        local k = nativeTonumber(c)
        if k == nil then
            return c
        end
        if count == 0 and k == 1 then
            return sub(s, start, stop)
        end
        if k > count then
            error("invalid capture index", 0)
        end
        return tostring(captures[k])
    end))
end

local function replaceMatch(s, replacement, kind, start, stop, ...)
    local whole = sub(s, start, stop)
    if kind == "string" then
        return expandReplacement(replacement, s, start, stop, ...)
    end
    local first = whole
    if select("#", ...) > 0 then
        first = ...
    end
    if kind == "table" then
        return replacementText(replacement[first], whole)
    end
    if select("#", ...) > 0 then
        return replacementText(replacement(...), whole)
    end
    return replacementText(replacement(whole), whole)
end

-- gsub as 5.1 runs it, for the unanchored patterns that can match the empty string.
local function gsub51(s, pattern, replacement, kind, limit)
    local out, n, position, len = {}, 0, 1, #s
    while limit == nil or n < limit do
        local found = pack(find(s, pattern, position))
        local start, stop = found[1], found[2]
        if start == nil then
            break
        end
        n = n + 1
        out[#out + 1] = sub(s, position, start - 1)
        out[#out + 1] = replaceMatch(s, replacement, kind, start, stop, nativeUnpack(found, 3, found.n))
        if stop >= start then
            position = stop + 1
        elseif start <= len then
            out[#out + 1] = sub(s, start, start)
            position = start + 1
        else
            position = start
            break
        end
        if position > len + 1 then
            break
        end
    end
    out[#out + 1] = sub(s, position)
    return table.concat(out), n
end

local function gsubNow(s, pattern, replacement, n)
    local kind = type(replacement)
    if kind == "number" then
        replacement, kind = tostring(replacement), "string"
    end
    if kind ~= "string" and kind ~= "table" and kind ~= "function" then
        error("bad argument #3 to 'gsub' (string/function/table expected)", 0)
    end
    -- An anchored pattern is tried once, the same on both machines.
    if type(s) == "string" and type(pattern) == "string" and byte(pattern, 1) ~= 94 and canMatchEmpty(pattern) then
        return gsub51(s, pattern, replacement, kind, n)
    end
    if kind == "string" then
        if find(replacement, "%", 1, true) then
            replacement = lenientReplacement(replacement)
        end
    elseif kind == "table" then
        local map = replacement
        replacement = numbersWritten51(function(key)
            return map[key]
        end)
    else
        replacement = numbersWritten51(replacement)
    end
    return gsub(s, pattern, replacement, n)
end

function string.gsub(s, pattern, replacement, n)
    return gsubError(pcall(gsubNow, text51(s), text51(pattern), replacement, optInt(n)))
end

local gmatch = string.gmatch

-- gmatch as 5.1 runs it: a leading "^" is a plain character, and an empty match right after a match is taken too.
local function gmatch51(s, pattern)
    if byte(pattern, 1) == 94 then
        pattern = "%" .. pattern
    end
    local position, len = 1, #s
    local function captures(start, stop, ...)
        if start == nil then
            position = len + 2
            return nil
        end
        position = stop >= start and stop + 1 or start + 1
        if select("#", ...) == 0 then
            return sub(s, start, stop)
        end
        return ...
    end
    return function()
        if position > len + 1 then
            return nil
        end
        return captures(find(s, pattern, position))
    end
end

function string.gmatch(s, pattern)
    s, pattern = text51(s), text51(pattern)
    if type(s) == "string" and type(pattern) == "string" and matchesEmpty(pattern, false) then
        return gmatch51(s, pattern)
    end
    return rethrow(pcall(gmatch, s, pattern))
end
string.gfind = string.gmatch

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

local fmod = math.fmod

-- 5.1 draws from the C library's rand(); this is the C library's generator (an additive feedback generator over 31
-- words seeded by a multiplicative one), so that a seeded sequence is the one 5.1 gives on the same seed.
local RAND_MAX = 2147483647
local randState, front, rear = {}, 4, 1

local function seedRandom(seed)
    seed = seed & 0xFFFFFFFF
    if seed == 0 then
        seed = 1
    end
    local word = seed >= 0x80000000 and seed - 0x100000000 or seed
    randState[1] = seed
    for i = 2, 31 do
        -- C's division truncates toward zero.
        local hi = word >= 0 and word // 127773 or -(-word // 127773)
        local lo = word - hi * 127773
        word = 16807 * lo - 2836 * hi
        if word < 0 then
            word = word + 2147483647
        end
        randState[i] = word
    end
    front, rear = 4, 1
    for _ = 1, 310 do
        randState[front] = (randState[front] + randState[rear]) & 0xFFFFFFFF
        front, rear = front % 31 + 1, rear % 31 + 1
    end
end

local function nextRandom()
    local value = (randState[front] + randState[rear]) & 0xFFFFFFFF
    randState[front] = value
    front, rear = front % 31 + 1, rear % 31 + 1
    return value >> 1
end

seedRandom(1)

-- 5.1 passes integer arguments as C ints.
local function cInt(n, position, name)
    n = int(n)
    if mathType(n) ~= "integer" then
        argError(position, "number expected, got " .. (n == nil and "no value" or type(n)), 2)
    end
    n = n & 0xFFFFFFFF
    return n >= 0x80000000 and n - 0x100000000 or n
end

function math.random(...)
    local count = select("#", ...)
    local r = (nextRandom() % RAND_MAX) / RAND_MAX
    if count == 0 then
        return r
    elseif count == 1 then
        local u = cInt((...), 1)
        if u < 1 then
            argError(1, "interval is empty")
        end
        return floor(r * u) + 1
    elseif count == 2 then
        local l, u = ...
        if mathType(l) ~= "integer" or mathType(u) ~= "integer" or l < -0x80000000 or u > 0x7FFFFFFF then
            l, u = cInt(l, 1), cInt(u, 2)
        end
        if l > u then
            argError(2, "interval is empty")
        end
        return floor(r * (u - l + 1)) + l
    end
    error("wrong number of arguments", 2)
end

function math.randomseed(...)
    seedRandom(cInt((...), 1))
end

-- 5.1 takes numeric strings wherever a number is taken, and always gives a number back.
local max, min = math.max, math.min

local function numbers(f, ...)
    local args = pack(...)
    for k = 1, args.n do
        if type(args[k]) == "string" then
            args[k] = nativeTonumber(args[k]) or args[k]
        end
    end
    return rethrow(pcall(f, nativeUnpack(args, 1, args.n)))
end

function math.max(...)
    local a, b = ...
    if type(a) == "number" and type(b) == "number" and select("#", ...) == 2 then
        return max(a, b)
    end
    if type(a) == "string" or type(b) == "string" or select("#", ...) > 2 then
        return numbers(max, ...)
    end
    return rethrow(pcall(max, ...))
end

function math.min(...)
    local a, b = ...
    if type(a) == "number" and type(b) == "number" and select("#", ...) == 2 then
        return min(a, b)
    end
    if type(a) == "string" or type(b) == "string" or select("#", ...) > 2 then
        return numbers(min, ...)
    end
    return rethrow(pcall(min, ...))
end

-- tonumber as 5.1 reads numbers: the C library's strtod (hexadecimal, inf and nan included) without a base, and its
-- strtoul with one.
local spaces = "[ \t\n\v\f\r]"

local function readInfinityOrNan(s)
    local sign, word = match(s, "^" .. spaces .. "*([-+]?)(%a+)" .. spaces .. "*$")
    if word == nil then
        local nanSign = match(s, "^" .. spaces .. "*([-+]?)[nN][aA][nN]%(%w*%)" .. spaces .. "*$")
        if nanSign == nil then
            return nil
        end
        sign, word = nanSign, "nan"
    end
    word = word:lower()
    if word == "inf" or word == "infinity" then
        return sign == "-" and -huge or huge
    elseif word == "nan" then
        -- strtod's nan has the sign bit clear; a minus sets it.
        local nan = -(0 / 0)
        return sign == "-" and -nan or nan
    end
    return nil
end

-- strtoul of base 2..36 as an unsigned 64-bit value, converted to a float as C converts it.
local function readUnsigned(s, base)
    local position = find(s, "[^ \t\n\v\f\r]") or #s + 1
    local negative = false
    local sign = sub(s, position, position)
    if sign == "-" or sign == "+" then
        negative = sign == "-"
        position = position + 1
    end
    if base == 16 and find(s, "^0[xX]%x", position) then
        position = position + 2
    end
    -- The value in two 32-bit halves, so that passing 2^64 - 1 shows and saturates, as strtoul does.
    local high, low, overflow, digits = 0, 0, false, 0
    while true do
        local c = byte(s, position)
        local d = c and (c >= 48 and c <= 57 and c - 48 or c >= 97 and c <= 122 and c - 87 or c >= 65 and c <= 90 and c - 55)
        if not d or d >= base then
            break
        end
        if not overflow then
            low = low * base + d
            high = high * base + (low >> 32)
            low = low & 0xFFFFFFFF
            overflow = high > 0xFFFFFFFF
        end
        digits = digits + 1
        position = position + 1
    end
    local n = (high << 32) | low
    if digits == 0 then
        return nil
    end
    local rest = sub(s, position)
    rest = match(rest, "^[^%z]*") or rest
    if find(rest, "[^ \t\n\v\f\r]") then
        return nil
    end
    if overflow then
        n = -1
    elseif negative then
        n = -n
    end
    if n >= 0 then
        return n + 0.0
    end
    -- The low bit kept apart keeps the rounding of a value past 2^63 exact.
    return ((n >> 1) | (n & 1)) * 2.0
end

function tonumber(...)
    local v, base = ...
    if select("#", ...) == 0 then
        argError(1, "value expected")
    end
    if base ~= nil then
        base = int(base)
        if mathType(base) ~= "integer" then
            argError(2, "number expected, got " .. type(base))
        end
    end
    if base == nil or base == 10 then
        local n = nativeTonumber(v)
        if n == nil and type(v) == "string" and find(v, "[nN]") then
            return readInfinityOrNan(v)
        end
        if mathType(n) == "integer" and type(v) == "string" and find(v, "^" .. spaces .. "*[-+]?0[xX]") then
            -- strtod reads hexadecimal text as a float; it never wraps around as an integer does.
            local digits = match(v, "0[xX](%x+)")
            local value = 0.0
            for k = 1, #digits do
                value = value * 16 + nativeTonumber(sub(digits, k, k), 16)
            end
            return find(v, "^" .. spaces .. "*%-") and -value or value
        end
        return n
    end
    local kind = type(v)
    if kind == "number" then
        v = tostring(v)
    elseif kind ~= "string" then
        argError(1, "string expected, got " .. typeName(1, ...))
    end
    if base < 2 or base > 36 then
        argError(2, "base out of range")
    end
    return readUnsigned(v, base)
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

-- 5.1 writes a table or userdata by its type, whatever __name its metatable holds.
globals.tostring = function(v)
    local kind = type(v)
    if kind == "table" or kind == "userdata" then
        local mt = rawGetMetatable(v)
        if mt ~= nil and rawget(mt, "__name") ~= nil and rawget(mt, "__tostring") == nil then
            return kind .. ": " .. format("%p", v)
        end
    end
    return tostring(v)
end

-- Errors ----------------------------------------------------------------------------------------------------------

local nativeError = error

-- 5.1 adds the position to a number message too, making it a string.
globals.error = function(message, level)
    level = level == nil and 1 or int(level)
    if level ~= nil and mathType(level) == "integer" and level > 0 then
        if type(message) == "number" then
            message = tostring(message)
        end
        -- One level more for this function; not a tail call, which would drop it.
        nativeError(message, level + 1)
    end
    nativeError(message, level)
end

-- 5.1's assert takes a string or number message only, and writes the position in front of it.
function assert(...)
    local v, message = ...
    if v then
        return ...
    end
    if select("#", ...) == 0 then
        argError(1, "value expected")
    end
    if message == nil then
        message = "assertion failed!"
    elseif type(message) == "number" then
        message = tostring(message)
    elseif type(message) ~= "string" then
        argError(2, "string expected, got " .. type(message))
    end
    nativeError(message, 2)
end

-- Dates -----------------------------------------------------------------------------------------------------------

local date, time = os.date, os.time

function os.date(f, t)
    if t ~= nil then
        t = int(t)
    end
    return rethrow(pcall(date, f, t))
end

local difftime = os.difftime

-- 5.1 truncates both times and takes the second as 0 when it is left out.
function os.difftime(...)
    local t2, t1 = ...
    if select("#", ...) == 0 then
        argError(1, "number expected, got no value")
    end
    return rethrow(pcall(difftime, int(t2), int(t1 == nil and 0 or t1)))
end

local dateFields = { "year", "month", "day", "hour", "min", "sec" }

-- 5.1 truncates fractional fields and leaves the table as it was (later versions normalise its fields in place).
function os.time(t)
    if t == nil then
        return time()
    end
    if type(t) ~= "table" then
        argError(1, "table expected, got " .. type(t))
    end
    local copy = { isdst = t.isdst }
    for _, name in ipairs(dateFields) do
        local value = t[name]
        if type(value) == "string" then
            value = nativeTonumber(value)
        end
        if type(value) == "number" then
            copy[name] = int(value)
        end
    end
    return rethrow(pcall(time, copy))
end

-- Files: 5.1 truncates a fractional count, offset or buffer size.
local fileMethods = rawGetMetatable(io.stdout).__index
local fileRead, fileSeek, fileSetvbuf, ioRead = fileMethods.read, fileMethods.seek, fileMethods.setvbuf, io.read

local function counts(...)
    local args = pack(...)
    for k = 1, args.n do
        if mathType(args[k]) == "float" then
            args[k] = int(args[k])
        end
    end
    return nativeUnpack(args, 1, args.n)
end

function fileMethods.read(f, ...)
    if select("#", ...) <= 1 and mathType((...)) ~= "float" then
        return fileRead(f, ...)
    end
    return rethrow(pcall(fileRead, f, counts(...)))
end

function fileMethods.seek(f, whence, offset)
    return rethrow(pcall(fileSeek, f, whence, optInt(offset)))
end

function fileMethods.setvbuf(f, mode, size)
    return rethrow(pcall(fileSetvbuf, f, mode, optInt(size)))
end

function io.read(...)
    return rethrow(pcall(ioRead, counts(...)))
end

-- Metamethods as 5.1 applies them ----------------------------------------------------------------------------------

-- pairs ignores __pairs; ipairs reads the table raw and stops at the first nil.
function pairs(t)
    if type(t) ~= "table" then
        argError(1, "table expected, got " .. (t == nil and "nil" or type(t)))
    end
    return next, t, nil
end

local function ipairsStep(t, i)
    i = i + 1
    local v = rawget(t, i)
    if v ~= nil then
        return i, v
    end
end

local nativeIpairs = ipairs

function ipairs(...)
    local t = ...
    if type(t) ~= "table" then
        argError(1, "table expected, got " .. typeName(1, ...))
    end
    -- Without a metatable the machine's own iterator reads the same values, faster.
    if rawGetMetatable(t) == nil then
        return nativeIpairs(t)
    end
    return ipairsStep, t, 0
end

-- 5.1 reads a <= b as not (b < a) when the operands share an __lt and no __le: a metatable with __lt and no __le
-- gets an __le that does so when a table is given it.
local function lessOrEqualThroughLessThan(a, b)
    local ma, mb = rawGetMetatable(a), rawGetMetatable(b)
    local lt = type(ma) == "table" and rawget(ma, "__lt")
    if not lt or type(mb) ~= "table" or rawget(mb, "__lt") ~= lt then
        nativeError("attempt to compare two " .. type(a) .. " values", 2)
    end
    return not lt(b, a)
end

-- A table is never finalized on 5.1: its metatable's __gc is set aside while it is attached, so the table is not
-- marked for finalization.
function setmetatable(t, mt)
    if mt ~= nil and type(mt) ~= "table" then
        argError(2, "nil or table expected")
    end
    if type(mt) == "table" and rawget(mt, "__lt") ~= nil and rawget(mt, "__le") == nil and type(t) == "table" then
        rawset(mt, "__le", lessOrEqualThroughLessThan)
    end
    if type(mt) == "table" and rawget(mt, "__gc") ~= nil and type(t) == "table" then
        local gc = rawget(mt, "__gc")
        rawset(mt, "__gc", nil)
        local ok, err = pcall(nativeSetmetatable, t, mt)
        rawset(mt, "__gc", gc)
        return rethrow(ok, err)
    end
    return rethrow(pcall(nativeSetmetatable, t, mt))
end

-- A userdata is finalized by the __gc its metatable holds when it is collected, as on 5.1, even when the script
-- sets __gc after the metatable was attached: attaching it with a __gc marks the userdata for finalization.
local function attachFinalizable(u, mt)
    if rawget(mt, "__gc") == nil then
        rawset(mt, "__gc", true)
        rawSetMetatable(u, mt)
        rawset(mt, "__gc", nil)
    else
        rawSetMetatable(u, mt)
    end
    return u
end

local proxyMetatables = nativeSetmetatable({}, { __mode = "k" })

function newproxy(base)
    local u = host.newuserdata()
    if not base then
        return u
    end
    if type(base) == "boolean" then
        local mt = {}
        proxyMetatables[mt] = true
        return attachFinalizable(u, mt)
    end
    local mt = rawGetMetatable(base)
    if type(mt) ~= "table" or not proxyMetatables[mt] then
        argError(1, "boolean or proxy expected")
    end
    return attachFinalizable(u, mt)
end

-- The collector ---------------------------------------------------------------------------------------------------

function gcinfo()
    return floor(collectgarbage("count"))
end

-- The machine keeps the pause and step multiplier in quarters; 5.1 gives back the value last set, from 5.1's defaults.
local collect = collectgarbage
local gcParameters = { setpause = 200, setstepmul = 200 }

function collectgarbage(option, arg)
    local previous = gcParameters[option]
    if previous ~= nil then
        local value = int(arg or 0)
        host.gcparam(option, value)
        gcParameters[option] = value
        return previous
    end
    return rethrow(pcall(collect, option, optInt(arg)))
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

-- Names and modules -------------------------------------------------------------------------------------------------

_VERSION = "Lua 5.1"

-- 5.1's modules set a global of their name when required (re requires lpeg, which sets its own).
local preload, loaded = package.preload, package.loaded
for name, also in pairs({ bit = false, lpeg = false, re = "lpeg" }) do
    local m = loaded[name]
    loaded[name] = nil
    preload[name] = function()
        if also then
            require(also)
        end
        globals[name] = m
        return m
    end
end
