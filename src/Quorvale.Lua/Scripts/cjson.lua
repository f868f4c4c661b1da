-- JSON encode and decode with the conventions, settings and error texts scripts written against cjson rely on.
-- Opened twice: plain (errors are raised) and "safe" (errors come back as nil and the message). Every module, and
-- every instance cjson.new() makes, keeps settings of its own.
local host, variant = ...

local null = host.null
local fastDecode, fastEncode = host.json_decode, host.json_encode
local byte, sub, find, format, concat = string.byte, string.sub, string.find, string.format, table.concat
local mathType, huge, floor = math.type, math.huge, math.floor

local MAX_INT = 2147483647

-- However deep a script lets it go, the C library nests only as far as the 8000 stack slots a C function may hold:
-- a level of an array holds one slot while its items are read or written, a level of an object two (a key and a
-- value), and it checks for two (array) or three (object) more before it starts a level when decoding, three when
-- encoding. Counting the same way refuses the same documents with the same error, long before any stack runs out.
local STACK_SLOTS, STACK_CHECK_ARRAY, STACK_CHECK_OBJECT, STACK_CHECK_ENCODE = 8000, 2, 3, 3

-- Errors in the library's own words ------------------------------------------------------------------------------

local function argError(message)
    error("bad argument #1 to '?' (" .. message .. ")", 0)
end

local function integerSetting(value, min, max)
    if value == nil then
        return nil
    end
    local n = tonumber(value)
    if n == nil then
        argError("number expected, got " .. type(value))
    end
    n = n >= 0 and floor(n) or -floor(-n)
    if n < min or n > max then
        argError(format("expected integer between %d and %d", min, max))
    end
    return math.tointeger(n)
end

local function booleanSetting(value, allowed)
    if value == nil or type(value) == "boolean" or (allowed and value == allowed) then
        return value
    end
    argError("invalid option '" .. tostring(value) .. "'")
end

-- One instance: its settings, encoder and decoder ----------------------------------------------------------------

