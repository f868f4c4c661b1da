/*
 * Implements the LuaApi calls over the C functions of the bundled Lua 5.4 library through one
 * shared Instance, which holds no state; whatever changes lives in the Lua state passed as l.
 * NewState comes first, because it makes sure the library has been opened in the right way before
 * a state exists. After that most members pass straight to the import of the matching C function,
 * while Remove, PushGlobals, ToInteger, IsIntegral and SetChunkEnvironment build their result from
 * several calls or a fixed key. Calls from Lua into managed code take the other direction: Entry,
 * then EntryPoint, then LuaDispatch.Enter with this Instance.
 */
using System.Runtime.InteropServices;
using Quorvale.Lua.Binding;

namespace Quorvale.Lua.Native;

/// <summary>The bundled Lua 5.4 (the native library of the KeraLua package), through its C API.</summary>
internal sealed unsafe class Lua54Api : LuaApi
{
    private const string Library = "lua54";

    /// <summary>The bundled native library's name, as the runtime resolves it.</summary>
    public const string LibraryName = Library;
    /// <summary>
    /// Lua 5.4 places the registry's pseudo-index 1000 below the negated stack limit of 1000000, so
    /// it is -1001000 and cannot meet a real stack index. A library built with another stack limit
    /// would need another value here.
    /// </summary>
    private const int Registry = -1000000 - 1000;
    /// <summary>
    /// The registry slot in which Lua 5.4 keeps the table of globals; PushGlobals reads it.
    /// </summary>
    private const int GlobalsKey = 2;

    /// <summary>
    /// Field initializers run before the static constructor's body, so this object exists before
    /// Register is called. That order holds because the private constructor makes no native call.
    /// </summary>
    public static readonly Lua54Api Instance = new();

    /// <summary>
    /// An explicit static constructor makes the runtime finish Register before outside code can use
    /// a static member or the Instance, and so before the first import is resolved.
    /// </summary>
    static Lua54Api() => LuaNativeLibraries.Register();

    private Lua54Api()
    {
    }

    public override string Name => "Lua 5.4";

    public override string Source => "bundled";

    public override bool HasIntegers => true;

    public override LuaBackend Backend => LuaBackend.Lua54;

    public override int RegistryIndex => Registry;

    /// <summary>
    /// Upvalues count down from the registry's index: upvalue 1 is -1001001, upvalue 2 is -1001002.
    /// The index starts at 1, since 0 would name the registry itself.
    /// </summary>
    public override int UpvalueIndex(int index) => Registry - index;

    public override delegate* unmanaged<nint, int> Entry => &EntryPoint;

    /// <summary>
    /// Lua calls this by its address only; C# code cannot call a method with this attribute. An
    /// exception that left it would end the process, so failures have to be dealt with inside
    /// LuaDispatch.Enter.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int EntryPoint(nint l) => LuaDispatch.Enter(Instance, l);

    public override nint NewState()
    {
        // Reading OpenFailure is what opens the library, once per process. It must come before
        // luaL_newstate, whose import would otherwise make the runtime load the library by itself.
        if (BundledLibrary.OpenFailure is { } failure)
        {
            throw new InvalidOperationException(failure);
        }

        // Lua answers 0 when it cannot allocate a state, and that 0 goes to the caller as it is.
        return luaL_newstate();
    }

    public override void OpenLibs(nint l) => luaL_openlibs(l);

    public override void Close(nint l) => lua_close(l);

    public override int GetTop(nint l) => lua_gettop(l);

    public override void SetTop(nint l, int index) => lua_settop(l, index);

    public override void PushValue(nint l, int index) => lua_pushvalue(l, index);


    public override void Remove(nint l, int index)
    {
        // Rotating by -1 carries the value at the index to the top, where it can be popped: with
        // a, b, c and index 1 the stack becomes b, c, a, and then b, c.
        lua_rotate(l, index, -1);
        lua_settop(l, -2);
    }

