using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Lua;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>
/// Fences the game's scripts, which arrive by download: no native code (package.loadlib, C modules outside the
/// machine's own library folders, LuaJIT's ffi, binary chunks), no processes (os.execute, io.popen), and files only
/// inside the data folder and the shipped content folder. The build setting Quorvale:UnfencedScripts lifts it.
/// </summary>
/// <remarks>
/// The fence runs after the shell's own scripts and before the first downloaded one. The functions it replaces keep
/// the originals as upvalues, so the debug library's upvalue and registry access goes too (traceback, getinfo, hooks
/// and metatables stay): with it a script could take the originals back.
/// </remarks>
public static class ScriptFence
{
    /// <summary>True when a script may open the file: it lies inside the data folder or the shipped content folder.</summary>
    /// <remarks>The fence asks this for every file a script opens; scripts may ask it too.</remarks>
    public static bool Reaches(string path)
    {
        try
        {
            return ContentPaths.IsInside(Util.DataPath, path) || ContentPaths.IsInside(Util.StreamingAssetsPath, path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Puts the fence up in the machine, unless the build settings lift it.</summary>
    [LuaHide]
    public static void Apply(LuaMachine machine, BuildSettings settings)
    {
        if (settings.UnfencedScripts)
        {
            EngineLog.Warning($"Scripts are unfenced ({BuildSettings.Section}:{nameof(BuildSettings.UnfencedScripts)}): downloaded scripts may load native code, start processes and open any file.");
            return;
        }

        machine.DoString(Chunk, "fence");
    }

    private const string Chunk = """
        local reaches = ScriptFence.Reaches
        local error, type, select, gmatch, concat = error, type, select, string.gmatch, table.concat
        local setting = " (the build setting Quorvale:UnfencedScripts allows it)"

        local function refused(name, what)
            return function()
                error(name .. " is not available to the game's scripts: they may not " .. what .. setting, 2)
            end
        end

        os.execute = refused("os.execute", "start processes")
        io.popen = refused("io.popen", "start processes")
        package.loadlib = refused("package.loadlib", "load native code")
        package.loaded.ffi, package.preload.ffi = nil, nil

        -- C modules come only from the machine's own library folders: the absolute entries of its search path.
        local own = {}
        for entry in gmatch(package.cpath, "[^;]+") do
            if entry:sub(1, 1) == "/" or entry:match("^%a:[/\\]") then
                own[#own + 1] = entry
            end
        end
        local cpath = concat(own, ";")
        local searchers = package.searchers or package.loaders
        for i, search in ipairs(searchers) do
            searchers[i] = function(name)
                local chosen = package.cpath
                package.cpath = cpath
                local found, extra = search(name)
                package.cpath = chosen
                return found, extra
            end
        end

        -- Binary chunks can take over the machine; scripts load text only (packaged scripts are read by the shell).
        local load = load
        _G.load = function(chunk, name, mode, ...)
            if select("#", ...) > 0 then
                return load(chunk, name, "t", ...)
            end
            return load(chunk, name, "t")
        end
        if loadstring then
            loadstring = function(text, name) return load(text, name, "t") end
        end

        local function outside(path)
            return type(path) == "string" and not reaches(path)
        end
        local function denied(path)
            return path .. ": outside the game's data and content folders, the only files scripts may open" .. setting
        end

        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        io.open = function(path, ...)
            if outside(path) then return nil, denied(path), 13 end
            return open(path, ...)
        end
        io.lines = function(path, ...)
            if outside(path) then error(denied(path), 2) end
            return lines(path, ...)
        end
        io.input = function(file, ...)
            if outside(file) then error(denied(file), 2) end
            return input(file, ...)
        end
        io.output = function(file, ...)
            if outside(file) then error(denied(file), 2) end
            return output(file, ...)
        end
        os.remove = function(path)
            if outside(path) then return nil, denied(path), 13 end
            return remove(path)
        end
        os.rename = function(from, to)
            if outside(from) or outside(to) then return nil, denied(outside(from) and from or to), 13 end
            return rename(from, to)
        end

        local kept = {}
        for _, name in ipairs({ "traceback", "getinfo", "sethook", "gethook", "getmetatable", "setmetatable" }) do
            kept[name] = debug[name]
        end
        debug = kept
        package.loaded.debug = kept
        """;
}
