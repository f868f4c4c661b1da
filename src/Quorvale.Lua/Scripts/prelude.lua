-- The names scripts written for a 5.1-compatible machine expect, and script reading through the host's reader.
-- On LuaJIT the host hands in its own print, dofile, loadfile, load and loadstring as C functions of the machine; the
-- machine's other 5.1 functions stay its own, and of the names standalone LuaJIT lacks only the 5.0 ones it dropped
-- come back.
local host, base = ...
local type, pairs, error, select, getinfo = type, pairs, error, select, debug.getinfo

unpack = unpack or table.unpack

-- A bad argument to a function of this prelude, worded as the machine words one to its own functions: named as the
-- caller called it ("?" under pcall), and "no value" when the argument is missing.
local function badArgument(count, value, expected)
    local caller = getinfo(2, "n")
    local got = count == 0 and "no value" or type(value)
    error("bad argument #1 to '" .. (caller and caller.name or "?") .. "' (" .. expected .. " expected, got " .. got .. ")", 3)
end

table.getn = table.getn or function(...)
    local t = ...
    if type(t) ~= "table" then
        badArgument(select("#", ...), t, "table")
    end
    return #t
end

table.maxn = table.maxn or function(...)
    local t = ...
    if type(t) ~= "table" then
        badArgument(select("#", ...), t, "table")
    end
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

local loadBytes
if base then
    print, dofile, loadfile, load, loadstring = base.print, base.dofile, base.loadfile, base.load, base.loadstring
    local loadText = base.load
    loadBytes = function(bytes, name)
        return loadText(bytes, name)
    end
else
    -- Chunks compile in the host, text only, as everywhere; a later machine takes the environment with the chunk.
    local loadChunk, concat, tostring = host.load_chunk, table.concat, tostring
    loadBytes = function(bytes, name, env)
        if env ~= nil then
            return loadChunk(bytes, name, "t", env)
        end
        return loadChunk(bytes, name, "t")
    end

    loadstring = loadstring or function(...)
        local text, name = ...
        if type(text) ~= "string" and type(text) ~= "number" then
            badArgument(select("#", ...), text, "string")
        end
        return loadChunk(tostring(text), name)
    end

    -- print goes to the engine log, where the shell's own lines are, instead of a console nobody may be reading.
    function print(...)
        local count = select("#", ...)
        local parts = { ... }
        for i = 1, count do
            parts[i] = tostring(parts[i])
        end
        host.log("info", concat(parts, "\t", 1, count))
    end

    function loadfile(...)
        local name, _, env = ...
        if type(name) ~= "string" and type(name) ~= "number" then
            badArgument(select("#", ...), name, "string")
        end
        local bytes, missing = readScript(name)
        if bytes == nil then
            return nil, "cannot open " .. tostring(name) .. missing
        end
        return loadBytes(bytes, chunkName(name), env)
    end

    function dofile(...)
        local name = ...
        if type(name) ~= "string" and type(name) ~= "number" then
            badArgument(select("#", ...), name, "string")
        end
        local f, err = loadfile(name)
        if f == nil then
            error(err, 2)
        end
        return f()
    end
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
