using System.Runtime.InteropServices;
using Quorvale.Lua.Native;

namespace Quorvale.Lua;

/// <summary>
/// The most memory a machine's heap may take while scripts run (setting Lua:HeapMegabytes): an allocation past it
/// fails inside Lua as "not enough memory", which a script sees as any error and the shell logs.
/// </summary>
/// <remarks>
/// Every allocation of the state goes through <see cref="Allocate"/>, which counts the bytes and hands the work to
/// the machine's own allocator. Only allocations made while Lua code runs are refused: one made while the shell pushes
/// values, or while a shell function called from Lua runs, always succeeds, since a Lua error there would unwind
/// through the shell's own frames.
/// </remarks>
public sealed unsafe class LuaHeapBudget : IDisposable
{
    /// <summary>The budget when no setting names one.</summary>
    public const long DefaultMegabytes = 512;

    private readonly State* state = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));

    internal LuaHeapBudget(LuaApi api, nint l)
    {
        state->Original = api.GetAllocator(l, out var data);
        state->OriginalData = data;
        state->Used = (long)api.Gc(l, LuaApi.GcCount, 0) * 1024;
        state->Limit = DefaultMegabytes * 1024 * 1024;
        api.SetAllocator(l, &Allocate, (nint)state);
    }

    /// <summary>The budget in bytes; 0 or less sets none.</summary>
    public long LimitBytes
    {
        get => state->Limit;
        set => state->Limit = value;
    }

    /// <summary>The bytes the heap holds now, garbage not yet collected included.</summary>
    public long UsedBytes => Volatile.Read(ref state->Used);

    /// <summary>Lua code runs from here until <see cref="EndScripts"/>, which is given what this answers.</summary>
    internal int BeginScripts()
    {
        var outer = state->Scripts;
        state->Scripts = 1;
        return outer;
    }

    /// <summary>A shell function called from Lua runs from here until <see cref="EndScripts"/>.</summary>
    internal int BeginShell()
    {
        var outer = state->Scripts;
        state->Scripts = 0;
        return outer;
    }

    internal void EndScripts(int outer) => state->Scripts = outer;

    /// <summary>Frees the counting state; the machine's state must be closed first.</summary>
    public void Dispose() => NativeMemory.Free(state);

    [UnmanagedCallersOnly]
    private static nint Allocate(nint data, nint block, nuint oldSize, nuint newSize)
    {
        var budget = (State*)data;

        // Without a block, the old size says what kind of object is made, not a size.
        var old = block == 0 ? 0 : (long)oldSize;
        var grows = (long)newSize - old;
        if (grows > 0 && budget->Scripts != 0 && budget->Limit > 0 && budget->Used + grows > budget->Limit)
        {
            return 0;
        }

        var result = budget->Original(budget->OriginalData, block, oldSize, newSize);
        if (result != 0 || newSize == 0)
        {
            budget->Used += grows;
        }

        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct State
    {
        public delegate* unmanaged<nint, nint, nuint, nuint, nint> Original;
        public nint OriginalData;
        public long Used;
        public long Limit;
        public int Scripts;
    }
}
