-- The 5.1 names and the globals 5.1 modules set.
print("version", _VERSION)
print("gcinfo", type(gcinfo()), gcinfo() >= 0, math.floor(gcinfo()) == gcinfo())
print("newproxy", type(newproxy), type(newproxy()), getmetatable(newproxy()), getmetatable(newproxy(false)))
local proxy = newproxy(true)
print("newproxy metatable", type(getmetatable(proxy)), getmetatable(newproxy(proxy)) == getmetatable(proxy))
print("newproxy refused", pcall(newproxy, {}), pcall(newproxy, setmetatable({}, {})))
getmetatable(proxy).__index = function(_, k) return k .. "!" end
print("newproxy index", proxy.hello)
print("collector pause", collectgarbage("setpause", 150), collectgarbage("setpause", 200), collectgarbage("setstepmul", 300), collectgarbage("setstepmul", 200))
print("collector count", type(collectgarbage("count")), collectgarbage("collect"), collectgarbage("step", 1.5) ~= nil)
print("globals before", type(bit), type(lpeg), type(re))
local b = require "bit"
print("bit global", bit == b, bit.band(6, 3))
local r = require "re"
print("re globals", re == r, type(lpeg), lpeg == require "lpeg")
local s = require "socket"
print("socket", s == require "socket.core", type(s.connect), type(s.try), type(s.protect), type(s.newtry), type(s.skip), type(s.tcp))
print("socket no global", type(socket))
print("socket skip", s.skip(1, "a", "b", "c"))
local finalized = 0
local try = s.newtry(function() finalized = finalized + 1 end)
local guarded = s.protect(function(v) return try(v, "failed") end)
print("socket protect", guarded(nil), guarded(5), finalized)
print("socket protect other", pcall(s.protect(function() error("plain", 0) end)))
local cjson = require "cjson"
print("cjson no global", type(cjson), rawget(_G, "cjson"))
