-- cjson encoding: values, arrays, sparse arrays, numbers, strings and errors.
local cjson = require("cjson")
print("scalars", cjson.encode(1), cjson.encode(-2.5), cjson.encode("s"), cjson.encode(true), cjson.encode(cjson.null))
print("nil", cjson.encode(nil))
print("numbers", cjson.encode(0.1), cjson.encode(1 / 3), cjson.encode(1e300), cjson.encode(123456789012345678))
print("integral floats", cjson.encode(6 / 2), cjson.encode(2 ^ 53), cjson.encode(-0.0 + 0))
print("arrays", cjson.encode({ 1, 2, 3 }), cjson.encode({ { 1 }, { 2, { 3 } } }), cjson.encode({}))
print("holes", cjson.encode({ 1, nil, 3 }), cjson.encode({ [1] = "a", [3] = "c" }))
print("sparse", pcall(cjson.encode, { [20] = 1 }))
print("sparse small", cjson.encode({ [10] = 1 }))
print("float keys", cjson.encode({ [1] = "a", [2.0] = "b" }))
print("object one key", cjson.encode({ name = "hall" }), cjson.encode({ [5.5] = 1 }), cjson.encode({ [-1] = 1 }))
print("mixed keys", cjson.encode({ 1, 2, x = 3 }):len())
print("strings", cjson.encode("a\"b\\c/d"), cjson.encode("\n\r\t\b\f"), cjson.encode("\1\31\127"))
print("utf8", cjson.encode("é😀"), cjson.encode("\255\254"))
print("nested", cjson.encode({ list = { { id = 1 } } }))
print("bad types", pcall(cjson.encode, print))
print("bad key", pcall(cjson.encode, { [true] = 1 }))
print("nan", pcall(cjson.encode, 0 / 0))
print("inf", pcall(cjson.encode, 1 / 0))
print("inf in table", pcall(cjson.encode, { -1 / 0 }))
local deep = {}
local cur = deep
for _ = 1, 1100 do
    cur[1] = {}
    cur = cur[1]
end
print("deep", pcall(cjson.encode, deep))
local loop = {}
loop[1] = loop
print("loop", pcall(cjson.encode, loop))
print("version", cjson._NAME, cjson._VERSION)
print("missing field", cjson.no_such_function)
print("digits at the format's edge", cjson.encode(99999999999999), cjson.encode(100000000000000), cjson.encode(12345678901234.5),
    cjson.encode(0.0001), cjson.encode(0.00001), cjson.encode(-1.5e-3))
print("number keys", cjson.encode({ [1.5] = "a" }), cjson.encode({ [-3] = "n" }), cjson.encode({ [1] = 1, x = 2 }) == '{"1":1,"x":2}'
    or cjson.encode({ [1] = 1, x = 2 }) == '{"x":2,"1":1}')
print("escapes in keys", cjson.encode({ ["a/b\1"] = "\127\200" }))
