using System.Runtime.CompilerServices;
using System.Text;
using Quorvale.Lua.Native;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua.Binding;

/// <summary>
/// One call from Lua into the shell, as the generated wrappers see it: the arguments on the Lua stack (from index 1),
/// the checks overload resolution makes on them, their conversions, and the pushing of results.
/// </summary>
public readonly unsafe struct LuaState
{
    internal LuaState(LuaApi api, nint l, LuaMachine machine)
    {
        Api = api;
        L = l;
        Machine = machine;
    }

    internal LuaApi Api { get; }

    internal nint L { get; }

    public LuaMachine Machine { get; }

    /// <summary>How many arguments the call has.</summary>
    public int Top => Api.GetTop(L);

    internal int Type(int index) => Api.Type(L, index);

    // ---- Checks, for overload resolution ----

    public bool IsNil(int index) => Api.Type(L, index) <= TypeNil;

    public bool IsBoolean(int index) => Api.Type(L, index) == TypeBoolean;

    public bool IsNumber(int index) => Api.Type(L, index) == TypeNumber;

    /// <summary>A number; in the strict pass only one with an integer value.</summary>
    public bool IsInteger(int index, bool strict) => strict ? Api.IsIntegral(L, index) : Api.Type(L, index) == TypeNumber;

    /// <summary>A string; outside the strict pass a number too, as Lua itself converts one.</summary>
    public bool IsText(int index, bool strict)
    {
        var type = Api.Type(L, index);
        return type <= TypeNil || type == TypeString || (!strict && type == TypeNumber);
    }

    /// <summary>An enumeration value: a number, or outside the strict pass a value's name.</summary>
    public bool IsEnum(int index, bool strict)
    {
        var type = Api.Type(L, index);
        return type == TypeNumber || (!strict && type == TypeString);
    }

    /// <summary>A Lua function or nil.</summary>
    public bool IsFunction(int index)
    {
        var type = Api.Type(L, index);
        return type <= TypeNil || type == TypeFunction;
    }

    /// <summary>Nil or a shell object of the type.</summary>
    public bool IsObject<T>(int index) where T : class
    {
        var type = Api.Type(L, index);
        return type <= TypeNil || (type == TypeUserData && ObjectAt(index) is T);
    }

    /// <summary>A copy of the value type.</summary>
    public bool IsValue<T>(int index) where T : unmanaged => ValuePointer<T>(index) is not null;

    /// <summary>Nil, a table, or a shell collection that already is of the type.</summary>
    public bool IsSequence<T>(int index) where T : class
    {
        var type = Api.Type(L, index);
        return type <= TypeNil || type == TypeTable || (type == TypeUserData && ObjectAt(index) is T);
    }

    /// <summary>True when the reference is to the very function at the index.</summary>
    public bool IsSameFunction(LuaFunctionRef? function, int index)
    {
        if (LuaFunctionRef.IsNone(function) || !ReferenceEquals(function!.Machine, Machine))
        {
            return false;
        }

        var absolute = Absolute(index);
        Machine.PushFunction(Api, L, function);
        var same = Api.RawEqual(L, -1, absolute);
        Api.SetTop(L, -2);
        return same;
    }

    /// <summary>Nil, a string, or shell bytes.</summary>
    public bool IsBytes(int index)
    {
        var type = Api.Type(L, index);
        return type <= TypeNil || type == TypeString || (type == TypeUserData && ObjectAt(index) is byte[] or LuaByteBuffer);
    }

    // ---- Conversions ----

    public bool ToBoolean(int index) => Api.ToBoolean(L, index);

    public long ToInt64(int index) => Api.Type(L, index) == TypeNumber ? Api.ToInteger(L, index) : ParseNumber(index, n => (long)n);

    public int ToInt32(int index) => unchecked((int)ToInt64(index));

    /// <summary>A number argument already checked to be one, as an integer.</summary>
    public long NumberAsInt64(int index) => Api.ToInteger(L, index);

    /// <summary>A number argument already checked to be one.</summary>
    public double NumberAsDouble(int index) => Api.ToNumber(L, index);

    public double ToDouble(int index) => Api.Type(L, index) == TypeNumber ? Api.ToNumber(L, index) : ParseNumber(index, n => n);

    public float ToSingle(int index) => (float)ToDouble(index);

    /// <summary>The argument as text; none for nil. Numbers are written as Lua writes them.</summary>
    public string? ToText(int index)
    {
        var type = Api.Type(L, index);
        if (type <= TypeNil)
        {
            return null;
        }

        if (type != TypeString && type != TypeNumber)
        {
            throw new LuaBindingException($"expected a string, got {Describe(index)}");
        }

        var text = Api.ToLString(L, index, out var length);
        return Encoding.UTF8.GetString(text, checked((int)length));
    }

    /// <summary>The argument's bytes: a Lua string exactly as it is, or shell bytes; none for nil.</summary>
    public byte[]? ToBytes(int index)
    {
        var type = Api.Type(L, index);
        if (type == TypeString)
        {
            var text = Api.ToLString(L, index, out var length);
            return new ReadOnlySpan<byte>(text, checked((int)length)).ToArray();
        }

        return ObjectAt(index) switch
        {
            byte[] bytes => bytes,
            LuaByteBuffer { buffer: { } buffer } data => buffer.AsSpan(0, Math.Clamp(data.Length, 0, buffer.Length)).ToArray(),
            _ => null,
        };
    }

    /// <summary>A Lua string as raw bytes for a <see cref="LuaByteBuffer"/> parameter.</summary>
    public LuaByteBuffer? ToByteBuffer(int index) =>
        ObjectAt(index) as LuaByteBuffer ?? (ToBytes(index) is { } bytes ? new LuaByteBuffer(bytes) : null);

    public TEnum ToEnum<TEnum>(int index) where TEnum : struct, Enum
    {
        if (Api.Type(L, index) == TypeString)
        {
            var name = ToText(index)!;
            return Enum.TryParse<TEnum>(name, ignoreCase: false, out var named)
                ? named
                : throw new LuaBindingException($"{typeof(TEnum).Name} has no value named '{name}'");
        }

        var value = ToInt64(index);
        return Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.BitCast<byte, TEnum>((byte)value),
            2 => Unsafe.BitCast<short, TEnum>((short)value),
            4 => Unsafe.BitCast<int, TEnum>((int)value),
            _ => Unsafe.BitCast<long, TEnum>(value),
        };
    }

    /// <summary>A new reference to the Lua function at the index, owned by whoever receives it; none for nil.</summary>
    public LuaFunctionRef? ToFunction(int index)
    {
        var type = Api.Type(L, index);
        if (type <= TypeNil)
        {
            return null;
        }

        if (type != TypeFunction)
        {
            throw new LuaBindingException($"expected a function, got {Describe(index)}");
        }

        Api.PushValue(L, index);
        return new LuaFunctionRef(Machine, Api.Ref(L, Api.RegistryIndex));
    }

    /// <summary>The shell object at the index; none for nil.</summary>
    public T? ToObject<T>(int index) where T : class
    {
        if (Api.Type(L, index) <= TypeNil)
        {
            return null;
        }

        return ObjectAt(index) as T ?? throw new LuaBindingException($"expected {LuaTypeRegistry.NameOf(typeof(T))}, got {Describe(index)}");
    }

    /// <summary>A copy of the value at the index.</summary>
    public T ToValue<T>(int index) where T : unmanaged
    {
        var pointer = ValuePointer<T>(index);
        return pointer is not null ? *pointer : throw new LuaBindingException($"expected {LuaTypeRegistry.NameOf(typeof(T))}, got {Describe(index)}");
    }

    /// <summary>The shell object a method is called on (the value before ':').</summary>
    public T Self<T>(string member) where T : class =>
        ObjectAt(1) as T ?? throw new LuaBindingException($"{member} must be called with ':' on its object, not on {Describe(1)}");

    /// <summary>The copy a value-type member works on; writes go to the script's copy.</summary>
    public ref T SelfValue<T>(string member) where T : unmanaged
    {
        var pointer = ValuePointer<T>(1);
        if (pointer is null)
        {
            throw new LuaBindingException($"{member} must be called with ':' on its value, not on {Describe(1)}");
        }

        return ref *pointer;
    }

    /// <summary>A Lua sequence (items 1 to n) converted element by element, or the shell array itself; none for nil.</summary>
    public T[]? ToArray<T>(int index, delegate*<LuaState, int, T> element)
    {
        var type = Api.Type(L, index);
        if (type <= TypeNil)
        {
            return null;
        }

        if (type == TypeUserData && ObjectAt(index) is T[] array)
        {
            return array;
        }

        if (type != TypeTable)
        {
            throw new LuaBindingException($"expected a table of {typeof(T).Name}, got {Describe(index)}");
        }

        var absolute = Absolute(index);
        var count = checked((int)Api.RawLength(L, absolute));
        var result = new T[count];
        for (var i = 0; i < count; i++)
        {
            Api.RawGetI(L, absolute, i + 1);
            try
            {
                result[i] = element(this, -1);
            }
            catch (LuaBindingException ex)
            {
                throw new LuaBindingException($"item {i + 1} of the table: {ex.Message}");
            }
            finally
            {
                Api.SetTop(L, -2);
            }
        }

        return result;
    }

    /// <summary>Like <see cref="ToArray{T}"/>, as a list; the shell list itself when one is passed.</summary>
    public List<T>? ToList<T>(int index, delegate*<LuaState, int, T> element) =>
        Api.Type(L, index) == TypeUserData && ObjectAt(index) is List<T> list ? list : ToArray(index, element) is { } items ? [.. items] : null;

    /// <summary>A Lua table converted key by key and value by value, or the shell dictionary itself; none for nil.</summary>
    public Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(int index, delegate*<LuaState, int, TKey> key, delegate*<LuaState, int, TValue> value)
        where TKey : notnull
    {
        var type = Api.Type(L, index);
        if (type <= TypeNil)
        {
            return null;
        }

        if (type == TypeUserData && ObjectAt(index) is Dictionary<TKey, TValue> dictionary)
        {
            return dictionary;
        }

        if (type != TypeTable)
        {
            throw new LuaBindingException($"expected a table of {typeof(TKey).Name} to {typeof(TValue).Name}, got {Describe(index)}");
        }

        var absolute = Absolute(index);
        var result = new Dictionary<TKey, TValue>();
        Api.PushNil(L);
        while (Api.Next(L, absolute) != 0)
        {
            // The key is read from a copy: reading a number key as text would change the key the traversal goes on from.
            Api.PushValue(L, -2);
            try
            {
                result[key(this, -1)] = value(this, -2);
            }
            catch (LuaBindingException ex)
            {
                Api.SetTop(L, -4);
                throw new LuaBindingException($"an entry of the table: {ex.Message}");
            }

            Api.SetTop(L, -3);
        }

        return result;
    }

    /// <summary>The argument as a boxed value, for parameters of type object.</summary>
    public object? ToAny(int index) => Machine.ToAny(Api, L, index);

    // ---- Results ----

    public void PushNil() => Api.PushNil(L);

    public void PushBoolean(bool value) => Api.PushBoolean(L, value);

    public void PushInteger(long value) => Api.PushInteger(L, value);

    public void PushNumber(double value) => Api.PushNumber(L, value);

    public void PushText(string? value) => Machine.PushText(Api, L, value);

    public void PushBytes(byte[]? value)
    {
        if (value is null)
        {
            Api.PushNil(L);
            return;
        }

        fixed (byte* bytes = value)
        {
            Api.PushLString(L, bytes, (nuint)value.Length);
        }
    }

    public void PushEnum<TEnum>(TEnum value) where TEnum : struct, Enum => Api.PushInteger(L, Convert.ToInt64(value));

    public void PushFunction(LuaFunctionRef? function) => Machine.PushFunction(Api, L, function);

    /// <summary>Pushes a shell object as its one userdata (the same object always gives the same userdata).</summary>
    public void PushObject(object? value) => Machine.PushObject(Api, L, value);

    /// <summary>Pushes a copy of a value.</summary>
    public void PushValue<T>(T value) where T : unmanaged
    {
        var id = LuaValueType<T>.Id;
        if (id == 0)
        {
            Machine.PushObject(Api, L, value);
            return;
        }

        var memory = (byte*)Api.NewUserData(L, (nuint)(LuaUserData.PayloadOffset + sizeof(T)));
        var header = (LuaUserData*)memory;
        header->Mark = LuaUserData.Marker;
        header->TypeId = id;
        *(T*)(memory + LuaUserData.PayloadOffset) = value;
        Machine.SetValueMetatable(Api, L, id);
    }

    /// <summary>Pushes any value by its runtime type.</summary>
    public void PushAny(object? value) => Machine.PushAny(Api, L, value);

    // ---- Errors ----

    /// <summary>The error for arguments no form of a member takes.</summary>
    public LuaBindingException NoOverload(string member, params string[] forms)
    {
        var given = new StringBuilder();
        var top = Top;
        for (var i = 1; i <= top; i++)
        {
            given.Append(i > 1 ? ", " : "").Append(Describe(i));
        }

        return new LuaBindingException($"{member} takes ({string.Join(") or (", forms)}), not ({given})");
    }

    /// <summary>What the value at the index is, for messages: a Lua type or the shell type's name.</summary>
    public string Describe(int index) => Machine.Describe(Api, L, index);

    // ---- Internals ----

    internal object? ObjectAt(int index) => Machine.ObjectAt(Api, L, index);

    internal T* ValuePointer<T>(int index) where T : unmanaged
    {
        if (Api.Type(L, index) != TypeUserData)
        {
            return null;
        }

        var memory = (byte*)Api.ToUserData(L, index);
        var id = LuaValueType<T>.Id;
        if (id == 0 || !LuaUserData.IsOurs(memory, Api.RawLength(L, index)) || ((LuaUserData*)memory)->TypeId != id)
        {
            return null;
        }

        return (T*)(memory + LuaUserData.PayloadOffset);
    }

    private int Absolute(int index) => index < 0 && index > Api.RegistryIndex ? Api.GetTop(L) + index + 1 : index;

    private T ParseNumber<T>(int index, Func<double, T> convert)
    {
        var text = ToText(index);
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? convert(number)
            : throw new LuaBindingException($"expected a number, got {Describe(index)}");
    }
}
