using Quorvale.Lua.Binding;
using Quorvale.Lua.Debugging;

namespace Quorvale.Lua;

public sealed unsafe partial class LuaMachine
{
    private int debuggerAttach;
    private int debuggerDetach;
    private int debuggerServe;
    private int debuggerUncaught;
    private int plainHandler;
    private ILuaDebugSession? debugSession;

    /// <summary>True while an editor's debugger is attached (the hook runs, and on LuaJIT the compiler is off).</summary>
    public bool DebuggerAttached => debugSession is not null;

    /// <summary>
    /// Installs the host's hook: breakpoints, steps and pauses stop the machine and the session answers the editor;
    /// uncaught errors of host calls stop too when the session asks for it. Main thread only.
    /// </summary>
    public void AttachDebugger(ILuaDebugSession session)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(session);
        if (debugSession is not null)
        {
            throw new InvalidOperationException("A debugger is attached to this machine already; detach it first.");
        }

        KeepDebugger();
        debugSession = session;
        Invoke(debuggerAttach, []);
        var top = api.GetTop(main);
        api.PushRawI(main, registry, tracebackRef);
        plainHandler = api.Ref(main, registry);
        api.SetTop(main, top);
        using var handler = new LuaFunctionRef(this, CopyRef(plainHandler));
        if (Invoke(debuggerUncaught, [handler]) is [LuaFunctionRef wrapped])
        {
            using (wrapped)
            {
                api.PushRawI(main, registry, wrapped.Reference);
                api.RawSetI(main, registry, tracebackRef);
            }
        }
    }

    /// <summary>Takes the hook away (the scripts run at full speed again); nothing happens when none is attached.</summary>
    public void DetachDebugger()
    {
        if (debugSession is null || IsDisposed)
        {
            debugSession = null;
            return;
        }

        api.PushRawI(main, registry, plainHandler);
        api.RawSetI(main, registry, tracebackRef);
        api.Unref(main, registry, plainHandler);
        plainHandler = 0;
        Invoke(debuggerDetach, []);
        debugSession = null;
    }

    /// <summary>Lets the hook take the commands the session holds (changed breakpoints) while no script runs.</summary>
    public void ServeDebugger()
    {
        if (debugSession is not null && !IsDisposed)
        {
            Invoke(debuggerServe, []);
        }
    }

    /// <summary>Makes the debugger's Lua side while the debug library is whole: the fence calls this before it trims the scripts' one.</summary>
    private void KeepDebugger()
    {
        if (debuggerAttach != 0)
        {
            return;
        }

        var top = api.GetTop(main);
        RunBuiltIn("debugger", BuiltInScript("debugger"), () =>
        {
            PushClosure(main, &Exchange);
            return 1;
        });
        debuggerAttach = FieldRef("attach");
        debuggerDetach = FieldRef("detach");
        debuggerServe = FieldRef("serve");
        debuggerUncaught = FieldRef("uncaught");
        api.SetTop(main, top);
    }

    /// <summary>A registry reference to a field of the table on top of the stack.</summary>
    private int FieldRef(string name)
    {
        PushText(api, main, name);
        api.RawGet(main, -2);
        return api.Ref(main, registry);
    }

    private int CopyRef(int reference)
    {
        api.PushRawI(main, registry, reference);
        return api.Ref(main, registry);
    }

    /// <summary>The commands after which the hook lets the game go on.</summary>
    private static readonly HashSet<string> ResumingCommands = new(StringComparer.Ordinal) { "resume", "continue", "next", "stepIn", "stepOut", "detach" };

    private static int Exchange(LuaState s)
    {
        var message = new object?[s.Top];
        for (var i = 0; i < message.Length; i++)
        {
            message[i] = s.ToAny(i + 1);
        }

        var machine = s.Machine;
        if (message is ["stopped", ..])
        {
            machine.Watchdog.Hold();
        }

        // A session gone while a script still runs lets it go on: the hook goes away at the next detach.
        var command = machine.debugSession?.Exchange(message) ?? ["resume"];
        if (command is [string name, ..] && ResumingCommands.Contains(name))
        {
            machine.Watchdog.Release();
        }

        s.Api.SetTop(s.L, 0);
        foreach (var value in command)
        {
            machine.PushAny(s.Api, s.L, value);
        }

        return command.Length;
    }
}
