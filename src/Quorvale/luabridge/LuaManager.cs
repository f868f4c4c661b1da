using Quorvale.Lua;

namespace Quorvale;

/// <summary>Owns the Lua machine: starts it on the script packages, runs files and calls functions by name.</summary>
public sealed class LuaManager : Manager
{
    private LuaMachine? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private GameManager? gameManager;

    /// <summary>The machine, from creation until <see cref="Close"/>.</summary>
    public LuaMachine? Machine => lua is { IsDisposed: false } ? lua : null;

    /// <summary>True once <see cref="InitStart"/> began running the game's scripts: their failures are the game's from then on.</summary>
    public bool Started { get; private set; }

    /// <summary>The script loader installed as the host's single reader.</summary>
    public LuaLoader? Loader => loader;

    protected override void OnCreated()
    {
        base.OnCreated();
        loader = new LuaLoader();
        lua = PreparedLuaMachine.Take();
        Engine.EngineLog.Info(lua.Description);
        var collections = 0;
        var lastHeap = 0;
        World.Engine.Profiler.AddGauge("lua heap KB", () => Machine?.MemoryKilobytes ?? 0);
        World.Engine.Profiler.AddGauge("lua collections", () =>
        {
            // A heap that shrank between two frames was swept: the count of such frames stands for the collections.
            var heap = Machine?.MemoryKilobytes ?? 0;
            collections += heap < lastHeap ? 1 : 0;
            lastHeap = heap;
            return collections;
        });
    }

    /// <summary>Registers the downloaded script packages, runs "Main.lua" and the global <c>Main</c>, then starts the looper.</summary>
    public void InitStart()
    {
        var machine = Machine;
        if (machine is null || loader is null)
        {
            return;
        }

        Started = true;
        machine.AddSearchPath(Util.DataPath + "lua/");
        if (loader.beZip)
        {
            gameManager ??= facade.GetManager<GameManager>(ManagerName.Game);
            foreach (var path in gameManager?.GetLuaPathList() ?? [])
            {
                loader.AddBundle(path);
            }
        }

        machine.DoFile("Main.lua");
        machine.CallFunction("Main");
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.Machine = machine;
    }

    public void DoFile(string fileName) => Machine?.DoFile(fileName);

    /// <summary>Calls the Lua function with a dotted global name; returns its results, or none when it is missing.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => Machine?.CallFunction(funcName, args);

    public void LuaGC() => Machine?.Collect();

    /// <summary>Destroys the looper, then disposes the machine; afterwards every operation does nothing and gives none.</summary>
    /// <exception cref="InvalidOperationException">A script running in the machine asked for it.</exception>
    public void Close()
    {
        if (lua is { IsRunning: true })
        {
            throw new InvalidOperationException("The Lua machine cannot be closed while it runs: a script may not close the machine it runs in.");
        }

        if (loop is not null)
        {
            Destroy(loop);
            loop.Machine = null;
            loop = null;
        }

        lua?.Dispose();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Close();
    }
}
