-- Metamethods as 5.1 applies them.
local collected = false
do
    setmetatable({}, { __gc = function() collected = true end })
end
collectgarbage()
collectgarbage()
print("gc table", collected)
local proxyCollected = false
do
    local p = newproxy(true)
    getmetatable(p).__gc = function() proxyCollected = true end
end
collectgarbage()
collectgarbage()
print("gc proxy", proxyCollected)
local keep = { __gc = function() end, __index = { x = 1 } }
local withGc = setmetatable({}, keep)
print("gc metatable kept", rawget(keep, "__gc") ~= nil, withGc.x, getmetatable(withGc) == keep)
print("setmetatable errors", pcall(setmetatable, {}, 1), pcall(setmetatable, 1, {}))
local protected = setmetatable({}, { __metatable = "locked" })
print("setmetatable protected", pcall(setmetatable, protected, {}), getmetatable(protected))
local customPairs = setmetatable({ x = 1 }, { __pairs = function() return function() return nil end end })
local count = 0
for _ in pairs(customPairs) do
    count = count + 1
end
print("pairs ignores __pairs", count)
local virtual = setmetatable({}, { __index = function(_, k) if k <= 3 then return k * 10 end end })
count = 0
for _ in ipairs(virtual) do
    count = count + 1
end
print("ipairs raw", count)
local holes = { 1, 2, nil, 4 }
count = 0
for _ in ipairs(holes) do
    count = count + 1
end
print("ipairs stops", count)
print("pairs errors", pcall(pairs), pcall(ipairs, nil), pcall(pairs, 1))
print("tostring name", (tostring(setmetatable({}, { __name = "Thing" })):gsub("0x%x+", "ADDR")))
print("tostring custom", tostring(setmetatable({}, { __tostring = function() return "custom" end, __name = "Thing" })))
local sized = setmetatable({}, { __len = function() return 42 end })
print("len table", #sized)
local eqA, eqB = { __eq = function() return true end }, { __eq = function() return true end }
print("eq different", setmetatable({}, eqA) == setmetatable({}, eqB), setmetatable({}, eqA) == setmetatable({}, eqA))
local ordered = { __lt = function(a, b) return rawget(a, 1) < rawget(b, 1) end }
local one, two = setmetatable({ 1 }, ordered), setmetatable({ 2 }, ordered)
print("le fallback", pcall(function() return one <= two, two <= one end))
print("lt number", pcall(function() return one < 1 end))
print("concat", setmetatable({}, { __concat = function(a, b) return "joined" end }) .. "x")
local otherOrder = { __lt = function() return true end }
local three = setmetatable({ 3 }, otherOrder)
print("le different lt", pcall(function() return one <= three end))
local withLe = { __lt = function() return true end, __le = function() return "own" end }
print("le own", setmetatable({}, withLe) <= setmetatable({}, withLe))
local late = {}
local x, y = setmetatable({ 1 }, late), setmetatable({ 2 }, late)
late.__lt = function(a, b) return rawget(a, 1) < rawget(b, 1) end
print("le fallback late", pcall(function() return x <= y, y <= x end))
print("lt sort", (function() local t = { setmetatable({ 3 }, ordered), setmetatable({ 1 }, ordered), setmetatable({ 2 }, ordered) } table.sort(t) return rawget(t[1], 1) .. rawget(t[2], 1) .. rawget(t[3], 1) end)())
