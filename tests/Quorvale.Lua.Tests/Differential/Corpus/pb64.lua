-- pb's unsigned 64-bit fields on a machine whose numbers are doubles. Where pb is missing (the reference interpreter)
-- the same lines come from the wire format worked out in plain Lua numbers, so both print what 5.1's doubles make of
-- each value: a uint64 or fixed64 at or past 2^63 decodes to the nearest double and encodes again to its bytes.
local pb = package.loaded.pb

local function bytes(list)
    local out = {}
    for i, b in ipairs(list) do
        out[i] = string.char(b)
    end
    return table.concat(out)
end

local function hex(s)
    return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end))
end

-- The largest uint64 rounds to 2^64 as a double; that double stands for it.
local TOP = 2 ^ 64

local function varint(v)
    if v >= TOP then
        return bytes({ 255, 255, 255, 255, 255, 255, 255, 255, 255, 1 })
    end
    local out = {}
    while v >= 128 do
        local low = v % 128
        out[#out + 1] = low + 128
        v = (v - low) / 128
    end
    out[#out + 1] = v
    return bytes(out)
end

local function fixed64(v)
    if v >= TOP then
        return bytes({ 255, 255, 255, 255, 255, 255, 255, 255 })
    end
    local out = {}
    for i = 1, 8 do
        local low = v % 256
        out[i] = low
        v = (v - low) / 256
    end
    return bytes(out)
end

local function readVarint(s, i)
    local value, scale = 0, 1
    while true do
        local b = s:byte(i)
        i = i + 1
        value = value + (b % 128) * scale
        scale = scale * 128
        if b < 128 then
            return value, i
        end
    end
end

local function readFixed64(s, i)
    local value = 0
    for k = i + 7, i, -1 do
        value = value * 256 + s:byte(k)
    end
    return value
end

local codec
if pb ~= nil then
    -- message W { optional uint64 u = 1; optional fixed64 f = 2; }, compiled by hand.
    local field = function(name, number, kind) return { 10, 1, name:byte(), 24, number, 32, 1, 40, kind } end
    local message = { 10, 1, ("W"):byte(), 18, 9 }
    for _, b in ipairs(field("u", 1, 4)) do message[#message + 1] = b end
    message[#message + 1], message[#message + 2] = 18, 9
    for _, b in ipairs(field("f", 2, 6)) do message[#message + 1] = b end
    local file = { 10, 7 }
    for c in ("w.proto"):gmatch(".") do file[#file + 1] = c:byte() end
    file[#file + 1], file[#file + 2] = 34, #message
    for _, b in ipairs(message) do file[#file + 1] = b end
    local set = { 10, #file }
    for _, b in ipairs(file) do set[#set + 1] = b end
    assert(pb.load(bytes(set)))
    codec = {
        encode = function(t) return pb.encode("W", t) end,
        decode = function(s) return pb.decode("W", s) end,
    }
else
    codec = {
        encode = function(t)
            if t.u ~= nil and (t.u >= 2 * TOP or t.u < 0) then
                error("out of range")
            end
            local out = ""
            if t.u ~= nil then out = out .. string.char(8) .. varint(t.u) end
            if t.f ~= nil then out = out .. string.char(17) .. fixed64(t.f) end
            return out
        end,
        decode = function(s)
            local t, i = { u = 0, f = 0 }, 1
            while i <= #s do
                local key = s:byte(i)
                if key == 8 then
                    t.u, i = readVarint(s, i + 1)
                else
                    t.f, i = readFixed64(s, i + 1), i + 9
                end
            end
            return t
        end,
    }
end

local values = { ["2^63"] = 2 ^ 63, ["2^63+2048"] = 2 ^ 63 + 2048, ["2^64-2048"] = 2 ^ 64 - 2048, ["2^64"] = TOP }
for _, name in ipairs({ "2^63", "2^63+2048", "2^64-2048", "2^64" }) do
    local v = values[name]
    local wire = codec.encode({ u = v, f = v })
    print("encode " .. name, hex(wire))
    local back = codec.decode(wire)
    print("decode " .. name, tostring(back.u), tostring(back.f), string.format("%.0f %.0f", back.u, back.f))
    print("again " .. name, hex(codec.encode(back)))
end

local largest = string.char(8) .. varint(TOP) .. string.char(17) .. fixed64(TOP)
local decoded = codec.decode(largest)
print("largest", tostring(decoded.u), tostring(decoded.f), hex(codec.encode(decoded)) == hex(largest))
print("past 2^64", (pcall(codec.encode, { u = 2 ^ 65 })))
