-- Protocol buffers between Lua tables and bytes, driven by compiled descriptor sets (pb.load). Messages nest, fields
-- repeat (packed or not), maps decode to tables; enums decode to their names and encode from names or numbers.
local pb = { _VERSION = "0.4 (subset)" }

local messages, enums = {}, {}

-- Wire format ---------------------------------------------------------------------------------------------

local VARINT, FIXED64, BYTES, FIXED32 = 0, 1, 2, 5

local wireOf = {
    [1] = FIXED64, [2] = FIXED32, [3] = VARINT, [4] = VARINT, [5] = VARINT, [6] = FIXED64, [7] = FIXED32, [8] = VARINT,
    [9] = BYTES, [11] = BYTES, [12] = BYTES, [13] = VARINT, [14] = VARINT, [15] = FIXED32, [16] = FIXED64,
    [17] = VARINT, [18] = VARINT,
}

local function readVarint(s, i)
    local result, shift = 0, 0
    while true do
        local b = s:byte(i)
        if b == nil then
            error("truncated varint at byte " .. i, 0)
        end
        i = i + 1
        result = result | ((b & 0x7F) << shift)
        if b < 0x80 then
            return result, i
        end
        shift = shift + 7
        if shift > 63 then
            error("varint too long at byte " .. i, 0)
        end
    end
end

