-- cjson decoding: values, strings, numbers and the error texts of malformed input.
local cjson = require("cjson")

local function dump(v)
    if type(v) ~= "table" then
        if v == cjson.null then
            return "null"
        end
        return type(v) .. ":" .. tostring(v)
    end
    local keys = {}
    for k in pairs(v) do
        keys[#keys + 1] = k
    end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    local parts = {}
    for _, k in ipairs(keys) do
        parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k])
    end
    return "{" .. table.concat(parts, ",") .. "}"
end

local function show(label, text)
    local ok, value = pcall(cjson.decode, text)
    if ok then
        print(label, dump(value))
    else
        print(label, "error", value)
    end
end

show("object", '{"a":1,"b":[true,false,null],"c":{"d":"e"}}')
show("numbers", '[0,-1,1.5,1e3,-2.5E-2,123456789012,0.1]')
show("integral", '[1.0,2e0,100]')
show("big", '[1e400,-1e400,12345678901234567890]')
show("strings", '["a\\"b","\\\\","\\/","\\b\\f\\n\\r\\t","\\u0041\\u00e9\\u20ac"]')
show("surrogate", '["\\ud83d\\ude00"]')
show("control chars", '["a\tb\nc"]')
show("raw bytes", '["\1\31"]')
show("whitespace", ' \n\t [ 1 , 2 ] \r\n')
show("empty", '{"":[],"x":{}}')
show("duplicate key", '{"a":1,"a":2}')
show("trailing comma", '{"a":1,}')
show("trailing array comma", '[1,2,]')
show("missing comma", '[1 2]')
show("missing colon", '{"a" 1}')
show("unquoted key", '{a:1}')
show("single quotes", "['a']")
show("unclosed string", '["abc')
show("unclosed array", '[1,2')
show("unclosed object", '{"a":1')
show("bad escape", '["\\x"]')
show("bad unicode", '["\\u12G4"]')
show("lone surrogate", '["\\ud800"]')
show("bad literal", '[tru]')
show("leading zero", '[01]')
show("plus sign", '[+1]')
show("hex", '[0x10]')
show("nan literal", '[NaN]')
show("infinity", '[Infinity, -Infinity]')
show("bare value", '42')
show("bare string", '"s"')
show("empty input", '')
show("only spaces", '   ')
show("garbage after", '[1] x')
show("two values", '1 2')
show("deep", string.rep("[", 1001) .. string.rep("]", 1001))
print("non string", pcall(cjson.decode, 5))
print("no argument", pcall(cjson.decode))
print("null compare", cjson.decode("null") == cjson.null, cjson.null == nil, type(cjson.null))
local safe = require("cjson.safe")
print("safe ok", dump(safe.decode('{"k":[1]}')))
print("safe error", safe.decode('{"k":'))
print("safe encode", safe.encode(print))
print("safe is distinct", safe ~= cjson, safe.null == cjson.null)
print("lone low surrogate", pcall(cjson.decode, '"\\ude00"'))
print("lone high surrogate", pcall(cjson.decode, '"\\ud800"'), pcall(cjson.decode, '"\\ud800x"'))
print("high then high", pcall(cjson.decode, '"\\ud800\\ud800"'))
print("negative zero", cjson.decode("-0"), cjson.decode("[-0]")[1], cjson.decode("-0.0"), 1 / cjson.decode("-0"), 1 / cjson.decode("[-0]")[1])
print("negative zero lenient", 1 / cjson.decode(" -0 "), 1 / cjson.decode('{"a":-0}').a)
