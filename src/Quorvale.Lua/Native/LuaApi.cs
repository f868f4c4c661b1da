namespace Quorvale.Lua.Native;

/// <summary>
/// The calls of the Lua C API that the binding layer needs, and nothing more; one implementation per machine. None of
/// them may raise a Lua error: lookups that could run a metamethod are raw, and everything else runs under a
/// protected call.
/// </summary>
internal abstract unsafe class LuaApi
{
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;
    public const int StatusOutOfMemory = 4;
    public const int GcCollect = 2;
    public const int GcCount = 3;

    /// <summary>The machine's name as scripts would read it ("Lua 5.4", "LuaJIT").</summary>
    public abstract string Name { get; }

    public abstract LuaBackend Backend { get; }

    /// <summary>Where the machine's code comes from (the bundled native library, or the system library's file name).</summary>
    public abstract string Source { get; }

    /// <summary>True when numbers carry an integer subtype; otherwise every number is a double.</summary>
    public abstract bool HasIntegers { get; }

    public abstract int RegistryIndex { get; }

    public abstract int UpvalueIndex(int index);

    /// <summary>The entry point every managed function pushed into this machine goes through.</summary>
    public abstract delegate* unmanaged<nint, int> Entry { get; }

    public abstract nint NewState();

    public abstract void OpenLibs(nint l);

    public abstract void Close(nint l);

    public abstract int GetTop(nint l);

    public abstract void SetTop(nint l, int index);

    public abstract void PushValue(nint l, int index);


    public abstract void Remove(nint l, int index);

    /// <summary>Moves the top value down to the index, shifting the values from there up.</summary>
    public abstract void Insert(nint l, int index);

    public abstract int Type(nint l, int index);

    public abstract double ToNumber(nint l, int index);

    public abstract long ToInteger(nint l, int index);

    /// <summary>A number, or a string Lua reads as one, as a double in one call; false for anything else.</summary>
    public abstract bool TryToNumber(nint l, int index, out double value);

    /// <summary>An integer, or a value Lua reads as one, in one call; false for anything else (on Lua 5.4, a float with a fraction too).</summary>
    public abstract bool TryToInteger(nint l, int index, out long value);

    /// <summary>True for a number that is (or has the value of) an integer; false for any other value.</summary>
    public abstract bool IsIntegral(nint l, int index);

    /// <summary>True when a float holds a whole number a 64-bit integer can carry.</summary>
    protected static bool IsWholeNumber(double value) => Math.Floor(value) == value && Math.Abs(value) < 9.2e18;

    /// <summary>True for a number of the integer subtype; on a machine without one, for a number with an integer value.</summary>
    public abstract bool IsIntegerNumber(nint l, int index);

    public abstract bool ToBoolean(nint l, int index);

    public abstract byte* ToLString(nint l, int index, out nuint length);

    public abstract void* ToUserData(nint l, int index);


    public abstract long RawLength(nint l, int index);

    /// <summary>Makes room for this many more values on the stack; false when the stack cannot grow so far.</summary>
    public abstract bool CheckStack(nint l, int extra);

    public abstract void PushNil(nint l);

    public abstract void PushNumber(nint l, double value);

    public abstract void PushInteger(nint l, long value);

    public abstract void PushBoolean(nint l, bool value);

    public abstract void PushLString(nint l, byte* bytes, nuint length);

    public abstract void PushLightUserData(nint l, nint pointer);

    public abstract void PushCClosure(nint l, delegate* unmanaged<nint, int> function, int upvalues);

    public abstract void CreateTable(nint l, int arrayCount, int recordCount);

    public abstract int RawGetI(nint l, int index, long key);

    /// <summary>Pushes t[key] like <see cref="RawGetI"/> without answering the value's type, which costs LuaJIT a second call.</summary>
    public abstract void PushRawI(nint l, int index, long key);

    public abstract void RawSetI(nint l, int index, long key);

    public abstract void RawGet(nint l, int index);

    public abstract void RawSet(nint l, int index);

    public abstract int Next(nint l, int index);

    /// <summary>True when the two values are the same without metamethods (one function, one table).</summary>
    public abstract bool RawEqual(nint l, int index1, int index2);

    /// <summary>Pushes the table of globals.</summary>
    public abstract void PushGlobals(nint l);

    public abstract void* NewUserData(nint l, nuint size);

    public abstract void SetMetatable(nint l, int index);

    /// <summary>Pushes the value's metatable and answers true, or pushes nothing and answers false when it has none.</summary>
    public abstract bool GetMetatable(nint l, int index);


    public abstract int PCall(nint l, int arguments, int results, int handler);

    /// <summary>Compiles a text chunk; a binary (precompiled) chunk is refused as the machine refuses it in mode "t".</summary>
    public abstract int LoadText(nint l, byte* buffer, nuint length, byte* chunkName);

    /// <summary>Pops a table and makes it the globals of the chunk at the index (its environment, or its first upvalue).</summary>
    public abstract void SetChunkEnvironment(nint l, int index);

    public abstract int Ref(nint l, int table);

    public abstract void Unref(nint l, int table, int reference);

    public abstract int Gc(nint l, int what, int data);

    /// <summary>The function every allocation of the state goes through, and the pointer it is given.</summary>
    public abstract delegate* unmanaged<nint, nint, nuint, nuint, nint> GetAllocator(nint l, out nint data);

    public abstract void SetAllocator(nint l, delegate* unmanaged<nint, nint, nuint, nuint, nint> allocator, nint data);
}
