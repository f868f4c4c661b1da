/*
 * Converts single protobuf values between wire bytes and Lua values for two host functions,
 * without keeping state between calls. Read turns a 1-based position into a slice and uses the
 * kind to choose fixed-width or varint decoding; PushFixed and PushVarint then give the raw bits
 * their Lua meaning. Write goes the other way: it checks the Lua type, then the range, and encodes
 * into a small stack buffer that Push hands to Lua. Bad input ends in Fail, whose result count the
 * caller returns at once.
 */
using System.Buffers.Binary;
using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// The protobuf wire format for pb: reading and writing one value of a field type, with 64-bit integers exact on a
/// machine with integers and as doubles on LuaJIT. Kind 0 is a plain unsigned varint (keys and lengths); the other
/// kinds are the descriptor's field type numbers. Failures come back as nil and a message.
/// </summary>
internal static unsafe class LuaPbNatives
{
    private const int Raw = 0;

    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("pb_read", (nint)(delegate*<LuaState, int>)&Read),
        ("pb_write", (nint)(delegate*<LuaState, int>)&Write),
    ];

    /// <summary>pb_read(bytes, index, kind): the value at the 1-based index and the index after it.</summary>
    private static int Read(LuaState s)
    {
        var data = s.Api.ToLString(s.L, 1, out var length);
        // The span looks straight at Lua's own string memory, which stays valid because the string
        // remains on the stack as argument 1. A length beyond int raises an overflow instead of
        // wrapping.
        var bytes = new ReadOnlySpan<byte>(data, checked((int)length));
        var start = (int)s.ToInt64(2) - 1;
        var kind = (int)s.ToInt64(3);
        // A start equal to the length passes here: index 4 of 3 bytes gives start 3 and an empty
        // rest, which the checks below then report as truncated at byte 4.
        if (start < 0 || start > bytes.Length)
        {
            return Fail(s, $"read position {start + 1} is outside the {bytes.Length} bytes");
        }

        var rest = bytes[start..];
        // Zero marks a varint, whose size is known only once its last byte is read.
        var fixedSize = kind switch { 1 or 6 or 16 => 8, 2 or 7 or 15 => 4, _ => 0 };
        if (fixedSize > 0)
        {
            if (rest.Length < fixedSize)
            {
                return Fail(s, $"truncated {fixedSize}-byte value at byte {start + 1}");
            }

            PushFixed(s, kind, rest);
            s.PushInteger(start + 1 + fixedSize);
            return 2;
        }

        ulong value = 0;
        var used = 0;
        // Seven bits come from each byte, lowest group first. AC 02 gives 0x2C (44), then 2 << 7
        // (256), so 300 with used at 2.
        for (var shift = 0; ; shift += 7)
        {
            if (used == rest.Length)
            {
                return Fail(s, $"truncated varint at byte {start + used + 1}");
            }

            // The tenth byte arrives at shift 63, where just its lowest bit still fits in the
            // ulong. An eleventh would need shift 70 and is refused.
            if (shift > 63)
            {
                return Fail(s, $"varint too long at byte {start + used + 1}");
            }

            var b = rest[used++];
            value |= (ulong)(b & 0x7F) << shift;
            // A clear top bit marks the last byte of the varint.
            if (b < 0x80)
            {
                break;
            }
        }

        PushVarint(s, kind, value);
        s.PushInteger(start + 1 + used);
        return 2;
    }

    /// <summary>
    /// Relies on Read having checked that rest holds the full width for this kind. Read sends six
    /// kinds here, so the default case is kind 16.
    /// </summary>
    private static void PushFixed(LuaState s, int kind, ReadOnlySpan<byte> rest)
    {
        switch (kind)
        {
            case 1:
                s.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(rest));
                break;
            case 2:
                s.PushNumber(BinaryPrimitives.ReadSingleLittleEndian(rest));
                break;
            case 6:
                PushUnsigned(s, BinaryPrimitives.ReadUInt64LittleEndian(rest));
                break;
            case 7:
                s.PushInteger(BinaryPrimitives.ReadUInt32LittleEndian(rest));
                break;
            case 15:
                s.PushInteger(BinaryPrimitives.ReadInt32LittleEndian(rest));
                break;
            default:
                s.PushInteger(BinaryPrimitives.ReadInt64LittleEndian(rest));
                break;
        }
    }

    private static void PushVarint(LuaState s, int kind, ulong value)
    {
        switch (kind)
        {
            case 3:
                s.PushInteger((long)value);
                break;
            case 5 or 14:
                // Keeping the low 32 bits restores negatives, which travel sign-extended to 64
                // bits: ten bytes holding all ones become -1.
                s.PushInteger((int)value);
                break;
            case 13:
                s.PushInteger((uint)value);
                break;
            case 17:
                // Undoes zigzag, where the lowest bit carries the sign: 3 gives 1 ^ -1 = -2, and 4
                // gives 2 ^ 0 = 2.
                s.PushInteger((int)((uint)value >> 1) ^ -(int)(value & 1));
                break;
            case 18:
                s.PushInteger((long)(value >> 1) ^ -(long)(value & 1));
                break;
            case 8:
                s.PushBoolean(value != 0);
                break;
            default:
                PushUnsigned(s, value);
                break;
        }
    }

    // A machine with integers keeps the 64 bits (values past 2^63 read as negative, as Lua's integers wrap).
    private static void PushUnsigned(LuaState s, ulong value)
    {
        if (s.Api.HasIntegers)
        {
            s.PushInteger((long)value);
        }
        else
        {
            // A double holds whole numbers exactly up to 2^53; larger ones may round.
            s.PushNumber(value);
        }
    }

    /// <summary>pb_write(kind, value): the value's bytes.</summary>
    private static int Write(LuaState s)
    {
        var kind = (int)s.ToInt64(1);
        // Ten bytes is the longest case: a 64-bit varint needs ten groups of seven bits.
        Span<byte> buffer = stackalloc byte[10];
        if (kind == 8)
        {
            if (s.Type(2) != TypeBoolean)
            {
                return Fail(s, $"expects a boolean, got {TypeName(s.Type(2))}");
            }

            buffer[0] = s.ToBoolean(2) ? (byte)1 : (byte)0;
            return Push(s, buffer[..1]);
        }

        // The type itself is tested, so a string such as "5" is refused rather than converted.
        if (s.Type(2) != TypeNumber)
        {
            return Fail(s, $"expects a number, got {TypeName(s.Type(2))}");
        }

        if (kind is 1 or 2)
        {
            var number = s.Api.ToNumber(s.L, 2);
            if (kind == 1)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(buffer, number);
                return Push(s, buffer[..8]);
            }

            BinaryPrimitives.WriteSingleLittleEndian(buffer, (float)number);
            return Push(s, buffer[..4]);
        }

        // Must run before TryInteger, which rejects doubles from 2^63 up. When it returns false,
        // smaller and negative values take the signed path below, whose cast to ulong keeps their
        // 64 bits.
        if (kind is 4 or 6 && TryUnsigned64(s, out var large))
        {
            return kind == 6
                ? Push(s, WriteFixed64(buffer, large))
                : Push(s, buffer[..Varint(buffer, large)]);
        }

        if (!TryInteger(s, out var value))
        {
            return Fail(s, $"expects an integer, got {s.Api.ToNumber(s.L, 2)}");
        }

        // These bounds make the narrowing casts below lossless. For kind 13, 4294967295 passes and
        // 4294967296 fails; the last arm lets the full signed 64-bit range through.
        var (low, high) = kind switch
        {
            5 or 14 or 15 or 17 => (int.MinValue, (long)int.MaxValue),
            7 or 13 => (0L, (long)uint.MaxValue),
            Raw => (0L, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (value < low || value > high)
        {
            return Fail(s, $"{value} is out of range ({low} to {high})");
        }

        switch (kind)
        {
            case 6 or 16:
                BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
                return Push(s, buffer[..8]);
            case 7:
                BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)value);
                return Push(s, buffer[..4]);
            case 15:
                BinaryPrimitives.WriteInt32LittleEndian(buffer, (int)value);
                return Push(s, buffer[..4]);
            case 17:
                // Zigzag keeps small negatives short: -2 gives -4 ^ -1 = 3, one byte. The cast to
                // uint stops sign extension, so the result takes at most five bytes.
                return Push(s, buffer[..Varint(buffer, (uint)(((int)value << 1) ^ ((int)value >> 31)))]);
            case 18:
                return Push(s, buffer[..Varint(buffer, (ulong)((value << 1) ^ (value >> 63)))]);
            default:
                // A negative value is sign-extended to 64 bits and takes ten bytes; PushVarint
                // cuts it back for kinds 5 and 14.
                return Push(s, buffer[..Varint(buffer, (ulong)value)]);
        }
    }

    // A fraction is cut toward zero, as the 5.1 libraries cast numbers to integers.
    private static bool TryInteger(LuaState s, out long value)
    {
        // Real integers skip the double, which would round values past 2^53.
        if (s.Api.IsIntegerNumber(s.L, 2))
        {
            value = s.Api.ToInteger(s.L, 2);
            return true;
        }

        var number = Math.Truncate(s.Api.ToNumber(s.L, 2));
        // The limits are -2^63, which fits a long, and 2^63, which does not, hence the uneven
        // comparisons. Infinities fail them too.
        if (double.IsNaN(number) || number < -9.2233720368547758e18 || number >= 9.2233720368547758e18)
        {
            value = 0;
            return false;
        }

        value = (long)number;
        return true;
    }

    // A uint64 or fixed64 at or past 2^63 is a double on LuaJIT, which is how it decoded; the doubles just below 2^64
    // round to 2^64 itself, which stands for the largest value so that decoded values encode again.
    private static bool TryUnsigned64(LuaState s, out ulong value)
    {
        value = 0;
        if (s.Api.IsIntegerNumber(s.L, 2))
        {
            return false;
        }

        var number = Math.Truncate(s.Api.ToNumber(s.L, 2));
        // Written as a negated range so that NaN, which fails both comparisons, is rejected as
        // well.
        if (!(number >= 9.2233720368547758e18 && number <= 1.8446744073709552e19))
        {
            return false;
        }

        value = number >= 1.8446744073709552e19 ? ulong.MaxValue : (ulong)number;
        return true;
    }

    private static Span<byte> WriteFixed64(Span<byte> buffer, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer, value);
        return buffer[..8];
    }

    /// <summary>
    /// Writes the low seven bits first, with the top bit set while more follow, and returns the
    /// length used. 300 becomes AC 02, and zero still takes one byte.
    /// </summary>
    private static int Varint(Span<byte> buffer, ulong value)
    {
        var i = 0;
        while (value >= 0x80)
        {
            buffer[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[i++] = (byte)value;
        return i;
    }

    /// <summary>
    /// Lua copies the bytes during the call, so they need to stay pinned only that long and the
    /// caller's stack buffer may vanish afterwards.
    /// </summary>
    private static int Push(LuaState s, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
        {
            s.Api.PushLString(s.L, pointer, (nuint)bytes.Length);
        }

        return 1;
    }

    /// <summary>
    /// A missing argument is reported as nil, like an explicit one.
    /// </summary>
    private static string TypeName(int type) =>
        type switch
        {
            TypeNil or TypeNone => "nil",
            TypeBoolean => "boolean",
            TypeNumber => "number",
            TypeString => "string",
            TypeTable => "table",
            TypeFunction => "function",
            TypeThread => "thread",
            _ => "userdata",
        };

    private static int Fail(LuaState s, string message)
    {
        s.PushNil();
        s.PushText(message);
        return 2;
    }
}
