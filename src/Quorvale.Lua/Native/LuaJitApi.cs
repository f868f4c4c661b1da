/*
 * Implements the LuaApi calls over the Lua 5.1 C functions of the system's LuaJIT library, through
 * one shared Instance without state of its own. Reading Unavailable runs Load once, and NewState
 * does so before it creates a state, because the bundled library has to be opened before LuaJIT's
 * symbols become global. Numbers here are doubles, so the integer members convert and check ranges
 * themselves. Lua reaches managed code by two ways: Entry leads to LuaDispatch.Enter, and Raises
 * leads through a RaisingEntry to LuaDispatch.EnterRaising. PushWhere, Concat and
 * RunningFunctionName exist only for this machine and supply parts of error messages.
 */
using System.Runtime.InteropServices;
using Quorvale.Lua.Binding;

namespace Quorvale.Lua.Native;

/// <summary>
/// LuaJIT 2.1 from the system's libluajit-5.1-2, through the Lua 5.1 C API. The library is opened with its symbols
/// global first, so C modules loaded later by <c>require</c> link against this machine.
/// </summary>
internal sealed unsafe class LuaJitApi : LuaApi
{
    private const string Library = "libluajit-5.1.so.2";
    /// <summary>
    /// The 5.1 interface has its own pseudo-indices, different from those of Lua 5.4, so callers
    /// must take them from the LuaApi instance they work with.
    /// </summary>
    private const int Registry = -10000;
    /// <summary>
    /// The table of globals has a pseudo-index of its own in 5.1, and upvalue indices count down
    /// from it.
    /// </summary>
    private const int Globals = -10002;
    private const int RtldLazy = 0x1;
    /// <summary>
    /// Makes the library's symbols visible to libraries opened later; without it a C module could
    /// not find the lua_ functions it links against.
    /// </summary>
    private const int RtldGlobal = 0x100;

    /// <summary>
    /// The result of Load is kept for the life of the process, so a failure is not tried again even
    /// if the library is installed meanwhile.
    /// </summary>
    private static readonly Lazy<string?> LoadFailure = new(Load);

    public static readonly LuaJitApi Instance = new();

    private LuaJitApi()
    {
    }

    /// <summary>Why the machine cannot run here, or none when its library is loaded.</summary>
    public static string? Unavailable => LoadFailure.Value;

    public override string Name => "LuaJIT";

    public override string Source => Library;

    public override bool HasIntegers => false;

    public override LuaBackend Backend => LuaBackend.LuaJit;


    public override int RegistryIndex => Registry;

    /// <summary>
    /// Upvalue 1 is -10003 and upvalue 2 is -10004. Index 0 would name the table of globals.
    /// </summary>
    public override int UpvalueIndex(int index) => Globals - index;

    public override delegate* unmanaged<nint, int> Entry => &EntryPoint;

    /// <summary>
    /// Lua calls this by its address only. A managed exception must not leave it, since that would
    /// end the process.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int EntryPoint(nint l) => LuaDispatch.Enter(Instance, l);

    /// <summary>
    /// Built on first use of Raises, from the managed callback and the address of the machine's
    /// lua_error. Raising a Lua error unwinds the native stack, which .NET does not support across
    /// managed frames on Linux, so lua_error is handed over as an address and not called from
    /// managed code here.
    /// </summary>
    private static readonly Lazy<nint> Raising = new(() =>
        (nint)RaisingEntry.Create(&RaisingEntryPoint, NativeLibrary.GetExport(NativeLibrary.Load(Library), "lua_error")));

    /// <summary>The entry of closures that raise their errors as the machine's own C functions do; none where it cannot be made.</summary>
    public delegate* unmanaged<nint, int> Raises => (delegate* unmanaged<nint, int>)Raising.Value;

    /// <summary>
    /// Serves closures made with Raises. It differs from EntryPoint only in going to EnterRaising.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RaisingEntryPoint(nint l) => LuaDispatch.EnterRaising(Instance, l);

    /// <summary>Pushes "source:line: " of the function at the level (1: the caller of the running C function), or "".</summary>
    public void PushWhere(nint l, int level) => luaL_where(l, level);

    /// <summary>
    /// Pops count values and pushes the one joined string; a count of 1 leaves the value alone and
    /// 0 pushes an empty string. Strings and numbers join directly, while other values would call
    /// for a metamethod.
    /// </summary>
    public void Concat(nint l, int count) => lua_concat(l, count);

