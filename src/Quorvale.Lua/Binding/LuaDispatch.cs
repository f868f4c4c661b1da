using Quorvale.Lua.Native;

namespace Quorvale.Lua.Binding;

/// <summary>
/// Where every call from Lua into the shell enters: the closure's upvalue names the machine and the managed function.
/// Everything the function throws is caught here and handed back as (FAIL, kind, message) for the script-side
/// trampoline to raise, so no Lua error ever unwinds through a managed frame.
/// </summary>
internal static unsafe class LuaDispatch
{
    /// <summary>The light userdata a failed call returns first; scripts never see it.</summary>
    public const nint Fail = 0x51E77;

    private static readonly object Gate = new();
    private static readonly Dictionary<nint, int> Ids = new();
    private static delegate*<LuaState, int>[] functions = new delegate*<LuaState, int>[256];
    private static int functionCount = 1;
    private static LuaMachine?[] machines = new LuaMachine?[16];

    /// <summary>The id of a managed function, given once per function for the life of the process.</summary>
    public static int FunctionId(delegate*<LuaState, int> function)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue((nint)function, out var id))
            {
                return id;
            }

            if (functionCount == functions.Length)
            {
                var grown = new delegate*<LuaState, int>[functions.Length * 2];
                Array.Copy(functions, grown, functions.Length);
                functions = grown;
            }

            id = functionCount++;
            functions[id] = function;
            Ids[(nint)function] = id;
            return id;
        }
    }

    public static int AddMachine(LuaMachine machine)
    {
        lock (Gate)
        {
            var slot = Array.IndexOf(machines, null, 1);
            if (slot < 0)
            {
                slot = machines.Length;
                Array.Resize(ref machines, machines.Length * 2);
            }

            machines[slot] = machine;
            return slot;
        }
    }

    public static void RemoveMachine(int slot)
    {
        lock (Gate)
        {
            machines[slot] = null;
        }
    }

    /// <summary>The upvalue of a closure that calls the function on the machine.</summary>
    public static nint Upvalue(int machine, int function) => (nint)(((long)machine << 32) | (uint)function);

    public static int Enter(LuaApi api, nint l)
    {
        var packed = (long)api.ToUserData(l, api.UpvalueIndex(1));
        var machine = machines[(int)(packed >> 32)];
        var function = functions[(int)(packed & 0xFFFF_FFFF)];
        if (machine is null)
        {
            return 0;
        }

        var outer = machine.CurrentThread;
        machine.CurrentThread = l;
        var scripts = machine.Heap.BeginShell();
        machine.ShellCallDepth++;
        try
        {
            return function(new LuaState(api, l, machine));
        }
        catch (Exception ex)
        {
            return Raise(api, l, machine, ex);
        }
        finally
        {
            machine.Heap.EndScripts(scripts);
            machine.CurrentThread = outer;
            machine.ShellCallDepth--;
        }
    }

    /// <summary>
    /// The entry of a closure that raises its errors itself, as a C function of the machine: a failure leaves the error
    /// value on the stack and answers -1, and the raising entry code goes on to lua_error once no managed frame is left.
    /// </summary>
    public static int EnterRaising(LuaJitApi api, nint l)
    {
        var packed = (long)api.ToUserData(l, api.UpvalueIndex(1));
        var machine = machines[(int)(packed >> 32)];
        var function = functions[(int)(packed & 0xFFFF_FFFF)];
        if (machine is null)
        {
            return 0;
        }

        var outer = machine.CurrentThread;
        machine.CurrentThread = l;
        var scripts = machine.Heap.BeginShell();
        machine.ShellCallDepth++;
        try
        {
            return function(new LuaState(api, l, machine));
        }
        catch (LuaErrorOnStack)
        {
            return -1;
        }
        catch (Exception ex)
        {
            try
            {
                var message = ex is LuaArgumentError argument
                    ? $"bad argument #{argument.Position} to '{api.RunningFunctionName(l)}' ({argument.Problem})"
                    : ex.Message;
                api.PushWhere(l, 1);
                machine.PushText(api, l, message);
                api.Concat(l, 2);
                return -1;
            }
            catch (Exception)
            {
                return 0;
            }
        }
        finally
        {
            machine.Heap.EndScripts(scripts);
            machine.CurrentThread = outer;
            machine.ShellCallDepth--;
        }
    }

    private static int Raise(LuaApi api, nint l, LuaMachine machine, Exception error)
    {
        try
        {
            api.SetTop(l, 0);
            api.PushLightUserData(l, Fail);
            machine.PushText(api, l, error is LuaBindingException ? "LuaBindingException" : error.GetType().Name);
            machine.PushText(api, l, error.Message);
            return 3;
        }
        catch (Exception)
        {
            // Nothing more can be said without risking an unwind; the script sees a call that gave nothing.
            return 0;
        }
    }
}
