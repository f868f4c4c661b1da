namespace Quorvale.Lua;

public sealed unsafe partial class LuaMachine
{
    private int reloader;

    /// <summary>
    /// Runs a changed module again in the running machine: its functions replace the old ones wherever they are held
    /// (tables, upvalues, the functions the shell was handed), and the state the old run built stays.
    /// </summary>
    /// <param name="module">The name scripts require it by ("Logic/Hall").</param>
    /// <param name="text">The module's new text; bytecode is refused, as for every script.</param>
    /// <remarks>
    /// A module that does not compile, or raises while it runs, is refused and the old code keeps running (the fields
    /// the failed run reassigned get their old functions back). Routines suspended inside old code finish in it.
    /// </remarks>
    public ModuleReload ReloadModule(string module, byte[] text)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (text.Length > 0 && text[0] == 0x1B)
        {
            return ModuleReload.Refused(module, "it is precompiled bytecode, and scripts load as text only");
        }

        KeepReloader();
        var l = main;
        var top = api.GetTop(l);
        if (!Load(l, text, "@" + module))
        {
            var problem = ReadText(api, l, -1);
            api.SetTop(l, top);
            return ModuleReload.Refused(module, problem);
        }

        using var chunk = new LuaFunctionRef(this, api.Ref(l, registry));
        api.SetTop(l, top);
        try
        {
            return Invoke(reloader, [module, chunk]) switch
            {
                [true, var replaced, var pointed, var hookProblem] => new ModuleReload(module, true, Count(replaced), Count(pointed), hookProblem as string),
                [false, string problem, ..] => ModuleReload.Refused(module, problem),
                var other => ModuleReload.Refused(module, $"the reload gave {other.Length} values it does not know"),
            };
        }
        catch (LuaCallException ex)
        {
            return ModuleReload.Refused(module, ex.Message);
        }
    }

    /// <summary>Makes the reloader while the debug library is whole: the fence calls this before it trims the scripts' one.</summary>
    private void KeepReloader()
    {
        if (reloader != 0)
        {
            return;
        }

        var top = api.GetTop(main);
        RunBuiltIn("reload", BuiltInScript("reload"), () => 0);
        reloader = api.Ref(main, registry);
        api.SetTop(main, top);
    }

    private static int Count(object? value) => value is null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
}