    /// <summary>The name the running C function was called by, as the machine names it in a bad-argument error; "?" when unknown.</summary>
    public string RunningFunctionName(nint l)
    {
        // lua_Debug of the 5.1 interface: int event, then the name and namewhat pointers.
        var record = stackalloc byte[256];
        // The option n asks lua_getinfo for the name fields alone. It is read as a C string, hence
        // the written zero.
        var what = "n\0"u8;
        fixed (byte* options = what)
        {
            // Level 0 is the running function itself. lua_getstack must succeed first, because it
            // marks in the record which call lua_getinfo then describes; the short circuit keeps
            // lua_getinfo away from an unfilled record.
            if (lua_getstack(l, 0, record) == 0 || lua_getinfo(l, options, record) == 0)
            {
                return "?";
            }
        }

        // The name pointer follows a 4-byte int and is aligned to 8 bytes, so it sits at offset 8.
        // This holds for 64-bit processes only.
        var name = *(byte**)(record + 8);
        // The name comes from the way the function was called, so it is null when the call gives
        // none, for instance a call made from C.
        return name is null ? "?" : Marshal.PtrToStringUTF8((nint)name) ?? "?";
    }

    private static string? Load()
    {
        // Comes before the platform test, so registration happens even where LuaJIT is then
        // refused.
        LuaNativeLibraries.Register();
        if (!OperatingSystem.IsLinux())
        {
            return "LuaJIT is taken from the system's libluajit-5.1-2, which exists on Linux only";
        }

        // LuaJIT's symbols go global for the C modules; the bundled machine must have bound its own names before.
        if (BundledLibrary.OpenFailure is { } bundledFailure)
        {
            // A bundled library that failed to open also rules out LuaJIT: going on would make
            // LuaJIT's names global while the bundled library might still be loaded later and bind
            // to them.
            return bundledFailure;
        }

        // The handle is never closed, so the library and its global symbols stay for the life of
        // the process. The later imports by the same library name then find it already loaded.
        var handle = BundledLibrary.dlopen(Library, RtldLazy | RtldGlobal);
        if (handle == 0)
        {
            // dlerror reports the latest failure and clears it, so it has to be read straight
            // after dlopen, before any other call of that family.
            var reason = Marshal.PtrToStringUTF8(BundledLibrary.dlerror()) ?? "unknown reason";
            return $"{Library} could not be loaded ({reason}); install the Debian package libluajit-5.1-2";
        }

        return null;
    }