    /// <summary>
    /// Rotating by +1 brings the top value down to the index: a, b, c with index 1 becomes c, a, b.
    /// </summary>
    public override void Insert(nint l, int index) => lua_rotate(l, index, 1);

    public override int Type(nint l, int index) => lua_type(l, index);

    /// <summary>
    /// With null for the success flag, a value that is no number and cannot be read as one gives 0,
    /// the same as a real 0; TryToNumber tells them apart.
    /// </summary>
    public override double ToNumber(nint l, int index) => lua_tonumberx(l, index, null);

    public override long ToInteger(nint l, int index)
    {
        int isInteger;
        var value = lua_tointegerx(l, index, &isInteger);
        // lua_tointegerx refuses a float with a fraction, so such a value is read as a double and
        // cut towards zero: 3.7 gives 3 and -3.7 gives -3. A value that is no number at all ends
        // as 0.
        return isInteger != 0 ? value : (long)lua_tonumberx(l, index, null);
    }

    public override bool TryToNumber(nint l, int index, out double value)
    {
        int isNumber;
        value = lua_tonumberx(l, index, &isNumber);
        return isNumber != 0;
    }

    public override bool TryToInteger(nint l, int index, out long value)
    {
        int isInteger;
        // Accepts an integer, a float with a whole value and a string that reads as either: 3.0
        // and "10" succeed, while 3.5 fails and leaves value at 0. Unlike ToInteger, it never
        // truncates.
        value = lua_tointegerx(l, index, &isInteger);
        return isInteger != 0;
    }

    public override bool IsIntegral(nint l, int index)
    {
        // The integer subtype answers in one call; only a float needs its value looked at.
        if (lua_isinteger(l, index) != 0)
        {
            return true;
        }

        // The type is tested first because lua_tonumberx would also convert a string, and "10"
        // must answer false. A float 3.0 passes and 3.5 does not.
        return lua_type(l, index) == TypeNumber && IsWholeNumber(lua_tonumberx(l, index, null));
    }

    /// <summary>
    /// Looks at the subtype and not at the value, so a float 3.0 is false here although IsIntegral
    /// calls it true.
    /// </summary>
    public override bool IsIntegerNumber(nint l, int index) => lua_isinteger(l, index) != 0;

    public override bool ToBoolean(nint l, int index) => lua_toboolean(l, index) != 0;

    public override byte* ToLString(nint l, int index, out nuint length)
    {
        nuint size;
        // Lua turns a number into a string in its stack slot here, so calling this on the key of a
        // running Next loop would upset the traversal. Other types give null and length 0. The
        // bytes belong to Lua and stay valid only while the string is still referenced there.
        var text = lua_tolstring(l, index, &size);
        length = size;
        return text;
    }

    public override void* ToUserData(nint l, int index) => lua_touserdata(l, index);

    public override long RawLength(nint l, int index) => (long)lua_rawlen(l, index);

    public override void PushNil(nint l) => lua_pushnil(l);

    public override void PushNumber(nint l, double value) => lua_pushnumber(l, value);

    public override void PushInteger(nint l, long value) => lua_pushinteger(l, value);

