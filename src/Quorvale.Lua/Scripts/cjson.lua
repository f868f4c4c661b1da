-- JSON encode and decode with the conventions and error texts scripts written against cjson rely on.
-- Opened twice: plain (errors are raised) and "safe" (errors come back as nil and the message).
local host, variant = ...

local cjson = { _NAME = variant == "safe" and "cjson.safe" or "cjson", _VERSION = "2.1.0" }
local null = host.null
cjson.null = null

local sparseRatio, sparseSafe = 2, 10
local maxDepth = 1000

-- Encoding ------------------------------------------------------------------------------------------------

local escapes = {
    ['"'] = '\\"', ["\\"] = "\\\\", ["/"] = "\\/", ["\b"] = "\\b", ["\f"] = "\\f", ["\n"] = "\\n", ["\r"] = "\\r",
    ["\t"] = "\\t",
}

local function escapeString(s)
    return '"' .. s:gsub('[%c"\\/]', function(c)
        return escapes[c] or string.format("\\u%04x", c:byte())
    end) .. '"'
end

local function encodeNumber(n)
    if n ~= n or n == math.huge or n == -math.huge then
        error("Cannot serialise number: must not be NaN or Infinity", 0)
    end
    if math.type(n) == "integer" then
        return tostring(n)
    end
    return string.format("%.14g", n)
end

-- A table is an array when all its keys are positive integers; holes become null unless the array is too sparse.
local function arrayLength(t)
    local max, count = 0, 0
    for k in pairs(t) do
        if math.type(k) == "integer" and k > 0 then
            if k > max then
                max = k
            end
            count = count + 1
        elseif type(k) == "number" and k > 0 and k == math.floor(k) then
            if k > max then
                max = math.tointeger(k)
            end
            count = count + 1
        else
            return nil
        end
    end
    if max > sparseSafe and max > count * sparseRatio then
        error("Cannot serialise table: excessively sparse array", 0)
    end
    return max
end

local encodeValue