local function newInstance()
    local settings = {
        sparseConvert = false, sparseRatio = 2, sparseSafe = 10,
        encodeDepth = 1000, decodeDepth = 1000,
        precision = 14, numberFormat = "%.14g",
        encodeInvalid = false, decodeInvalid = true, keepBuffer = true,
    }

    -- Encoding ------------------------------------------------------------------------------------------------

    local escapes = {
        ['"'] = '\\"', ["\\"] = "\\\\", ["/"] = "\\/", ["\b"] = "\\b", ["\f"] = "\\f", ["\n"] = "\\n", ["\r"] = "\\r",
        ["\t"] = "\\t",
    }
    for code = 0, 31 do
        local c = string.char(code)
        escapes[c] = escapes[c] or format("\\u%04x", code)
    end
    escapes["\127"] = "\\u007f"

    local function escapeString(s)
        if not find(s, '[%c"\\/\127]') then
            return '"' .. s .. '"'
        end
        return '"' .. s:gsub('[%c"\\/\127]', escapes) .. '"'
    end

    local function encodeNumber(n)
        if n ~= n or n == huge or n == -huge then
            local mode = settings.encodeInvalid
            if mode == "null" then
                return "null"
            elseif not mode then
                error("Cannot serialise number: must not be NaN or Inf", 0)
            end
        end
        return format(settings.numberFormat, n)
    end

    -- The array length when every key is a positive integer, nil for an object; an excessively sparse array
    -- is an error, or an object when conversion is on.
    local function arrayLength(t)
        local max, count = 0, 0
        for k in pairs(t) do
            if mathType(k) == "integer" and k > 0 then
                if k > max then
                    max = k
                end
                count = count + 1
            else
                return nil
            end
        end
        local ratio = settings.sparseRatio
        if ratio > 0 and max > settings.sparseSafe and max > count * ratio then
            if settings.sparseConvert then
                return nil
            end
            error("Cannot serialise table: excessively sparse array", 0)
        end
        return max
    end

    local encodeValue

    local function encodeTable(t, depth, out, slots)
        if depth > settings.encodeDepth or slots + STACK_CHECK_ENCODE > STACK_SLOTS then
            error("Cannot serialise, excessive nesting (" .. depth .. ")", 0)
        end
        local n = arrayLength(t)
        if n ~= nil and n > 0 then
            out[#out + 1] = "["
            for i = 1, n do
                if i > 1 then
                    out[#out + 1] = ","
                end
                encodeValue(t[i], depth, out, slots + 1)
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
            encodeValue(v, depth, out, slots + 2)
        end
        out[#out + 1] = "}"
    end

    encodeValue = function(v, depth, out, slots)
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
            encodeTable(v, depth + 1, out, slots)
        else
            error("Cannot serialise " .. kind .. ": type not supported", 0)
        end
    end

    local function encode(...)
        if select("#", ...) ~= 1 then
            argError("expected 1 argument")
        end
        local fast, text = fastEncode((...), settings.encodeDepth, settings.precision, settings.sparseRatio,
            settings.sparseSafe, settings.sparseConvert)
        if fast then
            return text
        end
        local out = {}
        encodeValue((...), 0, out, 1)
        return concat(out)
    end

    -- Decoding ------------------------------------------------------------------------------------------------

    local s, len

    local function fail(expected, found, at)
        error("Expected " .. expected .. " but found " .. found .. " at character " .. at, 0)
    end

    local function skip(i)
        return find(s, "[^ \t\r\n]", i) or len + 1
    end

    local function utf8Char(code)
        return utf8.char(code)
    end

    local simpleEscapes = { b = "\b", f = "\f", n = "\n", r = "\r", t = "\t", ['"'] = '"', ["\\"] = "\\", ["/"] = "/" }

    local function decodeString(i)
        local parts = {}
        local j = i + 1
        while true do
            local k = find(s, '["\\]', j)
            if k == nil then
                fail("value", "unexpected end of string", len + 1)
            end
            parts[#parts + 1] = sub(s, j, k - 1)
            if byte(s, k) == 34 then
                return concat(parts), k + 1
            end
            local e = sub(s, k + 1, k + 1)
            if simpleEscapes[e] then
                parts[#parts + 1] = simpleEscapes[e]
                j = k + 2
            elseif e == "u" then
                local hex = s:match("^%x%x%x%x", k + 2)
                if hex == nil then
                    fail("value", "invalid unicode escape code", k)
                end
                local code = tonumber(hex, 16)
                j = k + 6
                if code >= 0xD800 and code <= 0xDFFF then
                    local low = code <= 0xDBFF and s:match("^\\u(%x%x%x%x)", j)
                    local lowCode = low and tonumber(low, 16)
                    if not lowCode or lowCode < 0xDC00 or lowCode > 0xDFFF then
                        fail("value", "invalid unicode escape code", k)
                    end
                    code = 0x10000 + ((code - 0xD800) << 10) + (lowCode - 0xDC00)
                    j = j + 6
                end
                parts[#parts + 1] = utf8Char(code)
            else
                fail("value", "invalid escape code", k)
            end
        end
    end

    -- The longest number a C reader of floating-point text takes from i: decimal, hexadecimal, inf or nan.
    local function numberText(i)
        local body = find(s, "^[+-]", i) and i + 1 or i
        local patterns = {
            "^0[xX]%x*%.?%x*[pP][+-]?%d+", "^0[xX]%x*%.?%x*",
            "^[iI][nN][fF][iI][nN][iI][tT][yY]", "^[iI][nN][fF]", "^[nN][aA][nN]",
            "^%d*%.?%d*[eE][+-]?%d+", "^%d*%.?%d*",
        }
        for _, pattern in ipairs(patterns) do
            local _, stop = find(s, pattern, body)
            if stop and stop >= body then
                local text = sub(s, body, stop)
                if find(text, "^0[xX]") and not find(text, "^0[xX]%.?%x") then
                    text, stop = "0", body
                end
                if find(text, "%d") or find(text, "^[iInN]") then
                    return sub(s, i, stop), stop + 1
                end
            end
        end
        return nil
    end

    -- What stands at i, for an error: the token's name, or why it is no token.
    local function tokenName(i)
        if i > len then
            return "T_END"
        end
        local c = sub(s, i, i)
        local names = {
            ["{"] = "T_OBJ_BEGIN", ["}"] = "T_OBJ_END", ["["] = "T_ARR_BEGIN", ["]"] = "T_ARR_END", [","] = "T_COMMA",
            [":"] = "T_COLON", ['"'] = "T_STRING",
        }
        if names[c] then
            return names[c]
        elseif find(s, "^true", i) or find(s, "^false", i) then
            return "T_BOOLEAN"
        elseif find(s, "^null", i) then
            return "T_NULL"
        elseif find(c, "[%-%d]") or (settings.decodeInvalid and find(c, "[+iInN]") and numberText(i)) then
            return "T_NUMBER"
        end
        return "invalid token"
    end

    local function invalidForm(text)
        local unsigned = text:gsub("^%-", "")
        return find(text, "^%+") or find(unsigned, "^0[xX]") or find(unsigned, "^0%d") or find(unsigned, "^[iInN]")
    end

    local function toNumber(text)
        local lower = text:lower()
        local sign = find(lower, "^%-") and -1 or 1
        local unsigned = lower:gsub("^[+-]", "")
        if unsigned:sub(1, 3) == "inf" then
            return sign * huge
        elseif unsigned == "nan" then
            -- The division gives a nan with its sign bit set; text "nan" reads as the positive one.
            return -(0 / 0)
        end
        local n = tonumber(unsigned)
        if sign < 0 then
            -- Negative zero keeps its sign: the C library reads every number as a double.
            return n == 0 and -0.0 or -n
        end
        return n
    end

    local function decodeNumber(i)
        local text, nextIndex = numberText(i)
        if text == nil or (not settings.decodeInvalid and invalidForm(text)) then
            fail("value", "invalid number", i)
        end
        return toNumber(text), nextIndex
    end

    local decodeValue

    local function decodeArray(i, depth, slots)
        if depth > settings.decodeDepth or slots + STACK_CHECK_ARRAY > STACK_SLOTS then
            error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0)
        end
        local result, n = {}, 0
        i = skip(i + 1)
        if byte(s, i) == 93 then
            return result, i + 1
        end
        while true do
            local v
            v, i = decodeValue(i, depth, slots + 1)
            n = n + 1
            result[n] = v
            i = skip(i)
            local c = byte(s, i)
            if c == 93 then
                return result, i + 1
            elseif c ~= 44 then
                fail("comma or array end", tokenName(i), i)
            end
            i = skip(i + 1)
        end
    end

    local function decodeObject(i, depth, slots)
        if depth > settings.decodeDepth or slots + STACK_CHECK_OBJECT > STACK_SLOTS then
            error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0)
        end
        local result = {}
        i = skip(i + 1)
        if byte(s, i) == 125 then
            return result, i + 1
        end
        while true do
            if byte(s, i) ~= 34 then
                fail("object key string", tokenName(i), i)
            end
            local key
            key, i = decodeString(i)
            i = skip(i)
            if byte(s, i) ~= 58 then
                fail("colon", tokenName(i), i)
            end
            i = skip(i + 1)
            result[key], i = decodeValue(i, depth, slots + 2)
            i = skip(i)
            local c = byte(s, i)
            if c == 125 then
                return result, i + 1
            elseif c ~= 44 then
                fail("comma or object end", tokenName(i), i)
            end
            i = skip(i + 1)
        end
    end

    decodeValue = function(i, depth, slots)
        i = skip(i)
        local c = sub(s, i, i)
        if c == "{" then
            return decodeObject(i, depth + 1, slots)
        elseif c == "[" then
            return decodeArray(i, depth + 1, slots)
        elseif c == '"' then
            return decodeString(i)
        elseif find(c, "[%-%d]") then
            return decodeNumber(i)
        elseif find(s, "^true", i) then
            return true, i + 4
        elseif find(s, "^false", i) then
            return false, i + 5
        elseif find(s, "^null", i) then
            return null, i + 4
        elseif settings.decodeInvalid and find(c, "[+iInN]") and numberText(i) then
            return decodeNumber(i)
        end
        fail("value", tokenName(i), i)
    end

    local function decode(...)
        if select("#", ...) ~= 1 then
            argError("expected 1 argument")
        end
        local text = ...
        if type(text) == "number" then
            text = tostring(text)
        elseif type(text) ~= "string" then
            argError("string expected, got " .. type(text))
        end
        local fast, decoded = fastDecode(text, settings.decodeDepth)
        if fast then
            return decoded
        end
        s, len = text, #text
        local ok, value, i = pcall(decodeValue, 1, 0, 1)
        if ok then
            i = skip(i)
            if i <= len then
                ok, value = pcall(fail, "the end", tokenName(i), i)
            end
        end
        s = nil
        if not ok then
            error(value, 0)
        end
        return value
    end

    -- The module ----------------------------------------------------------------------------------------------

    local cjson = { _NAME = variant == "safe" and "cjson.safe" or "cjson", _VERSION = "2.1.0", null = null }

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
        cjson.encode = function(...)
            local ok, result = pcall(encode, ...)
            if not ok then
                error(result, 0)
            end
            return result
        end
        cjson.decode = function(...)
            local ok, result = pcall(decode, ...)
            if not ok then
                error(result, 0)
            end
            return result
        end
    end

    function cjson.encode_sparse_array(convert, ratio, safeLength)
        if booleanSetting(convert) ~= nil then
            settings.sparseConvert = convert
        end
        settings.sparseRatio = integerSetting(ratio, 0, MAX_INT) or settings.sparseRatio
        settings.sparseSafe = integerSetting(safeLength, 0, MAX_INT) or settings.sparseSafe
        return settings.sparseConvert, settings.sparseRatio, settings.sparseSafe
    end

    function cjson.encode_max_depth(depth)
        settings.encodeDepth = integerSetting(depth, 1, MAX_INT) or settings.encodeDepth
        return settings.encodeDepth
    end

    function cjson.decode_max_depth(depth)
        settings.decodeDepth = integerSetting(depth, 1, MAX_INT) or settings.decodeDepth
        return settings.decodeDepth
    end

    function cjson.encode_number_precision(precision)
        local p = integerSetting(precision, 1, 14)
        if p ~= nil then
            settings.precision = p
            settings.numberFormat = "%." .. p .. "g"
        end
        return settings.precision
    end

    function cjson.encode_invalid_numbers(mode)
        if booleanSetting(mode, "null") ~= nil then
            settings.encodeInvalid = mode
        end
        return settings.encodeInvalid
    end

    function cjson.decode_invalid_numbers(allow)
        if booleanSetting(allow) ~= nil then
            settings.decodeInvalid = allow
        end
        return settings.decodeInvalid
    end

    -- The output buffer is the machine's own; the setting is kept for scripts that set and read it.
    function cjson.encode_keep_buffer(keep)
        if booleanSetting(keep) ~= nil then
            settings.keepBuffer = keep
        end
        return settings.keepBuffer
    end

    cjson.new = newInstance
    return cjson
end

return newInstance()
