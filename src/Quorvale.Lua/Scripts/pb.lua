-- Protocol buffers between Lua tables and bytes, driven by compiled descriptor sets (pb.load). Messages nest, fields
-- repeat (packed or not), maps decode to tables; enums decode to their names and encode from names or numbers.
local host = ...
local pb = { _VERSION = "0.4 (subset)" }

local messages, enums = {}, {}

-- Wire format ---------------------------------------------------------------------------------------------

local VARINT, FIXED64, BYTES, FIXED32 = 0, 1, 2, 5

local wireOf = {
    [1] = FIXED64, [2] = FIXED32, [3] = VARINT, [4] = VARINT, [5] = VARINT, [6] = FIXED64, [7] = FIXED32, [8] = VARINT,
    [9] = BYTES, [11] = BYTES, [12] = BYTES, [13] = VARINT, [14] = VARINT, [15] = FIXED32, [16] = FIXED64,
    [17] = VARINT, [18] = VARINT,
}

local pbRead, pbWrite = host.pb_read, host.pb_write

local function read(s, i, kind)
    local value, after = pbRead(s, i, kind)
    if value == nil then
        error(after, 0)
    end
    return value, after
end

local function readVarint(s, i)
    return read(s, i, 0)
end

local function varint(v)
    local bytes, err = pbWrite(0, v)
    if bytes == nil then
        error(err, 0)
    end
    return bytes
end

local START_GROUP, END_GROUP = 3, 4

-- A key's field number and wire type; no message has a field 0, so a key naming it is damage, not data.
local function fieldKey(key, at)
    local number = math.floor(key / 8)
    if number == 0 then
        error("field number 0 at byte " .. at .. " is not a valid field", 0)
    end
    return number, key % 8
end

-- Skips the fields of a group up to its end marker; gives the index after it.
local function skipGroup(s, i, j, number)
    while i <= j do
        local key, at = nil, i
        key, i = readVarint(s, i)
        local n, wire = fieldKey(key, at)
        if wire == END_GROUP then
            if n ~= number then
                error("group " .. number .. " ends with the marker of field " .. n, 0)
            end
            return i
        elseif wire == VARINT then
            local _
            _, i = readVarint(s, i)
        elseif wire == FIXED64 then
            i = i + 8
        elseif wire == FIXED32 then
            i = i + 4
        elseif wire == BYTES then
            local len
            len, i = readVarint(s, i)
            i = i + len
        elseif wire == START_GROUP then
            i = skipGroup(s, i, j, n)
        else
            error("unknown wire type " .. wire .. " for field " .. n, 0)
        end
    end
    error("truncated message: group " .. number .. " has no end", 0)
end

-- Iterates the fields of one message: number, wire type, value (a number, or the bytes of a fixed or
-- length-delimited field), and the message bytes with the value's position there, where a varint of a signed or
-- 64-bit type is read again as its type. Groups, which no current schema uses, are skipped whole.
local function fields(s, i, j)
    local function nextField()
        if i > j then
            return nil
        end
        local key, keyAt = nil, i
        key, i = readVarint(s, i)
        local number, wire = fieldKey(key, keyAt)
        local value, at = nil, i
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
        elseif wire == START_GROUP then
            i = skipGroup(s, i, j, number)
            return nextField()
        else
            error("unexpected wire type " .. wire .. " for field " .. number, 0)
        end
        if i > j + 1 then
            error("truncated message: field " .. number .. " runs past the end", 0)
        end
        return number, wire, value, s, at
    end
    return nextField
end

-- Descriptors ---------------------------------------------------------------------------------------------

