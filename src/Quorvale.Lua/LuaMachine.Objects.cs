/*
 * Carries values between the shell and Lua in both directions and builds the metatables that give
 * shell objects their behaviour in scripts. PushAny picks a conversion by runtime type and hands
 * what has no Lua counterpart to PushObject, which reuses the object's userdata or makes one
 * around a GCHandle; ToAny and ObjectAt read values back. Metatables are built on first use by
 * functions of the bind script and then kept as registry references. The id index, the Lua table
 * of userdata and the id stored in the userdata must agree, which PushObject sets up and
 * ReleaseUserData undoes.
 */
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using Quorvale.Lua.Binding;
using Quorvale.Lua.Native;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

// How shell values live in Lua: objects as one userdata each (held by a handle, released when Lua collects it),
// value types as copies, everything else converted.
public sealed unsafe partial class LuaMachine
{
    /// <summary>
    /// Registry reference of the Lua table that maps an object's id to its userdata.
    /// </summary>
    private readonly int objectsRef;
    /// <summary>
    /// Compares by reference, so two equal but distinct objects get separate userdata. The keys are
    /// strong references, so an entry keeps its object alive until it is removed.
    /// </summary>
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LuaTypeBinding, (int Meta, int Static)> typeRefs = new();
    /// <summary>
    /// Metatable references indexed by value type id, where 0 means not built yet;
    /// SetValueMetatable grows the array.
    /// </summary>
    private int[] valueMetaRefs = new int[16];
    private int opaqueRef;
    private int collectionRef;
    /// <summary>
    /// The last id given out. PushObject increments before use, so the first id is 1 and ids are
    /// not reused after a release.
    /// </summary>
    private int nextObjectId;

    /// <summary>How many shell objects Lua holds userdata for.</summary>
    internal int LiveObjects => objectIds.Count;

    internal void PushText(LuaApi callerApi, nint l, string? value)
    {
        if (value is null)
        {
            callerApi.PushNil(l);
            return;
        }

        PushText(callerApi, l, value.AsSpan());
    }

