-- The names scripts written for a 5.1-compatible machine expect, and script reading through the host's reader.
local host = ...

unpack = unpack or table.unpack
table.unpack = table.unpack or unpack
loadstring = loadstring or function(text, chunkname)
    return load(text, chunkname)
end

function table.getn(t)
    return #t
end

function table.maxn(t)
    local max = 0
    for k in pairs(t) do
        if type(k) == "number" and k > max then
            max = k
        end
    end
    return max
end

math.pow = math.pow or function(x, y)
    return x ^ y
end
math.mod = math.mod or math.fmod
string.gfind = string.gfind or string.gmatch
table.setn = table.setn or function()
    error("'setn' is obsolete", 2)
end

-- print goes to the engine log, where the shell's own lines are, instead of a console nobody may be reading.
function print(...)
    local count = select("#", ...)
    local parts = { ... }
    for i = 1, count do
        parts[i] = tostring(parts[i])
    end
    host.log("info", table.concat(parts, "\t", 1, count))
end

-- Every script is read through the host's installed reader.
local function readScript(name)
    local bytes, missing = host.read(name)
    if bytes == nil then
        return nil, missing
    end
    return bytes
end

local function chunkName(name)
    return "@" .. name
end

-- A 5.1 machine loads text with loadstring and sets an environment afterwards; later machines take both in load.
local function loadBytes(bytes, name, mode, env)
    if _VERSION == "Lua 5.1" then
        local f, err = loadstring(bytes, name)
        if f ~= nil and env ~= nil then
            setfenv(f, env)
        end
        return f, err
    end
    if env ~= nil then
        return load(bytes, name, "t", env)
    end
    return load(bytes, name, "t")
end

function loadfile(name, mode, env)
    local bytes, missing = readScript(name)
    if bytes == nil then
        return nil, "cannot open " .. tostring(name) .. missing
    end
    return loadBytes(bytes, chunkName(name), mode, env)
end

function dofile(name)
    local f, err = loadfile(name)
    if f == nil then
        error(err, 2)
    end
    return f()
end

local function moduleFileName(module)
    if module:sub(-4) == ".lua" then
        return module
    end
    return (module:gsub("%.", "/"))
end

local function readerSearcher(module)
    local file = moduleFileName(module)
    local bytes, missing = readScript(file)
    if bytes == nil then
        return missing
    end
    local f, err = loadBytes(bytes, chunkName(file))
    if f == nil then
        error("error loading module '" .. module .. "' from script '" .. file .. "':\n\t" .. err, 2)
    end
    return f, file
end

-- The preload searcher stays first so built-in libraries resolve; file searchers give way to the reader.
local searchers = package.searchers or package.loaders
for i = #searchers, 2, -1 do
    searchers[i] = nil
end
searchers[2] = readerSearcher
package.path = ""
package.cpath = ""