local function readEnum(bytes, scope)
    local name
    local byName, byNumber, first = {}, {}, nil
    for number, _, value in fields(bytes, 1, #bytes) do
        if number == 1 then
            name = value
        elseif number == 2 then
            local valueName, valueNumber = nil, 0
            for n, _, v, bytes, at in fields(value, 1, #value) do
                if n == 1 then
                    valueName = v
                elseif n == 2 then
                    valueNumber = read(bytes, at, 5)
                end
            end
            byName[valueName] = valueNumber
            first = first or valueName
            if byNumber[valueNumber] == nil then
                byNumber[valueNumber] = valueName
            end
        end
    end
    enums[scope .. "." .. name] = { byName = byName, byNumber = byNumber, first = first }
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
        elseif number == 7 then
            f.defaultText = value
        elseif number == 9 or (number == 17 and value ~= 0) then
            -- A member of a oneof, or a proto3 optional: it is set or absent, whatever value it holds.
            f.hasPresence = true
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

local REQUIRED, REPEATED = 2, 3
local GROUP = 10
local decodeMessage

local function decodeScalar(f, wire, value, bytes, at)
    local t = f.type
    if wire ~= wireOf[t] then
        error("field '" .. f.name .. "' arrives with wire type " .. wire .. ", its type needs " .. wireOf[t], 0)
    end
    if wire == VARINT or wire == FIXED64 or wire == FIXED32 then
        if wire ~= VARINT then
            bytes, at = value, 1
        end
        local v = read(bytes, at, t)
        if t == 14 then
            local e = enums[f.typeName]
            return e and e.byNumber[v] or v
        end
        return v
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
    local t = f.type
    while i <= j do
        local v
        v, i = read(bytes, i, t)
        if t == 14 then
            local e = enums[f.typeName]
            v = e and e.byNumber[v] or v
        end
        out[#out + 1] = v
    end
    if i ~= j + 1 then
        error("truncated packed field '" .. f.name .. "'", 0)
    end
end

-- The value an absent singular field reads as: the schema's default, else zero, false, "" or the first enum value.
local function defaultOf(f)
    local t, text = f.type, f.defaultText
    if t == 9 or t == 12 then
        return text or ""
    elseif t == 8 then
        return text == "true"
    elseif t == 14 then
        local e = enums[f.typeName]
        if text then
            return text
        end
        return e and e.first or 0
    elseif t == 11 then
        return nil
    end
    return tonumber(text) or 0
end

-- Decodes into the given table (a new one by default), so that a message field arriving twice merges the second
-- into the first: the fields it carries replace or, when repeated, extend what is there.
decodeMessage = function(m, bytes, result)
    result = result or {}
    for number, wire, value, s, at in fields(bytes, 1, #bytes) do
        local f = m.byNumber[number]
        if f ~= nil then
            local entryType = f.type == 11 and messages[f.typeName]
            if f.label == REPEATED and entryType and entryType.mapEntry then
                local entry = decodeMessage(entryType, value)
                local map = result[f.name] or {}
                result[f.name] = map
                map[entry.key] = entry.value
            elseif f.label == REPEATED then
                local list = result[f.name] or {}
                result[f.name] = list
                if wire == BYTES and wireOf[f.type] ~= BYTES then
                    decodePacked(f, value, list)
                else
                    list[#list + 1] = decodeScalar(f, wire, value, s, at)
                end
            elseif f.type == 11 and wire == BYTES and result[f.name] ~= nil then
                decodeMessage(entryType, value, result[f.name])
            else
                result[f.name] = decodeScalar(f, wire, value, s, at)
            end
        end
    end
    for _, f in ipairs(m.ordered) do
        -- Groups are skipped on the wire, so a group field is absent, not a zero.
        if result[f.name] == nil and f.type ~= GROUP then
            if f.label == REQUIRED then
                error("required field '" .. f.name .. "' of " .. m.name .. " is missing", 0)
            elseif f.label == REPEATED then
                result[f.name] = {}
            elseif not f.hasPresence then
                result[f.name] = defaultOf(f)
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

local function encodeScalar(f, v)
    local t = f.type
    if t == 14 and type(v) == "string" then
        local e = enums[f.typeName]
        local n = e and e.byName[v]
        if n == nil then
            error("field '" .. f.name .. "': unknown enum value '" .. v .. "'", 0)
        end
        v = n
    end
    if t == 9 or t == 12 then
        if type(v) ~= "string" then
            error("field '" .. f.name .. "' expects a string, got " .. type(v), 0)
        end
        return v
    elseif t == 11 then
        if type(v) ~= "table" then
            error("field '" .. f.name .. "' expects a table, got " .. type(v), 0)
        end
        return encodeMessage(messageType(f.typeName), v)
    elseif wireOf[t] == nil then
        error("unsupported field type " .. tostring(t) .. " for field '" .. f.name .. "'", 0)
    end
    local bytes, err = pbWrite(t, v)
    if bytes == nil then
        error("field '" .. f.name .. "' " .. err, 0)
    end
    return bytes
end

local function writeField(out, f, wire, payload)
    out[#out + 1] = varint(f.number * 8 + wire)
    if wire == BYTES then
        out[#out + 1] = varint(#payload)
    end
    out[#out + 1] = payload
end

-- proto3 leaves a singular scalar that holds its default off the wire.
local function isProto3Default(f, v)
    if not f.proto3 or f.type == 11 or f.hasPresence then
        return false
    end
    if f.type == 14 then
        local e = enums[f.typeName]
        return v == 0 or (e ~= nil and e.byName[v] == 0)
    end
    if (f.type == 1 or f.type == 2) and v == 0 then
        -- Only +0 is the default of a double or float: -0 is a value of its own and goes on the wire.
        return 1 / v > 0
    end
    return v == 0 or v == false or v == ""
end

encodeMessage = function(m, t)
    local out = {}
    for _, f in ipairs(m.ordered) do
        local v = t[f.name]
        if v == nil and f.label == REQUIRED then
            error("required field '" .. f.name .. "' of " .. m.name .. " is missing", 0)
        end
        if v ~= nil then
            local wire = wireOf[f.type]
            local entryType = f.type == 11 and messages[f.typeName]
            if f.label == REPEATED and entryType and entryType.mapEntry then
                local keys = {}
                for k in pairs(v) do
                    keys[#keys + 1] = k
                end
                table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                for _, k in ipairs(keys) do
                    writeField(out, f, BYTES, encodeMessage(entryType, { key = k, value = v[k] }))
                end
            elseif f.label == REPEATED then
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
            elseif not isProto3Default(f, v) then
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
