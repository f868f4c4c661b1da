using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// A Lua machine made and bound before the first frame, handed to the first Lua manager that starts; the desktop
/// program makes it on a worker while its window opens, so the first frame does not wait for it.
/// </summary>
public sealed class PreparedLuaMachine : IDisposable
{
    private readonly AppInstance app;
    private LuaMachine? machine;

    private PreparedLuaMachine(AppInstance app, LuaMachine machine)
    {
        this.app = app;
        this.machine = machine;
    }

    /// <summary>Makes the current application's machine now, with the current build settings.</summary>
    /// <returns>Dispose it once the first frame has run: it frees the machine when no manager took it.</returns>
    public static IDisposable Prepare()
    {
        var app = AppInstance.Current;
        var prepared = new PreparedLuaMachine(app, Create());
        app.Attach(prepared);
        return prepared;
    }

    /// <summary>The prepared machine, handed over once; a new one when none was prepared or it was taken.</summary>
    internal static LuaMachine Take()
    {
        var app = AppInstance.Current;
        if (app.FindService<PreparedLuaMachine>() is { } prepared)
        {
            app.Detach(prepared);
            if (Interlocked.Exchange(ref prepared.machine, null) is { } machine)
            {
                return machine;
            }
        }

        return Create();
    }

    public void Dispose()
    {
        app.Detach(this);
        Interlocked.Exchange(ref machine, null)?.Dispose();
    }

    private static LuaMachine Create()
    {
        var settings = BuildSettings.Current;
        var lua = new LuaMachine(LuaMachineChoice.Resolve(settings.LuaMachine));
        lua.Watchdog.LimitSeconds = settings.LuaWatchdogSeconds;
        lua.Heap.LimitBytes = settings.LuaHeapMegabytes * 1024 * 1024;
        LuaExposure.Bind(lua);
        ScriptFence.Apply(lua, settings);
        return lua;
    }
}
