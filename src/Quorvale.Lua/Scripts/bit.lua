-- 32-bit bit operations; every result is a signed 32-bit integer, as scripts written for a 32-bit bit library expect.
local bit = {}

local function norm(x)
    if math.type(x) ~= "integer" then
        local n = tonumber(x)
        if n == nil then
            error("bad argument (number expected, got " .. type(x) .. ")", 3)
        end
        -- Floats are taken modulo 2^32 after rounding, like the classic library.
        x = math.tointeger(math.floor(n + 0.5) % 4294967296) or 0
    end
    x = x & 0xFFFFFFFF
    if x >= 0x80000000 then
        return x - 0x100000000
    end
    return x
end

local function fold(op, first, ...)
    local r = norm(first)
    for i = 1, select("#", ...) do
        r = norm(op(r, norm((select(i, ...)))))
    end
    return r
end

function bit.tobit(x)
    return norm(x)
end

function bit.bnot(x)
    return norm(~norm(x))
end

function bit.band(...)
    return fold(function(a, b) return a & b end, ...)
end

function bit.bor(...)
    return fold(function(a, b) return a | b end, ...)
end

function bit.bxor(...)
    return fold(function(a, b) return a ~ b end, ...)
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

function bit.tohex(x, n)
    n = n == nil and 8 or norm(n)
    local digits = "%0" .. math.min(math.abs(n), 8) .. (n < 0 and "X" or "x")
    local v = norm(x) & 0xFFFFFFFF
    local width = math.min(math.abs(n), 8)
    if width < 8 then
        v = v & ((1 << (width * 4)) - 1)
    end
    return string.format(digits, v)
end

return setmetatable(bit, {
    __index = function(_, name)
        error("bit." .. tostring(name) .. " is not provided by this machine's bit library", 2)
    end,
})