    public override void PushBoolean(nint l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public override void PushLString(nint l, byte* bytes, nuint length) => lua_pushlstring(l, bytes, length);

    public override void PushLightUserData(nint l, nint pointer) => lua_pushlightuserdata(l, pointer);

    /// <summary>
    /// Pops the given count of values from the stack and stores them as the closure's upvalues, so
    /// they must be pushed beforehand, the first upvalue first.
    /// </summary>
    public override void PushCClosure(nint l, delegate* unmanaged<nint, int> function, int upvalues) => lua_pushcclosure(l, function, upvalues);

    public override void CreateTable(nint l, int arrayCount, int recordCount) => lua_createtable(l, arrayCount, recordCount);

    public override int RawGetI(nint l, int index, long key) => lua_rawgeti(l, index, key);

    public override void PushRawI(nint l, int index, long key) => lua_rawgeti(l, index, key);

    /// <summary>
    /// Pops the value from the top. Being raw, it runs no __newindex; RawSet below pops both key
    /// and value.
    /// </summary>
    public override void RawSetI(nint l, int index, long key) => lua_rawseti(l, index, key);

    /// <summary>
    /// Replaces the key on top of the stack with the value found, so the stack's height stays the
    /// same.
    /// </summary>
    public override void RawGet(nint l, int index) => lua_rawget(l, index);

    public override void RawSet(nint l, int index) => lua_rawset(l, index);

    public override bool CheckStack(nint l, int extra) => lua_checkstack(l, extra) != 0;

    public override bool GetMetatable(nint l, int index) => lua_getmetatable(l, index) != 0;

    /// <summary>
    /// Pops a key and pushes the next key and its value, or pushes nothing and answers 0 at the
    /// end. A traversal starts with nil as the key, and the value must be popped before the next
    /// call while the key stays.
    /// </summary>
    public override int Next(nint l, int index) => lua_next(l, index);

    public override bool RawEqual(nint l, int index1, int index2) => lua_rawequal(l, index1, index2) != 0;

    public override void PushGlobals(nint l) => lua_rawgeti(l, Registry, GlobalsKey);

    /// <summary>
    /// Asks for no user values, which Lua 5.4 could attach to the block. The memory belongs to
    /// Lua's collector and goes when the userdata is collected.
    /// </summary>
    public override void* NewUserData(nint l, nuint size) => lua_newuserdatauv(l, size, 0);

    public override void SetMetatable(nint l, int index) => lua_setmetatable(l, index);


    /// <summary>
    /// The two zeros are the continuation's context and the missing continuation, so the called
    /// function cannot yield across this call. On failure the arguments and the function are
    /// replaced by one error value.
    /// </summary>
    public override int PCall(nint l, int arguments, int results, int handler) => lua_pcallk(l, arguments, results, handler, 0, 0);

    public override int LoadText(nint l, byte* buffer, nuint length, byte* chunkName)
    {
        // Lua reads the mode as a C string, so the terminating zero is written out. The letter t
        // admits source text only.
        var mode = "t\0"u8;
        fixed (byte* text = mode)
        {
            return luaL_loadbufferx(l, buffer, length, chunkName, text);
        }
    }

    // A chunk's globals are its _ENV upvalue: the first one of a chunk as compiled, a later one of the function inside
    // the wrapper the watchdog's checks put around every chunk. A function that uses no global has none.
    public override void SetChunkEnvironment(nint l, int index)
    {
        // lua_getupvalue pushes a value, which would shift what a relative index means, so the
        // index is made absolute first: -2 with five values on the stack becomes 4. It must name a
        // real stack slot and not a pseudo-index.
        var function = index < 0 ? lua_gettop(l) + index + 1 : index;
        // Upvalues are numbered from 1, and the loop ends at the latest when lua_getupvalue
        // answers null past the last one.
        for (var n = 1; ; n++)
        {
            var name = lua_getupvalue(l, function, n);
            if (name == null)
            {
                // With a null name nothing was pushed, so the top value is still the environment
                // table. Popping it keeps the promise that the table is consumed even when the
                // chunk uses no globals.
                lua_settop(l, -2);
                return;
            }

            // Drops the upvalue's current value, which puts the environment table back on top,
            // where lua_setupvalue expects it.
            lua_settop(l, -2);
            if (MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name).SequenceEqual("_ENV"u8))
            {
                // Pops the table and stores it in the upvalue. Closures that share this upvalue
                // see the new globals too.
                lua_setupvalue(l, function, n);
                return;
            }
        }
    }

