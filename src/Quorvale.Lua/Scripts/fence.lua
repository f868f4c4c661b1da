-- The script side of the fence: the host's checked functions in place of the machine's own, refusals for what
-- scripts may not do at all, and a debug library that hands back no function or value of another frame.
local natives, FAIL, widening = ...
local error, select, type, pairs, gsub, getinfo = error, select, type, pairs, string.gsub, debug.getinfo

local function finish(first, ...)
    if first == FAIL then
        error((select(2, ...)), 2)
    end
    return first, ...
end

local function checked(raw)
    return function(...)
        return finish(raw(...))
    end
end

local function refused(name, what)
    return function()
        error(name .. " is not available to the game's scripts: they may not " .. what .. widening, 2)
    end
end

for qualified, raw in pairs(natives) do
    local library, name = qualified:match("^(%a+)%.(%a+)$")
    if library then
        _G[library][name] = checked(raw)
    else
        _G[qualified] = checked(raw)
    end
end

os.execute = refused("os.execute", "start processes")
io.popen = refused("io.popen", "start processes")
os.exit = refused("os.exit", "end the program (they quit through Util.ExitApp)")
os.tmpname = refused("os.tmpname", "make files outside the game's folders")
io.tmpfile = refused("io.tmpfile", "make files outside the game's folders")
-- The environment holds what the program was started with, settings and keys among them.
os.getenv = refused("os.getenv", "read the program's environment")
package.loadlib = refused("package.loadlib", "load native code")

-- Native code and the machine's internals: LuaJIT's ffi and its introspection modules go, with every way to them.
for _, name in ipairs({ "ffi", "jit.util", "jit.profile" }) do
    package.loaded[name], package.preload[name] = nil, nil
end
if jit then
    jit.attach = nil
end

-- Compiled chunks are never made nor loaded by scripts; the message is the machine's own for a function it cannot dump.
string.dump = function()
    error("unable to dump given function", 2)
end

-- getinfo stays for positions and names, without the running function ("f") of any frame.
local function trimmed(what)
    return (gsub(what or "flnSu", "f", ""))
end

local kept = {
    traceback = debug.traceback,
    getinfo = function(first, second, third)
        local info
        if type(first) == "thread" then
            info = getinfo(first, second, trimmed(third))
        elseif type(first) == "number" then
            info = getinfo(first >= 0 and first + 1 or first, trimmed(second))
        else
            info = getinfo(first, trimmed(second))
        end
        return info
    end,
}
debug = kept
package.loaded.debug = kept