    public override nint NewState()
    {
        // This test also does the loading. Without it the first import would load the library
        // through the runtime, and its symbols would not be made global by Load.
        if (Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        return luaL_newstate();
    }

    public override void OpenLibs(nint l) => luaL_openlibs(l);

    public override void Close(nint l) => lua_close(l);

    public override int GetTop(nint l) => lua_gettop(l);

    public override void SetTop(nint l, int index) => lua_settop(l, index);

    public override void PushValue(nint l, int index) => lua_pushvalue(l, index);


    public override void Remove(nint l, int index) => lua_remove(l, index);

    public override void Insert(nint l, int index) => lua_insert(l, index);

    public override int Type(nint l, int index) => lua_type(l, index);

    /// <summary>
    /// Converts numeric strings as well, and gives 0 for a value that cannot be read as a number.
    /// </summary>
    public override double ToNumber(nint l, int index) => lua_tonumber(l, index);

    public override long ToInteger(nint l, int index)
    {
        var value = lua_tonumber(l, index);
        // The cast cuts towards zero, so 3.7 gives 3. The range test turns 1e300 into 0, and NaN
        // as well, because its comparisons are false.
        return value is >= long.MinValue and <= long.MaxValue ? (long)value : 0;
    }

    public override bool TryToNumber(nint l, int index, out double value)
    {
        int isNumber;
        // lua_tonumberx is not part of plain Lua 5.1; LuaJIT 2.1 adds it. It reports success apart
        // from the value, which a lone 0 from lua_tonumber could not do.
        value = lua_tonumberx(l, index, &isNumber);
        return isNumber != 0;
    }

    public override bool TryToInteger(nint l, int index, out long value)
    {
        var found = TryToNumber(l, index, out var number);
        value = number is >= long.MinValue and <= long.MaxValue ? (long)number : 0;
        // True says only that the value reads as a number. 3.5 answers true with 3, where Lua 5.4
        // answers false, and 1e300 answers true with 0.
        return found;
    }

    // lua_tonumber converts numeric strings too, so only a value of type number is asked for its value.
    public override bool IsIntegral(nint l, int index) => lua_type(l, index) == TypeNumber && IsWholeNumber(lua_tonumber(l, index));

    /// <summary>
    /// There is no integer subtype to ask for, so the value decides: 3.0 is true and 3.5 is false.
    /// The caller must already know that the value is a number, since lua_tonumber also converts
    /// strings and gives 0 for other types.
    /// </summary>
    public override bool IsIntegerNumber(nint l, int index) => IsWholeNumber(lua_tonumber(l, index));

    public override bool ToBoolean(nint l, int index) => lua_toboolean(l, index) != 0;

    public override byte* ToLString(nint l, int index, out nuint length)
    {
        nuint size;
        // As in Lua 5.4, a number is changed into a string in its slot, so this must not be used
        // on the key of a running Next loop. A value that is neither gives null and length 0, and
        // the bytes remain Lua's.
        var text = lua_tolstring(l, index, &size);
        length = size;
        return text;
    }

    public override void* ToUserData(nint l, int index) => lua_touserdata(l, index);

    public override long RawLength(nint l, int index) => (long)lua_objlen(l, index);

    public override void PushNil(nint l) => lua_pushnil(l);

    public override void PushNumber(nint l, double value) => lua_pushnumber(l, value);

    /// <summary>
    /// The value becomes a double, which is exact only up to 2^53 in size: 9007199254740993 arrives
    /// as 9007199254740992.
    /// </summary>
    public override void PushInteger(nint l, long value) => lua_pushnumber(l, value);

    public override void PushBoolean(nint l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public override void PushLString(nint l, byte* bytes, nuint length) => lua_pushlstring(l, bytes, length);

    public override void PushLightUserData(nint l, nint pointer) => lua_pushlightuserdata(l, pointer);

    public override void PushCClosure(nint l, delegate* unmanaged<nint, int> function, int upvalues) => lua_pushcclosure(l, function, upvalues);

    public override void CreateTable(nint l, int arrayCount, int recordCount) => lua_createtable(l, arrayCount, recordCount);

    public override int RawGetI(nint l, int index, long key)
    {
        // The 5.1 function takes a 32-bit key. The checked cast throws an OverflowException for a
        // larger one, where a plain cast would turn 2147483648 into -2147483648 and read another
        // slot.
        lua_rawgeti(l, index, checked((int)key));
        // In 5.1 lua_rawgeti returns nothing, so the type is asked of the value just pushed.
        return lua_type(l, -1);
    }

    public override void PushRawI(nint l, int index, long key) => lua_rawgeti(l, index, checked((int)key));

    /// <summary>
    /// Pops the value from the top. A key outside the 32-bit range throws before the native call,
    /// so the value then stays on the stack.
    /// </summary>
    public override void RawSetI(nint l, int index, long key) => lua_rawseti(l, index, checked((int)key));

    public override void RawGet(nint l, int index) => lua_rawget(l, index);

    public override void RawSet(nint l, int index) => lua_rawset(l, index);

    public override bool CheckStack(nint l, int extra) => lua_checkstack(l, extra) != 0;

    public override bool GetMetatable(nint l, int index) => lua_getmetatable(l, index) != 0;

    /// <summary>
    /// Pops a key and pushes the next pair, or pushes nothing and answers 0 at the end. The key
    /// must come from the same traversal, or be nil to start one.
    /// </summary>
    public override int Next(nint l, int index) => lua_next(l, index);

    public override bool RawEqual(nint l, int index1, int index2) => lua_rawequal(l, index1, index2) != 0;

    /// <summary>
    /// Copies the table from its pseudo-index, so no registry lookup is needed as in Lua 5.4.
    /// </summary>
    public override void PushGlobals(nint l) => lua_pushvalue(l, Globals);

    public override void* NewUserData(nint l, nuint size) => lua_newuserdata(l, size);

    public override void SetMetatable(nint l, int index) => lua_setmetatable(l, index);


    /// <summary>
    /// The 5.1 call takes no continuation. Status 0 means success; otherwise the function and its
    /// arguments are replaced by one error value.
    /// </summary>
    public override int PCall(nint l, int arguments, int results, int handler) => lua_pcall(l, arguments, results, handler);

    public override int LoadText(nint l, byte* buffer, nuint length, byte* chunkName)
    {
        var mode = "t\0"u8;
        fixed (byte* text = mode)
        {
            // The plain 5.1 loader has no mode argument and would accept bytecode too. LuaJIT's
            // luaL_loadbufferx takes the mode, so precompiled chunks are refused here as in Lua
            // 5.4.
            return luaL_loadbufferx(l, buffer, length, chunkName, text);
        }
    }

    /// <summary>
    /// In 5.1 a function carries its environment itself, so there is no upvalue to search for.
    /// Functions that the chunk creates when it runs inherit the table, so it must be set before
    /// the chunk is called.
    /// </summary>
    public override void SetChunkEnvironment(nint l, int index) => lua_setfenv(l, index);

    /// <summary>
    /// Pops the top value and keeps it in the table under a new key until Unref gives the key back.
    /// </summary>
    public override int Ref(nint l, int table) => luaL_ref(l, table);

    public override void Unref(nint l, int table, int reference) => luaL_unref(l, table, reference);

    public override int Gc(nint l, int what, int data) => lua_gc(l, what, data);

    public override delegate* unmanaged<nint, nint, nuint, nuint, nint> GetAllocator(nint l, out nint data)
    {
        nint pointer;
        var allocator = lua_getallocf(l, &pointer);
        data = pointer;
        return allocator;
    }

    /// <summary>
    /// Memory obtained from the former allocator is later resized and freed through the new one,
    /// which must therefore handle those blocks too.
    /// </summary>
    public override void SetAllocator(nint l, delegate* unmanaged<nint, nint, nuint, nuint, nint> allocator, nint data) => lua_setallocf(l, allocator, data);

    // LuaJIT grows the stack on any push that finds it full, and every allocation goes through the heap budget's
    // managed allocator, which cannot be called from a native call that skipped the GC transition: only calls that
    // never push may skip it.
    [DllImport(Library)] private static extern nint luaL_newstate();
    [DllImport(Library)] private static extern void luaL_openlibs(nint l);
    [DllImport(Library)] private static extern void lua_close(nint l);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_gettop(nint l);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_settop(nint l, int index);
    [DllImport(Library)] private static extern void lua_pushvalue(nint l, int index);
    /// <summary>
    /// Remove and insert only shift values within the slots in use, so they need no stack growth
    /// and can skip the transition.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] private static extern void lua_remove(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_insert(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_type(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern double lua_tonumber(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern double lua_tonumberx(nint l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_toboolean(nint l, int index);
    [DllImport(Library)] private static extern byte* lua_tolstring(nint l, int index, nuint* length);
    [DllImport(Library), SuppressGCTransition] private static extern void* lua_touserdata(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern nuint lua_objlen(nint l, int index);
    [DllImport(Library)] private static extern void lua_pushnil(nint l);
    [DllImport(Library)] private static extern void lua_pushnumber(nint l, double value);
    [DllImport(Library)] private static extern void lua_pushboolean(nint l, int value);
    [DllImport(Library)] private static extern void lua_pushlstring(nint l, byte* bytes, nuint length);
    [DllImport(Library)] private static extern void lua_pushlightuserdata(nint l, nint pointer);
    [DllImport(Library)] private static extern void lua_pushcclosure(nint l, delegate* unmanaged<nint, int> function, int n);
    [DllImport(Library)] private static extern void lua_createtable(nint l, int narr, int nrec);
    /// <summary>
    /// Unlike its Lua 5.4 namesake, it returns nothing and takes an int key.
    /// </summary>
    [DllImport(Library)] private static extern void lua_rawgeti(nint l, int index, int n);
    [DllImport(Library)] private static extern void lua_rawseti(nint l, int index, int n);
    /// <summary>
    /// The result takes the key's slot, so nothing is pushed; lua_rawgeti above has no key on the
    /// stack to replace and keeps the transition.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] private static extern void lua_rawget(nint l, int index);
    [DllImport(Library)] private static extern void lua_rawset(nint l, int index);
    [DllImport(Library)] private static extern int lua_checkstack(nint l, int extra);
    /// <summary>
    /// Pushes the metatable when there is one, so it keeps the transition here although the Lua 5.4
    /// import skips it. The same goes for lua_next.
    /// </summary>
    [DllImport(Library)] private static extern int lua_getmetatable(nint l, int index);
    [DllImport(Library)] private static extern int lua_next(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_rawequal(nint l, int index1, int index2);
    [DllImport(Library)] private static extern void* lua_newuserdata(nint l, nuint size);
    [DllImport(Library)] private static extern int lua_setmetatable(nint l, int index);
    [DllImport(Library)] private static extern int lua_pcall(nint l, int nargs, int nresults, int errfunc);
    [DllImport(Library)] private static extern int luaL_loadbufferx(nint l, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(Library)] private static extern int lua_setfenv(nint l, int index);
    [DllImport(Library)] private static extern int luaL_ref(nint l, int t);
    [DllImport(Library)] private static extern void luaL_unref(nint l, int t, int reference);
    [DllImport(Library)] private static extern int lua_gc(nint l, int what, int data);
    [DllImport(Library)] private static extern delegate* unmanaged<nint, nint, nuint, nuint, nint> lua_getallocf(nint l, nint* data);
    [DllImport(Library)] private static extern void lua_setallocf(nint l, delegate* unmanaged<nint, nint, nuint, nuint, nint> allocator, nint data);
    /// <summary>
    /// Pushes its text instead of returning it, so a message pushed after it can be joined to it
    /// with lua_concat and a count of 2.
    /// </summary>
    [DllImport(Library)] private static extern void luaL_where(nint l, int level);
    [DllImport(Library)] private static extern void lua_concat(nint l, int count);
    [DllImport(Library)] private static extern int lua_getstack(nint l, int level, byte* record);
    [DllImport(Library)] private static extern int lua_getinfo(nint l, byte* what, byte* record);
}