local function writeVarint(out, v)
    repeat
        local b = v & 0x7F
        v = v >> 7
        if v ~= 0 then
            b = b | 0x80
        end
        out[#out + 1] = string.char(b)
    until v == 0
end

-- Iterates the fields of one message: number, wire type, value (integer, or the bytes of a length-delimited field).
local function fields(s, i, j)
    return function()
        if i > j then
            return nil
        end
        local key
        key, i = readVarint(s, i)
        local number, wire = key >> 3, key & 7
        local value
        if wire == VARINT then
            value, i = readVarint(s, i)
        elseif wire == FIXED64 then
            value, i = s:sub(i, i + 7), i + 8
        elseif wire == FIXED32 then
            value, i = s:sub(i, i + 3), i + 4
        elseif wire == BYTES then
            local len
            len, i = readVarint(s, i)
            value, i = s:sub(i, i + len - 1), i + len
        else
            error("unsupported wire type " .. wire .. " (groups) for field " .. number, 0)
        end
        if i > j + 1 then
            error("truncated message: field " .. number .. " runs past the end", 0)
        end
        return number, wire, value
    end
end

-- Descriptors ---------------------------------------------------------------------------------------------

local function readEnum(bytes, scope)
    local name
    local byName, byNumber = {}, {}
    for number, _, value in fields(bytes, 1, #bytes) do
        if number == 1 then
            name = value
        elseif number == 2 then
            local valueName, valueNumber = nil, 0
            for n, _, v in fields(value, 1, #value) do
                if n == 1 then
                    valueName = v
                elseif n == 2 then
                    valueNumber = v & 0xFFFFFFFF
                    if valueNumber >= 0x80000000 then
                        valueNumber = valueNumber - 0x100000000
                    end
                end
            end
            byName[valueName] = valueNumber
            if byNumber[valueNumber] == nil then
                byNumber[valueNumber] = valueName
            end
        end
    end
    enums[scope .. "." .. name] = { byName = byName, byNumber = byNumber }
end

local function readField(bytes, proto3)
    local f = { label = 1, proto3 = proto3 }
    for number, _, value in fields(bytes, 1, #bytes) do
        if number == 1 then
            f.name = value
        elseif number == 3 then
            f.number = value
        elseif number == 4 then
            f.label = value
        elseif number == 5 then
            f.type = value
        elseif number == 6 then
            f.typeName = value
        elseif number == 8 then
            for n, _, v in fields(value, 1, #value) do
                if n == 2 then
                    f.packedOption = v ~= 0
                end
            end
        end
    end
    local scalar = f.type ~= 9 and f.type ~= 11 and f.type ~= 12
    if f.label == 3 and scalar then
        if f.packedOption ~= nil then
            f.packed = f.packedOption
        else
            f.packed = proto3
        end
    end
    return f
end

local function readMessage(bytes, scope, proto3)
    local name
    local list, nested, nestedEnums, mapEntry = {}, {}, {}, false
    for number, _, value in fields(bytes, 1, #bytes) do
        if number == 1 then
            name = value
        elseif number == 2 then
            list[#list + 1] = value
        elseif number == 3 then
            nested[#nested + 1] = value
        elseif number == 4 then
            nestedEnums[#nestedEnums + 1] = value
        elseif number == 7 then
            for n, _, v in fields(value, 1, #value) do
                if n == 7 then
                    mapEntry = v ~= 0
                end
            end
        end
    end
    local full = scope .. "." .. name
    local message = { name = full, byName = {}, byNumber = {}, ordered = {}, mapEntry = mapEntry }
    for _, fieldBytes in ipairs(list) do
        local f = readField(fieldBytes, proto3)
        message.byName[f.name] = f
        message.byNumber[f.number] = f
        message.ordered[#message.ordered + 1] = f
    end
    table.sort(message.ordered, function(a, b) return a.number < b.number end)
    messages[full] = message
    for _, m in ipairs(nested) do
        readMessage(m, full, proto3)
    end
    for _, e in ipairs(nestedEnums) do
        readEnum(e, full)
    end
end

local function readFile(bytes)
    local package, syntax = "", "proto2"
    local list, enumList = {}, {}
    for number, _, value in fields(bytes, 1, #bytes) do
        if number == 2 then
            package = value
        elseif number == 4 then
            list[#list + 1] = value
        elseif number == 5 then
            enumList[#enumList + 1] = value
        elseif number == 12 then
            syntax = value
        end
    end
    local scope = package == "" and "" or ("." .. package)
    for _, m in ipairs(list) do
        readMessage(m, scope, syntax == "proto3")
    end
    for _, e in ipairs(enumList) do
        readEnum(e, scope)
    end
end

--- Loads a compiled descriptor set (the bytes of a FileDescriptorSet); gives true and the bytes read, or false and the error.
function pb.load(bytes)
    if type(bytes) ~= "string" then
        return false, "pb.load expects the bytes of a descriptor set, got " .. type(bytes)
    end
    local ok, err = pcall(function()
        for number, wire, value in fields(bytes, 1, #bytes) do
            if number == 1 and wire == BYTES then
                readFile(value)
            end
        end
    end)
    if not ok then
        return false, err
    end
    return true, #bytes
end

function pb.clear()
    messages, enums = {}, {}
end

local function qualified(name)
    if name:sub(1, 1) ~= "." then
        return "." .. name
    end
    return name
end

local function messageType(name)
    local m = messages[qualified(name)]
    if m == nil then
        error("type '" .. tostring(name) .. "' does not exist", 0)
    end
    return m
end

function pb.type(name)
    local m = messages[qualified(name)]
    if m ~= nil then
        return m.name, m.name:match("([^.]+)$"), "message"
    end
    local e = enums[qualified(name)]
    if e ~= nil then
        return qualified(name), qualified(name):match("([^.]+)$"), "enum"
    end
    return nil
end

function pb.enum(typeName, value)
    local e = enums[qualified(typeName)]
    if e == nil then
        return nil
    end
    if type(value) == "string" then
        return e.byName[value]
    end
    return e.byNumber[value]
end

-- Decoding ------------------------------------------------------------------------------------------------

local decodeMessage

local function int32(v)
    v = v & 0xFFFFFFFF
    if v >= 0x80000000 then
        return v - 0x100000000
    end
    return v
end

local function decodeScalar(f, wire, value)
    local t = f.type
    if t == 5 then
        return int32(value)
    elseif t == 3 or t == 4 then
        return value
    elseif t == 13 then
        return value & 0xFFFFFFFF
    elseif t == 17 or t == 18 then
        local v = (value >> 1) ~ -(value & 1)
        return t == 17 and int32(v) or v
    elseif t == 8 then
        return value ~= 0
    elseif t == 14 then
        local v = int32(value)
        local e = enums[f.typeName]
        return e and e.byNumber[v] or v
    elseif t == 1 then
        return (string.unpack("<d", value))
    elseif t == 2 then
        return (string.unpack("<f", value))
    elseif t == 6 then
        return (string.unpack("<I8", value))
    elseif t == 7 then
        return (string.unpack("<I4", value))
    elseif t == 15 then
        return (string.unpack("<i4", value))
    elseif t == 16 then
        return (string.unpack("<i8", value))
    elseif t == 9 or t == 12 then
        return value
    elseif t == 11 then
        return decodeMessage(messageType(f.typeName), value)
    end
    error("unsupported field type " .. tostring(t) .. " for field '" .. f.name .. "'", 0)
end

-- Unpacks a packed run of scalars of the field's type.
local function decodePacked(f, bytes, out)
    local i, j = 1, #bytes
    local wire = wireOf[f.type]
    while i <= j do
        local value
        if wire == VARINT then
            value, i = readVarint(bytes, i)
        elseif wire == FIXED64 then
            value, i = bytes:sub(i, i + 7), i + 8
        else
            value, i = bytes:sub(i, i + 3), i + 4
        end
        out[#out + 1] = decodeScalar(f, wire, value)
    end
end

decodeMessage = function(m, bytes)
    local result = {}
    for number, wire, value in fields(bytes, 1, #bytes) do
        local f = m.byNumber[number]
        if f ~= nil then
            local entryType = f.type == 11 and messages[f.typeName]
            if f.label == 3 and entryType and entryType.mapEntry then
                local entry = decodeMessage(entryType, value)
                local map = result[f.name] or {}
                result[f.name] = map
                map[entry.key] = entry.value
            elseif f.label == 3 then
                local list = result[f.name] or {}
                result[f.name] = list
                if wire == BYTES and wireOf[f.type] ~= BYTES then
                    decodePacked(f, value, list)
                else
                    list[#list + 1] = decodeScalar(f, wire, value)
                end
            else
                result[f.name] = decodeScalar(f, wire, value)
            end
        end
    end
    return result
end

function pb.decode(typeName, bytes)
    local m = messageType(typeName)
    local ok, result = pcall(decodeMessage, m, bytes or "")
    if not ok then
        error("pb.decode of '" .. typeName .. "': " .. tostring(result), 2)
    end
    return result
end

-- Encoding ------------------------------------------------------------------------------------------------

local encodeMessage

local function toInteger(f, v)
    local n = math.tointeger(v)
    if n == nil then
        if type(v) == "number" then
            n = math.tointeger(v >= 0 and math.floor(v) or math.ceil(v))
        end
        if n == nil then
            error("field '" .. f.name .. "' expects an integer, got " .. type(v) .. " (" .. tostring(v) .. ")", 0)
        end
    end
    return n
end

local function encodeScalar(f, v)
    local t = f.type
    if t == 3 or t == 4 or t == 5 or t == 13 then
        local out = {}
        writeVarint(out, toInteger(f, v))
        return table.concat(out)
    elseif t == 17 or t == 18 then
        local n = toInteger(f, v)
        local out = {}
        writeVarint(out, (n << 1) ~ (n < 0 and -1 or 0))
        return table.concat(out)
    elseif t == 8 then
        return v and "\1" or "\0"
    elseif t == 14 then
        local n = v
        if type(v) == "string" then
            local e = enums[f.typeName]
            n = e and e.byName[v]
            if n == nil then
                error("field '" .. f.name .. "': unknown enum value '" .. v .. "'", 0)
            end
        end
        local out = {}
        writeVarint(out, toInteger(f, n))
        return table.concat(out)
    elseif t == 1 then
        return string.pack("<d", v)
    elseif t == 2 then
        return string.pack("<f", v)
    elseif t == 6 then
        return string.pack("<I8", toInteger(f, v))
    elseif t == 7 then
        return string.pack("<I4", toInteger(f, v) & 0xFFFFFFFF)
    elseif t == 15 then
        return string.pack("<i4", toInteger(f, v))
    elseif t == 16 then
        return string.pack("<i8", toInteger(f, v))
    elseif t == 9 or t == 12 then
        if type(v) ~= "string" then
            error("field '" .. f.name .. "' expects a string, got " .. type(v), 0)
        end
        return v
    elseif t == 11 then
        if type(v) ~= "table" then
            error("field '" .. f.name .. "' expects a table, got " .. type(v), 0)
        end
        return encodeMessage(messageType(f.typeName), v)
    end
    error("unsupported field type " .. tostring(t) .. " for field '" .. f.name .. "'", 0)
end

local function writeField(out, f, wire, payload)
    writeVarint(out, (f.number << 3) | wire)
    if wire == BYTES then
        writeVarint(out, #payload)
    end
    out[#out + 1] = payload
end

encodeMessage = function(m, t)
    local out = {}
    for _, f in ipairs(m.ordered) do
        local v = t[f.name]
        if v ~= nil then
            local wire = wireOf[f.type]
            local entryType = f.type == 11 and messages[f.typeName]
            if f.label == 3 and entryType and entryType.mapEntry then
                local keys = {}
                for k in pairs(v) do
                    keys[#keys + 1] = k
                end
                table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                for _, k in ipairs(keys) do
                    writeField(out, f, BYTES, encodeMessage(entryType, { key = k, value = v[k] }))
                end
            elseif f.label == 3 then
                if type(v) ~= "table" then
                    error("repeated field '" .. f.name .. "' expects a table, got " .. type(v), 0)
                end
                if f.packed and #v > 0 then
                    local parts = {}
                    for _, item in ipairs(v) do
                        parts[#parts + 1] = encodeScalar(f, item)
                    end
                    writeField(out, f, BYTES, table.concat(parts))
                else
                    for _, item in ipairs(v) do
                        writeField(out, f, wire, encodeScalar(f, item))
                    end
                end
            else
                writeField(out, f, wire, encodeScalar(f, v))
            end
        end
    end
    return table.concat(out)
end

function pb.encode(typeName, t)
    local m = messageType(typeName)
    local ok, result = pcall(encodeMessage, m, t or {})
    if not ok then
        error("pb.encode of '" .. typeName .. "': " .. tostring(result), 2)
    end
    return result
end

return setmetatable(pb, {
    __index = function(_, name)
        error("pb." .. tostring(name) .. " is not provided by this machine's pb library", 2)
    end,
})