    /// <summary>
    /// Pops the top value and stores it in the table under a fresh integer key, which keeps it from
    /// being collected until Unref. A nil is not stored and gives the fixed reference -1.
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
    /// Blocks that the former allocator handed out are later resized and freed through the new one,
    /// so it must be able to deal with them.
    /// </summary>
    public override void SetAllocator(nint l, delegate* unmanaged<nint, nint, nuint, nuint, nint> allocator, nint data) => lua_setallocf(l, allocator, data);

    [DllImport(Library)] private static extern nint luaL_newstate();
    [DllImport(Library)] private static extern void luaL_openlibs(nint l);
    [DllImport(Library)] private static extern void lua_close(nint l);
    /// <summary>
    /// SuppressGCTransition saves the cost of switching thread modes, but allows only short calls
    /// that never come back into managed code. Imports that can allocate, and so reach a managed
    /// allocator, or that can run Lua code must go without it.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] private static extern int lua_gettop(nint l);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_settop(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushvalue(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_rotate(nint l, int index, int n);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_type(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern double lua_tonumberx(nint l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] private static extern long lua_tointegerx(nint l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_isinteger(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_toboolean(nint l, int index);
    /// <summary>
    /// Keeps the transition because converting a number to a string allocates.
    /// </summary>
    [DllImport(Library)] private static extern byte* lua_tolstring(nint l, int index, nuint* length);
    [DllImport(Library), SuppressGCTransition] private static extern void* lua_touserdata(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern nuint lua_rawlen(nint l, int index);
    /// <summary>
    /// Pushes in Lua 5.4 write into a slot that must already be free and do not grow the stack,
    /// which is why they can skip the transition. Room beyond what Lua grants a C function has to
    /// be asked for with CheckStack.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushnil(nint l);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushnumber(nint l, double value);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushinteger(nint l, long value);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushboolean(nint l, int value);
    [DllImport(Library)] private static extern byte* lua_pushlstring(nint l, byte* bytes, nuint length);
    [DllImport(Library), SuppressGCTransition] private static extern void lua_pushlightuserdata(nint l, nint pointer);
    [DllImport(Library)] private static extern void lua_pushcclosure(nint l, delegate* unmanaged<nint, int> function, int n);
    [DllImport(Library)] private static extern void lua_createtable(nint l, int narr, int nrec);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_rawgeti(nint l, int index, long n);
    [DllImport(Library)] private static extern void lua_rawseti(nint l, int index, long n);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_rawget(nint l, int index);
    [DllImport(Library)] private static extern void lua_rawset(nint l, int index);
    // Growing the stack allocates, through the heap budget's managed allocator: not callable without the GC transition.
    [DllImport(Library)] private static extern int lua_checkstack(nint l, int extra);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_getmetatable(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_next(nint l, int index);
    [DllImport(Library), SuppressGCTransition] private static extern int lua_rawequal(nint l, int index1, int index2);
    [DllImport(Library)] private static extern void* lua_newuserdatauv(nint l, nuint size, int userValues);
    [DllImport(Library)] private static extern int lua_setmetatable(nint l, int index);
    [DllImport(Library)] private static extern int lua_pcallk(nint l, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [DllImport(Library)] private static extern byte* lua_getupvalue(nint l, int function, int n);
    [DllImport(Library)] private static extern byte* lua_setupvalue(nint l, int funcIndex, int n);
    [DllImport(Library)] private static extern int luaL_loadbufferx(nint l, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(Library)] private static extern int luaL_ref(nint l, int t);
    [DllImport(Library)] private static extern void luaL_unref(nint l, int t, int reference);
    [DllImport(Library)] private static extern int lua_gc(nint l, int what, int data);
    [DllImport(Library)] private static extern delegate* unmanaged<nint, nint, nuint, nuint, nint> lua_getallocf(nint l, nint* data);
    [DllImport(Library)] private static extern void lua_setallocf(nint l, delegate* unmanaged<nint, nint, nuint, nuint, nint> allocator, nint data);
}