    /// <summary>
    /// Lua takes a byte length with the pointer, so the text needs no terminator and may contain
    /// zero characters.
    /// </summary>
    internal static void PushText(LuaApi callerApi, nint l, ReadOnlySpan<char> value)
    {
        var length = Encoding.UTF8.GetByteCount(value);
        // The limit counts UTF-8 bytes, not characters: 200 characters of two bytes each make 400
        // bytes and take the array path below. Short texts stay on the stack and allocate no
        // managed memory.
        if (length <= 256)
        {
            var buffer = stackalloc byte[length];
            Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, length));
            callerApi.PushLString(l, buffer, (nuint)length);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(value.ToArray());
        fixed (byte* pointer = bytes)
        {
            callerApi.PushLString(l, pointer, (nuint)length);
        }
    }

    /// <summary>
    /// Gives an empty string where Lua has no text for the value. Lua's own conversion turns a
    /// number into a string in its stack slot, so a slot that must stay a number should be copied
    /// before it is read here.
    /// </summary>
    internal static string ReadText(LuaApi callerApi, nint l, int index)
    {
        var text = callerApi.ToLString(l, index, out var length);
        return text is null ? "" : Encoding.UTF8.GetString(text, checked((int)length));
    }

    internal void PushFunction(LuaApi callerApi, nint l, LuaFunctionRef? function)
    {
        // A reference is only an index into its own machine's registry; in another machine the
        // same number would name an unrelated value, so a foreign function becomes nil.
        if (LuaFunctionRef.IsNone(function) || !ReferenceEquals(function!.Machine, this))
        {
            callerApi.PushNil(l);
            return;
        }

        callerApi.PushRawI(l, registry, function.Reference);
    }

    /// <summary>Pushes any value by its runtime type.</summary>
    internal void PushAny(LuaApi callerApi, nint l, object? value)
    {
        switch (value)
        {
            case null:
                callerApi.PushNil(l);
                break;
            case string text:
                PushText(callerApi, l, text);
                break;
            case bool flag:
                callerApi.PushBoolean(l, flag);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                callerApi.PushInteger(l, Convert.ToInt64(value));
                break;
            case ulong large:
                // Keeps the 64 bits and lets the sign change: ulong.MaxValue arrives in Lua as -1.
                callerApi.PushInteger(l, unchecked((long)large));
                break;
            case float or double or decimal:
                callerApi.PushNumber(l, Convert.ToDouble(value));
                break;
            case char unit:
                PushText(callerApi, l, unit.ToString());
                break;
            // A boxed enum does not match the integer patterns above, so it needs its own case.
            // The conversion is checked: a ulong-based enum value above long.MaxValue throws.
            case Enum:
                callerApi.PushInteger(l, Convert.ToInt64(value));
                break;
            case byte[] bytes:
                new LuaState(callerApi, l, this).PushBytes(bytes);
                break;
            case LuaByteBuffer { buffer: { } buffer } data:
                // The stated length is clamped to the array, so a length of 10 over a 4-byte
                // buffer sends 4 bytes and a negative one sends none. A LuaByteBuffer whose buffer
                // is null does not match this case and goes on to PushObject.
                new LuaState(callerApi, l, this).PushBytes(buffer.AsSpan(0, Math.Clamp(data.Length, 0, buffer.Length)).ToArray());
                break;
            case ArraySegment<byte> segment:
                new LuaState(callerApi, l, this).PushBytes(segment.ToArray());
                break;
            case LuaFunctionRef function:
                PushFunction(callerApi, l, function);
                break;
            default:
                PushObject(callerApi, l, value);
                break;
        }
    }

    /// <summary>Pushes a shell object as its one userdata; a boxed exposed value type as a copy.</summary>
    internal void PushObject(LuaApi callerApi, nint l, object? value)
    {
        if (value is null)
        {
            callerApi.PushNil(l);
            return;
        }

        // The index may still know an object whose table slot no longer holds its userdata. The
        // slot's type is therefore checked, and on a miss the value and the table are popped and a
        // new userdata is made.
        if (objectIds.TryGetValue(value, out var known))
        {
            callerApi.PushRawI(l, registry, objectsRef);
            if (callerApi.RawGetI(l, -1, known) == TypeUserData)
            {
                callerApi.Remove(l, -2);
                return;
            }

            callerApi.SetTop(l, -3);
        }

        var binding = LuaTypeRegistry.Resolve(value.GetType());
        // Only an exact type match is copied as a struct, because the binding writes the payload
        // in its own type's layout. A value resolved to some other struct binding gets the opaque
        // metatable below.
        if (binding is { Kind: LuaTypeKind.Struct } && binding.Type == value.GetType())
        {
            binding.PushBoxed(new LuaState(callerApi, l, this), value);
            return;
        }

        // A class binding comes before the collection test, so a bound type that is also a list
        // keeps its own members. The metatable is settled before the handle is allocated, so a
        // binding that fails to build leaks no handle.
        var metatable = binding is { Kind: LuaTypeKind.Class or LuaTypeKind.Static } ? TypeRefs(binding).Meta
            : value is IList or IDictionary ? CollectionMetatable()
            : OpaqueMetatable();
        var id = ++nextObjectId;
        // Lua does not clear this memory. The fields are filled in before the metatable goes on,
        // since from then on the collect function may read them.
        var userData = (LuaUserData*)callerApi.NewUserData(l, (nuint)sizeof(LuaUserData));
        userData->Mark = LuaUserData.Marker;
        userData->TypeId = LuaUserData.ObjectTypeId;
        userData->Reserved = id;
        // A normal handle keeps the object alive for as long as the userdata holds it;
        // ReleaseUserData frees it.
        userData->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(value));
        callerApi.PushRawI(l, registry, metatable);
        callerApi.SetMetatable(l, -2);
        // Stores a second reference to the userdata under its id, then pops only the table,
        // leaving the userdata on top as the result.
        callerApi.PushRawI(l, registry, objectsRef);
        callerApi.PushValue(l, -2);
        callerApi.RawSetI(l, -2, id);
        callerApi.SetTop(l, -2);
        // Assigns instead of adding, because a stale id for the same object may still be there.
        // ReleaseUserData compares ids so that the old userdata cannot remove this newer entry.
        objectIds[value] = id;
    }

    /// <summary>
    /// Expects the value's userdata on top of the stack and leaves it there.
    /// </summary>
    internal void SetValueMetatable(LuaApi callerApi, nint l, int valueTypeId)
    {
        if (valueTypeId >= valueMetaRefs.Length || valueMetaRefs[valueTypeId] == 0)
        {
            var meta = TypeRefs(LuaTypeRegistry.ValueBinding(valueTypeId)).Meta;
            if (valueTypeId >= valueMetaRefs.Length)
            {
                // Growth at least doubles but always reaches the id: from 16 slots, id 16 gives 32
                // and id 40 gives 41.
                Array.Resize(ref valueMetaRefs, Math.Max(valueTypeId + 1, valueMetaRefs.Length * 2));
            }

            valueMetaRefs[valueTypeId] = meta;
        }

        callerApi.PushRawI(l, registry, valueMetaRefs[valueTypeId]);
        callerApi.SetMetatable(l, -2);
    }

    /// <summary>The shell object held by the userdata at the index (a boxed copy for a value), or none.</summary>
    internal object? ObjectAt(LuaApi callerApi, nint l, int index)
    {
        // Anything but a userdata gives no pointer, or (a light userdata) a length of 0.
        var pointer = (LuaUserData*)callerApi.ToUserData(l, index);
        if (pointer is null || !LuaUserData.IsOurs(pointer, callerApi.RawLength(l, index)))
        {
            return null;
        }

        if (pointer->TypeId != LuaUserData.ObjectTypeId)
        {
            return LuaTypeRegistry.ValueBinding(pointer->TypeId).ReadBoxed((byte*)pointer + LuaUserData.PayloadOffset);
        }

        // A handle of 0 marks a userdata that has already let go of its object.
        return pointer->Handle == 0 ? null : GCHandle.FromIntPtr(pointer->Handle).Target;
    }

    /// <summary>A Lua value as a shell value: numbers as long or double, a table as the array of its items 1 to n.</summary>
    internal object? ToAny(LuaApi callerApi, nint l, int index)
    {
        switch (callerApi.Type(l, index))
        {
            case TypeBoolean:
                return callerApi.ToBoolean(l, index);
            case TypeNumber:
                // Box returns object, which makes the whole conditional an object. With a plain
                // long here, C# would widen it to double and integers would lose their type.
                return callerApi.IsIntegerNumber(l, index) ? Box(callerApi.ToInteger(l, index)) : callerApi.ToNumber(l, index);
            case TypeString:
                return ReadText(callerApi, l, index);
            case TypeFunction:
                // Taking a reference pops the value, so a copy is pushed first and the caller's
                // stack stays as it was. The new LuaFunctionRef owns the registry reference.
                callerApi.PushValue(l, index);
                return new LuaFunctionRef(this, callerApi.Ref(l, registry));
            case TypeUserData:
                return ObjectAt(callerApi, l, index);
            case TypeTable:
                return TableItems(callerApi, l, index);
            default:
                return null;
        }
    }

    /// <summary>Pushes a new Lua sequence of the values (items 1 to n), each by its runtime type.</summary>
    internal void PushSequence(LuaApi callerApi, nint l, IReadOnlyList<object?> values)
    {
        callerApi.CreateTable(l, values.Count, 0);
        for (var i = 0; i < values.Count; i++)
        {
            // A null item is stored as nil and leaves a hole, so Lua's length of the table may
            // come out shorter than the list.
            PushAny(callerApi, l, values[i]);
            callerApi.RawSetI(l, -2, i + 1);
        }
    }

    /// <summary>
    /// Holds -128 to 1023 as boxed longs, 1152 in all. Box adds 128 to find the slot: -128 is at 0
    /// and 1023 at 1151.
    /// </summary>
    private static readonly object[] SmallIntegers = Enumerable.Range(-128, 1152).Select(i => (object)(long)i).ToArray();

    // Results are mostly small counts and ids; their boxes are shared instead of made for every call.
    private static object Box(long value) => value is >= -128 and < 1024 ? SmallIntegers[value + 128] : value;

    /// <summary>
    /// Names a value's type for messages: the registry's name for a shell object, otherwise Lua's
    /// type name. A userdata that yields no object is just "userdata".
    /// </summary>
    internal string Describe(LuaApi callerApi, nint l, int index)
    {
        var type = callerApi.Type(l, index);
        if (type == TypeUserData && ObjectAt(callerApi, l, index) is { } target)
        {
            return LuaTypeRegistry.NameOf(target.GetType());
        }

        return type switch
        {
            TypeNone or TypeNil => "nil",
            TypeBoolean => "boolean",
            TypeLightUserData => "light userdata",
            TypeNumber => "number",
            TypeString => "string",
            TypeTable => "table",
            TypeFunction => "function",
            TypeThread => "thread",
            _ => "userdata",
        };
    }

    private object?[] TableItems(LuaApi callerApi, nint l, int index)
    {
        // The loop pushes onto the stack, which would shift a relative index, so it is made
        // absolute: with 5 values on the stack, -1 becomes 5. Indexes at or below the registry's
        // are pseudo-indexes and stay as they are.
        var absolute = index < 0 && index > registry ? callerApi.GetTop(l) + index + 1 : index;
        // The raw length ignores metamethods. Keys outside 1 to n are left out, and with holes in
        // the table Lua may choose any border as n.
        var count = checked((int)callerApi.RawLength(l, absolute));
        var items = new object?[count];
        for (var i = 0; i < count; i++)
        {
            callerApi.RawGetI(l, absolute, i + 1);
            items[i] = ToAny(callerApi, l, -1);
            callerApi.SetTop(l, -2);
        }

        return items;
    }

    // ---- Metatables ----

    private void PushStaticTable(LuaTypeBinding binding)
    {
        if (binding.Kind == LuaTypeKind.Enum)
        {
            PushEnumTable(binding);
            return;
        }

        api.RawGetI(main, registry, TypeRefs(binding).Static);
    }

    /// <summary>
    /// Builds a new table on the main thread's stack at each call, so a script that changes one
    /// does not affect later ones.
    /// </summary>
    private void PushEnumTable(LuaTypeBinding binding)
    {
        api.CreateTable(main, 0, binding.EnumValues.Count);
        foreach (var (name, value) in binding.EnumValues)
        {
            PushText(api, main, name);
            api.PushInteger(main, value);
            api.RawSet(main, -3);
        }
    }

    /// <summary>
    /// Describes the binding in a table, has the bind script's "type" function turn it into a
    /// metatable and a statics table, and caches both. The work runs on the main thread's stack
    /// whichever thread is pushing; the registry is common to them, so the references hold
    /// everywhere.
    /// </summary>
    private (int Meta, int Static) TypeRefs(LuaTypeBinding binding)
    {
        if (typeRefs.TryGetValue(binding, out var refs))
        {
            return refs;
        }

        // The base type is built first, recursively, because its finished metatable is passed in
        // below. Zero means there is no class or static base.
        var baseMeta = binding.Base is { Kind: LuaTypeKind.Class or LuaTypeKind.Static } parent ? TypeRefs(parent).Meta : 0;
        var l = main;
        var top = api.GetTop(l);
        PushBindFunction(l, "type");
        api.CreateTable(l, 0, 12);
        SetField(l, "name", () => PushText(api, l, binding.Name));
        SetGroup(l, "methods", binding, LuaMemberKind.Method);
        SetGroup(l, "getters", binding, LuaMemberKind.Getter);
        SetGroup(l, "setters", binding, LuaMemberKind.Setter);
        SetGroup(l, "statics", binding, LuaMemberKind.StaticMethod);
        SetGroup(l, "staticGetters", binding, LuaMemberKind.StaticGetter);
        SetGroup(l, "staticSetters", binding, LuaMemberKind.StaticSetter);
        SetGroup(l, "operators", binding, LuaMemberKind.Operator);
        SetGroup(l, "eventAdds", binding, LuaMemberKind.EventAdd);
        SetGroup(l, "eventRemoves", binding, LuaMemberKind.EventRemove);
        foreach (var member in binding.Members.Where(m => m.Kind == LuaMemberKind.Constructor))
        {
            // With several constructors, each overwrites the field and the last in the list stays.
            SetField(l, "ctor", () => PushClosure(l, member.Function));
        }

        SetField(l, "tostring", () => PushClosure(l, &LuaObjectNatives.ToText));
        // Struct userdata holds a copy and no handle, so there is nothing to release when it is
        // collected.
        if (binding.Kind != LuaTypeKind.Struct)
        {
            SetField(l, "gc", () => PushClosure(l, &LuaObjectNatives.Collect));
        }

        if (baseMeta != 0)
        {
            SetField(l, "base", () => api.RawGetI(l, registry, baseMeta));
        }

        SetField(l, "enums", () =>
        {
            api.CreateTable(l, 0, binding.NestedEnums.Count);
            foreach (var (name, enumType) in binding.NestedEnums)
            {
                PushText(api, l, name);
                if (LuaTypeRegistry.Find(enumType) is { } nested)
                {
                    PushEnumTable(nested);
                }
                else
                {
                    // Setting nil creates no field, so a nested enum without a registered binding
                    // is simply absent.
                    api.PushNil(l);
                }

                api.RawSet(l, -3);
            }
        });
        if (api.PCall(l, 1, 2, 0) != StatusOk)
        {
            // The message is read before the stack is reset, which would discard it. Nothing has
            // been cached at this point, so a later call tries the build again.
            var message = ErrorText(l);
            api.SetTop(l, top);
            throw new InvalidOperationException($"The script binding of {binding.Type.FullName} could not be built: {message}");
        }

        // Each reference pops the top value, so the function's second result, the metatable, is
        // taken first and its first result, the statics table, after it.
        var meta = api.Ref(l, registry);
        var statics = api.Ref(l, registry);
        api.SetTop(l, top);
        refs = (meta, statics);
        typeRefs[binding] = refs;
        return refs;
    }

    private int CollectionMetatable()
    {
        if (collectionRef == 0)
        {
            // The bind function takes its arguments by position, so the order of these closures
            // matters and the count given to CallForRef must match them.
            PushBindFunction(main, "collection");
            PushClosure(main, &LuaCollectionNatives.Get);
            PushClosure(main, &LuaCollectionNatives.Set);
            PushClosure(main, &LuaCollectionNatives.Count);
            PushClosure(main, &LuaCollectionNatives.Keys);
            PushClosure(main, &LuaCollectionNatives.Call);
            PushClosure(main, &LuaObjectNatives.ToText);
            PushClosure(main, &LuaObjectNatives.Collect);
            collectionRef = CallForRef("collection", 7);
        }

        return collectionRef;
    }

    /// <summary>
    /// For objects with neither a class binding nor a collection interface: the bind script gets
    /// only a text conversion and a release function for them.
    /// </summary>
    private int OpaqueMetatable()
    {
        if (opaqueRef == 0)
        {
            PushBindFunction(main, "opaque");
            PushClosure(main, &LuaObjectNatives.ToText);
            PushClosure(main, &LuaObjectNatives.Collect);
            opaqueRef = CallForRef("opaque", 2);
        }

        return opaqueRef;
    }

    /// <summary>
    /// Expects the function and then its arguments on the main thread's stack. The call consumes
    /// them and the reference pops the result, leaving the stack as it was before the function was
    /// pushed.
    /// </summary>
    private int CallForRef(string what, int arguments)
    {
        if (api.PCall(main, arguments, 1, 0) != StatusOk)
        {
            throw new InvalidOperationException($"The {what} metatable could not be built: {ErrorText(main)}");
        }

        return api.Ref(main, registry);
    }

    private void PushBindFunction(nint l, string name)
    {
        api.RawGetI(l, registry, bindRef);
        PushText(api, l, name);
        api.RawGet(l, -2);
        // Removes the bind table from beneath the function, so that only the function remains.
        api.Remove(l, -2);
    }

    /// <summary>
    /// The target table must be on top, and the callback must leave exactly one value; otherwise
    /// index -3 no longer points at the table.
    /// </summary>
    private void SetField(nint l, string name, Action pushValue)
    {
        PushText(api, l, name);
        pushValue();
        api.RawSet(l, -3);
    }

    private void SetGroup(nint l, string name, LuaTypeBinding binding, LuaMemberKind kind)
    {
        SetField(l, name, () =>
        {
            // The group table is made even when no member has this kind, so the bind script finds
            // a table under the name.
            api.CreateTable(l, 0, 8);
            foreach (var member in binding.Members)
            {
                if (member.Kind == kind)
                {
                    PushText(api, l, member.Name);
                    PushClosure(l, member.Function);
                    api.RawSet(l, -3);
                }
            }
        });
    }

    /// <summary>Pushes a managed function as a Lua C function of this machine.</summary>
    internal void PushClosure(nint l, delegate*<LuaState, int> function)
    {
        // Closures share one native entry point and differ only in this upvalue, which combines
        // the machine's slot with the function's id.
        api.PushLightUserData(l, LuaDispatch.Upvalue(slot, LuaDispatch.FunctionId(function)));
        api.PushCClosure(l, api.Entry, 1);
    }

    private int NewWeakTable()
    {
        api.CreateTable(main, 0, 0);
        api.CreateTable(main, 0, 1);
        PushText(api, main, "__mode");
        // Mode "v" makes the values weak: being in this table does not keep a value from being
        // collected.
        PushText(api, main, "v");
        api.RawSet(main, -3);
        api.SetMetatable(main, -2);
        return api.Ref(main, registry);
    }

    /// <summary>Lets go of the object a collected userdata held.</summary>
    internal void ReleaseUserData(LuaUserData* userData)
    {
        // Value copies have no handle, and a zeroed handle means the release has already happened,
        // so calling this twice does no harm.
        if (userData->TypeId != LuaUserData.ObjectTypeId || userData->Handle == 0)
        {
            return;
        }

        var handle = GCHandle.FromIntPtr(userData->Handle);
        // Cleared before the handle is freed, so that ObjectAt gives null for this userdata
        // instead of following a freed handle.
        userData->Handle = 0;
        // The object may have been pushed again under a new id before this userdata was released.
        // If this one carries 5 and the index says 9, the entry belongs to the newer userdata and
        // stays; only this handle is freed.
        if (handle.Target is { } target && objectIds.TryGetValue(target, out var id) && id == userData->Reserved)
        {
            objectIds.Remove(target);
        }

        handle.Free();
    }

    // Closing the state collected every userdata, and each let go of its object; only the index is left.
    private void ForgetObjects() => objectIds.Clear();
}
