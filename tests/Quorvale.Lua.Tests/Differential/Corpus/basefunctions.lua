-- The 5.1 base functions the host gives scripts, as the machine's own C functions, and the 5.1 table functions.
for _, name in ipairs({ "dofile", "loadfile", "loadstring", "load" }) do
    local f = _G[name]
    print("setfenv " .. name, pcall(setfenv, f, {}))
    local dumped, dump = pcall(string.dump, f)
    print("dump " .. name, dumped, dumped and "(bytecode)" or dump)
    print("kind " .. name, debug.getinfo(f, "S").what)
end
print("loadstring after setfenv", loadstring("return 7")())
print("load missing", pcall(load))
print("loadstring table", pcall(loadstring, {}))
print("loadstring syntax", loadstring("x = = 1", "=chunk"))
local given
print("load reader", load(function() if given then return nil end given = true return "return ..." end, "=chunk")(4, 5))
print("getn string", pcall(table.getn, "abc"))
print("getn missing", pcall(table.getn))
print("maxn string", pcall(table.maxn, "abc"))
print("maxn nil", pcall(table.maxn, nil))
print("getn maxn", table.getn({ 1, 2, 3 }), table.maxn({ [7] = 1, 2 }), table.maxn({}))
print("unpack names", type(unpack), type(table.unpack))
