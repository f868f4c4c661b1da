-- 32-bit bit operations; every result is a signed 32-bit integer, as scripts written for a 32-bit bit library expect.
local bit = {}

local function typeName(x, present)
    if not present then
        return "no value"
    end
    return type(x)
end

-- Floats are rounded to the nearest integer, halves to even, and taken modulo 2^32, as the C library does.
local function roundEven(n)
    local r = math.floor(n + 0.5)
    if r - n == 0.5 and r % 2 ~= 0 then
        r = r - 1
    end
    return r
end

-- argument and present describe x for the error message; extra counts the frames between norm and the library function.
local function norm(x, argument, present, extra)
    if math.type(x) ~= "integer" then
        local n = tonumber(x)
        if n == nil then
            extra = extra or 0
            local name = debug.getinfo(2 + extra, "n").name or "?"
            error(string.format("bad argument #%d to '%s' (number expected, got %s)", argument or 1, name,
                typeName(x, present ~= false)), 3 + extra)
        end
        if n ~= n or n == math.huge or n == -math.huge then
            x = 0
        else
            x = math.tointeger(roundEven(n % 4294967296) % 4294967296) or 0
        end
    end
    x = x & 0xFFFFFFFF
    if x >= 0x80000000 then
        return x - 0x100000000
    end
    return x
end

local function fold(op, ...)
    local count = select("#", ...)
    local r = norm((...), 1, count >= 1, 1)
    for i = 2, count do
        r = norm(op(r, norm((select(i, ...)), i, true, 1)))
    end
    return r
end

function bit.tobit(...)
    return (norm((...), 1, select("#", ...) >= 1))
end

function bit.bnot(x)
    return norm(~norm(x))
end

function bit.band(...)
    return (fold(function(a, b) return a & b end, ...))
end

function bit.bor(...)
    return (fold(function(a, b) return a | b end, ...))
end

function bit.bxor(...)
    return (fold(function(a, b) return a ~ b end, ...))
end

function bit.lshift(x, n)
    return norm((norm(x) & 0xFFFFFFFF) << (norm(n) & 31))
end

function bit.rshift(x, n)
    return norm((norm(x) & 0xFFFFFFFF) >> (norm(n) & 31))
end

function bit.arshift(x, n)
    -- Floor division by a power of two is an arithmetic shift.
    return norm(norm(x) // (1 << (norm(n) & 31)))
end

function bit.rol(x, n)
    local v, s = norm(x) & 0xFFFFFFFF, norm(n) & 31
    return norm((v << s) | (v >> (32 - s)))
end

function bit.ror(x, n)
    local v, s = norm(x) & 0xFFFFFFFF, norm(n) & 31
    return norm((v >> s) | (v << (32 - s)))
end

function bit.bswap(x)
    local v = norm(x) & 0xFFFFFFFF
    return norm(((v & 0xFF) << 24) | ((v & 0xFF00) << 8) | ((v >> 8) & 0xFF00) | (v >> 24))
end

-- n digits, upper case when n is negative, at most 8; no digits at all for 0.
function bit.tohex(x, n)
    n = n == nil and 8 or norm(n, 2)
    local width = math.min(math.abs(n), 8)
    if width == 0 then
        return ""
    end
    local v = norm(x) & 0xFFFFFFFF
    if width < 8 then
        v = v & ((1 << (width * 4)) - 1)
    end
    return string.format("%0" .. width .. (n < 0 and "X" or "x"), v)
end

return setmetatable(bit, {
    __index = function(_, name)
        error("bit." .. tostring(name) .. " is not provided by this machine's bit library", 2)
    end,
})
