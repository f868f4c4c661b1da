-- Function environments and modules as 5.1-era scripts use them.
x = "global x"

local function readX()
    return x
end

local sandbox = { x = "sandbox x" }
print("setfenv function", setfenv(readX, sandbox) == readX, readX())
print("getfenv function", getfenv(readX) == sandbox, getfenv(print) == _G)
print("getfenv levels", getfenv(0) == _G, getfenv(1) == _G, getfenv() == _G)

local function levelOne()
    setfenv(1, setmetatable({ x = "level one x" }, { __index = _G }))
    return x, getfenv(1) ~= _G
end
print("setfenv level one", levelOne())
print("global untouched", x)

local function caller()
    local function callee()
        return getfenv(2).marker
    end
    local marker = callee()
    return marker
end
setfenv(caller, { marker = "caller env", getfenv = getfenv })
print("getfenv level two", caller())

local function setsCaller()
    setfenv(2, { print = print, tostring = tostring, y = "from level two" })
end
local function victim()
    setsCaller()
    return y
end
print("setfenv level two", victim())

print("getfenv bad level", pcall(getfenv, 50))
print("setfenv bad level", pcall(setfenv, 50, {}))
print("setfenv negative", pcall(setfenv, -1, {}))
print("setfenv c function", pcall(setfenv, math.floor, {}))
print("setfenv not table", pcall(setfenv, readX, 5))

local loaded = loadstring("return y")
setfenv(loaded, { y = "loaded chunk y" })
print("loadstring env", loaded())

local chunk = loadstring([[
module("shop.prices", package.seeall)
local base = 10
function price(n)
    return base * n
end
function describe()
    return _NAME .. " " .. _PACKAGE .. " " .. tostring(_M == shop.prices) .. " " .. type(print)
end
]])
chunk()
print("module", shop.prices.price(3), shop.prices.describe(), package.loaded["shop.prices"] == shop.prices)
print("module globals stay", price, describe)

loadstring([[module("plain")
value = 42
function get() return value end]])()
print("module without seeall", pcall(plain.get))
print("module fields", plain.value, plain._NAME, plain._PACKAGE)

loadstring([[module("options", function(m) m.tagged = true end, package.seeall)]])()
print("module options", options.tagged, getmetatable(options).__index == _G)

existing = { keep = "kept" }
loadstring([[module("existing")
added = 1]])()
print("module existing table", existing.keep, existing.added, existing._NAME)

notatable = 5
print("module conflict", pcall(loadstring([[module("notatable")]])))

local m = {}
package.seeall(m)
print("seeall", m.print == print, getmetatable(m).__index == _G)

print("coroutine running main", coroutine.running())
local co = coroutine.create(function()
    return coroutine.running() ~= nil, type(coroutine.running())
end)
print("coroutine running inside", coroutine.resume(co))
print("coroutine status", coroutine.status(co), coroutine.resume(co))
local wrapped = coroutine.wrap(function(a)
    local b = coroutine.yield(a + 1)
    return b * 2
end)
print("coroutine wrap", wrapped(1), wrapped(10))

print("legacy names", type(table.getn), table.getn({ 1, 2, 3 }), table.maxn({ [1] = 1, [7] = 2, x = 3 }))
print("string.gfind", type(string.gfind), type(math.mod), type(loadstring), type(unpack))
local words = {}
for w in string.gfind("one two three", "%a+") do
    words[#words + 1] = w
end
print("gfind words", table.concat(words, ","))
print("setn obsolete", pcall(table.setn, {}, 3))
print("arg count", select("#", 1, nil, 3), select("#"))
print("xpcall", xpcall(function() error("boom", 0) end, function(e) return "handled " .. e end))
print("error levels", pcall(error, "plain", 0))
print("error position", pcall(function() error("where") end))
print("error table", select(2, pcall(error, { code = 7 })).code)
print("ipairs stops at nil", (function() local n = 0 for _ in ipairs({ 1, 2, nil, 4 }) do n = n + 1 end return n end)())
print("rawequal rawlen", rawequal("a", "a"), rawget({ 5 }, 1), #{ n = 1 })
print("collectgarbage", type(collectgarbage("count")), collectgarbage("step") ~= nil)