local function encodeTable(t, depth, out)
    if depth > maxDepth then
        error("Cannot serialise, excessive nesting (" .. depth .. ")", 0)
    end
    local n = arrayLength(t)
    if n ~= nil and n > 0 then
        out[#out + 1] = "["
        for i = 1, n do
            if i > 1 then
                out[#out + 1] = ","
            end
            encodeValue(t[i], depth, out)
        end
        out[#out + 1] = "]"
        return
    end
    out[#out + 1] = "{"
    local first = true
    for k, v in pairs(t) do
        local key
        if type(k) == "string" then
            key = k
        elseif type(k) == "number" then
            key = encodeNumber(k)
        else
            error("Cannot serialise " .. type(k) .. ": table key must be a number or string", 0)
        end
        if not first then
            out[#out + 1] = ","
        end
        first = false
        out[#out + 1] = escapeString(key)
        out[#out + 1] = ":"
        encodeValue(v, depth, out)
    end
    out[#out + 1] = "}"
end

encodeValue = function(v, depth, out)
    local kind = type(v)
    if kind == "string" then
        out[#out + 1] = escapeString(v)
    elseif kind == "number" then
        out[#out + 1] = encodeNumber(v)
    elseif kind == "boolean" then
        out[#out + 1] = v and "true" or "false"
    elseif kind == "nil" or v == null then
        out[#out + 1] = "null"
    elseif kind == "table" then
        encodeTable(v, depth + 1, out)
    else
        error("Cannot serialise " .. kind .. ": type not supported", 0)
    end
end

local function encode(value)
    local out = {}
    encodeValue(value, 0, out)
    return table.concat(out)
end

-- Decoding ------------------------------------------------------------------------------------------------

local function tokenAt(s, i)
    local c = s:sub(i, i)
    if c == "" then
        return "the end"
    end
    local names = {
        ["{"] = "object start", ["}"] = "object end", ["["] = "array start", ["]"] = "array end", [","] = "comma",
        [":"] = "colon", ['"'] = "string",
    }
    if names[c] then
        return "'" .. names[c] .. "'"
    end
    if s:find("^true", i) or s:find("^false", i) then
        return "'boolean'"
    end
    if s:find("^null", i) then
        return "'null'"
    end
    if c:find("[%-%d]") then
        return "'number'"
    end
    return "invalid token"
end

local function fail(expected, s, i)
    error("Expected " .. expected .. " but found " .. tokenAt(s, i) .. " at character " .. i, 0)
end

local function skip(s, i)
    return s:find("[^ \t\r\n]", i) or #s + 1
end

local function utf8Char(code)
    return utf8.char(code)
end

local decodeValue

local function decodeString(s, i)
    -- i is at the opening quote
    local parts = {}
    local j = i + 1
    while true do
        local k = s:find('["\\%c]', j)
        if k == nil then
            error("Expected value but found unexpected end of string at character " .. (#s + 1), 0)
        end
        local c = s:sub(k, k)
        if c == '"' then
            parts[#parts + 1] = s:sub(j, k - 1)
            return table.concat(parts), k + 1
        elseif c == "\\" then
            parts[#parts + 1] = s:sub(j, k - 1)
            local e = s:sub(k + 1, k + 1)
            local simple = { b = "\b", f = "\f", n = "\n", r = "\r", t = "\t", ['"'] = '"', ["\\"] = "\\", ["/"] = "/" }
            if simple[e] then
                parts[#parts + 1] = simple[e]
                j = k + 2
            elseif e == "u" then
                local hex = s:match("^%x%x%x%x", k + 2)
                if hex == nil then
                    error("Expected value but found invalid unicode escape code at character " .. i, 0)
                end
                local code = tonumber(hex, 16)
                j = k + 6
                if code >= 0xD800 and code <= 0xDBFF then
                    local low = s:match("^\\u(%x%x%x%x)", j)
                    local lowCode = low and tonumber(low, 16)
                    if lowCode == nil or lowCode < 0xDC00 or lowCode > 0xDFFF then
                        error("Expected value but found invalid unicode escape code at character " .. i, 0)
                    end
                    code = 0x10000 + ((code - 0xD800) << 10) + (lowCode - 0xDC00)
                    j = j + 6
                end
                parts[#parts + 1] = utf8Char(code)
            else
                error("Expected value but found invalid escape code at character " .. i, 0)
            end
        else
            error("Expected value but found invalid token at character " .. i, 0)
        end
    end
end

local function decodeNumber(s, i)
    local text = s:match("^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if text == nil or text == "" or text == "-" then
        fail("value", s, i)
    end
    local n = tonumber(text)
    if n == nil then
        fail("value", s, i)
    end
    if not text:find("[.eE]") then
        n = math.tointeger(n) or n
    end
    return n, i + #text
end

local function decodeArray(s, i, depth)
    if depth > maxDepth then
        error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0)
    end
    local result, n = {}, 0
    i = skip(s, i + 1)
    if s:sub(i, i) == "]" then
        return result, i + 1
    end
    while true do
        local v
        v, i = decodeValue(s, i, depth)
        n = n + 1
        result[n] = v
        i = skip(s, i)
        local c = s:sub(i, i)
        if c == "]" then
            return result, i + 1
        elseif c ~= "," then
            fail("comma or array end", s, i)
        end
        i = skip(s, i + 1)
    end
end

local function decodeObject(s, i, depth)
    if depth > maxDepth then
        error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0)
    end
    local result = {}
    i = skip(s, i + 1)
    if s:sub(i, i) == "}" then
        return result, i + 1
    end
    while true do
        if s:sub(i, i) ~= '"' then
            fail("object key string", s, i)
        end
        local key
        key, i = decodeString(s, i)
        i = skip(s, i)
        if s:sub(i, i) ~= ":" then
            fail("colon", s, i)
        end
        i = skip(s, i + 1)
        result[key], i = decodeValue(s, i, depth)
        i = skip(s, i)
        local c = s:sub(i, i)
        if c == "}" then
            return result, i + 1
        elseif c ~= "," then
            fail("comma or object end", s, i)
        end
        i = skip(s, i + 1)
    end
end

decodeValue = function(s, i, depth)
    i = skip(s, i)
    local c = s:sub(i, i)
    if c == "{" then
        return decodeObject(s, i, depth + 1)
    elseif c == "[" then
        return decodeArray(s, i, depth + 1)
    elseif c == '"' then
        return decodeString(s, i)
    elseif c == "-" or c:find("%d") then
        return decodeNumber(s, i)
    elseif s:find("^true", i) then
        return true, i + 4
    elseif s:find("^false", i) then
        return false, i + 5
    elseif s:find("^null", i) then
        return null, i + 4
    end
    fail("value", s, i)
end

local function decode(s)
    if type(s) ~= "string" then
        error("bad argument #1 to 'decode' (string expected, got " .. type(s) .. ")", 0)
    end
    local value, i = decodeValue(s, 1, 0)
    i = skip(s, i)
    if i <= #s then
        fail("the end", s, i)
    end
    return value
end

-- Module --------------------------------------------------------------------------------------------------

if variant == "safe" then
    local function safe(f)
        return function(...)
            local ok, result = pcall(f, ...)
            if ok then
                return result
            end
            return nil, result
        end
    end
    cjson.encode = safe(encode)
    cjson.decode = safe(decode)
else
    cjson.encode = function(v)
        local ok, result = pcall(encode, v)
        if not ok then
            error(result, 0)
        end
        return result
    end
    cjson.decode = function(s)
        local ok, result = pcall(decode, s)
        if not ok then
            error(result, 0)
        end
        return result
    end
end

function cjson.encode_sparse_array(_, ratio, safeLength)
    sparseRatio = ratio or sparseRatio
    sparseSafe = safeLength or sparseSafe
    return true, sparseRatio, sparseSafe
end

function cjson.encode_max_depth(depth)
    maxDepth = depth or maxDepth
    return maxDepth
end

cjson.decode_max_depth = cjson.encode_max_depth

function cjson.new()
    return cjson
end

return setmetatable(cjson, {
    __index = function(_, name)
        error(cjson._NAME .. "." .. tostring(name) .. " is not provided by this machine's cjson library", 2)
    end,
})
