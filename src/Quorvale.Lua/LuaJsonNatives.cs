using System.Buffers.Text;
using System.Text;
using Quorvale.Lua.Binding;

namespace Quorvale.Lua;

/// <summary>
/// The fast path of the bundled cjson's decoder: strict JSON straight into Lua values, read as bytes so that strings
/// keep whatever bytes they hold. Anything it does not take (an error, a number form only the lenient settings allow,
/// nesting past the limit) gives false, and the Lua decoder reads the text again to answer exactly as the library does.
/// </summary>
internal static unsafe class LuaJsonNatives
{
    /// <summary>
    /// How deep the host readers and writers of both directions go before they leave a document to the Lua side,
    /// which nests as far as the C library does without using the thread's stack.
    /// </summary>
    public const int FastPathDepth = 500;

    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("json_decode", (nint)(delegate*<LuaState, int>)&Decode),
        ("json_encode", (nint)(delegate*<LuaState, int>)&LuaJsonEncoder.Encode),
    ];

    /// <summary>json_decode(text, maxDepth): true and the value, or false.</summary>
    private static int Decode(LuaState s)
    {
        var data = s.Api.ToLString(s.L, 1, out var length);
        var reader = new Reader(s, data, checked((int)length), (int)s.ToInt64(2));
        var top = s.Top;
        s.PushBoolean(true);
        if (reader.Value(0) && reader.SkipSpace() == reader.Length)
        {
            return 2;
        }

        s.Api.SetTop(s.L, top);
        s.PushBoolean(false);
        return 1;
    }

    private ref struct Reader(LuaState s, byte* data, int length, int maxDepth)
    {
        private int at;

        public readonly int Length => length;

        public int SkipSpace()
        {
            while (at < length && data[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                at++;
            }

            return at;
        }

        public bool Value(int depth)
        {
            if (SkipSpace() == length)
            {
                return false;
            }

            switch (data[at])
            {
                case (byte)'{':
                    return Object(depth + 1);
                case (byte)'[':
                    return Array(depth + 1);
                case (byte)'"':
                    return String();
                case (byte)'t' when Word("true"u8):
                    s.PushBoolean(true);
                    return true;
                case (byte)'f' when Word("false"u8):
                    s.PushBoolean(false);
                    return true;
                case (byte)'n' when Word("null"u8):
                    s.Api.PushLightUserData(s.L, 0);
                    return true;
                case (byte)'t' or (byte)'f' or (byte)'n':
                    return false;
                default:
                    return Number();
            }
        }

        private bool Word(ReadOnlySpan<byte> word)
        {
            if (!new ReadOnlySpan<byte>(data + at, length - at).StartsWith(word))
            {
                return false;
            }

            at += word.Length;
            return true;
        }

        private bool Object(int depth)
        {
            if (depth > maxDepth || depth > FastPathDepth || !s.Api.CheckStack(s.L, 4))
            {
                return false;
            }

            s.Api.CreateTable(s.L, 0, 0);
            at++;
            if (SkipSpace() < length && data[at] == '}')
            {
                at++;
                return true;
            }

            while (true)
            {
                if (SkipSpace() == length || data[at] != '"' || !String() || SkipSpace() == length || data[at] != ':')
                {
                    return false;
                }

                at++;
                if (!Value(depth))
                {
                    return false;
                }

                s.Api.RawSet(s.L, -3);
                if (SkipSpace() == length)
                {
                    return false;
                }

                var c = data[at++];
                if (c == '}')
                {
                    return true;
                }

                if (c != ',')
                {
                    return false;
                }
            }
        }

        private bool Array(int depth)
        {
            if (depth > maxDepth || depth > FastPathDepth || !s.Api.CheckStack(s.L, 4))
            {
                return false;
            }

            s.Api.CreateTable(s.L, 0, 0);
            at++;
            if (SkipSpace() < length && data[at] == ']')
            {
                at++;
                return true;
            }

            for (var n = 1L; ; n++)
            {
                if (!Value(depth))
                {
                    return false;
                }

                s.Api.RawSetI(s.L, -2, n);
                if (SkipSpace() == length)
                {
                    return false;
                }

                var c = data[at++];
                if (c == ']')
                {
                    return true;
                }

                if (c != ',')
                {
                    return false;
                }
            }
        }

        private bool String()
        {
            var start = ++at;
            while (at < length && data[at] != '"' && data[at] != '\\')
            {
                at++;
            }

            if (at == length)
            {
                return false;
            }

            if (data[at] == '"')
            {
                s.Api.PushLString(s.L, data + start, (nuint)(at - start));
                at++;
                return true;
            }

            var text = new List<byte>(at - start + 16);
            text.AddRange(new ReadOnlySpan<byte>(data + start, at - start));
            while (at < length)
            {
                var c = data[at++];
                if (c == '"')
                {
                    var bytes = text.ToArray();
                    fixed (byte* pointer = bytes)
                    {
                        s.Api.PushLString(s.L, pointer, (nuint)bytes.Length);
                    }

                    return true;
                }

                if (c != '\\')
                {
                    text.Add(c);
                    continue;
                }

                if (at == length)
                {
                    return false;
                }

                switch (data[at++])
                {
                    case (byte)'b': text.Add(8); break;
                    case (byte)'f': text.Add(12); break;
                    case (byte)'n': text.Add(10); break;
                    case (byte)'r': text.Add(13); break;
                    case (byte)'t': text.Add(9); break;
                    case (byte)'"': text.Add((byte)'"'); break;
                    case (byte)'\\': text.Add((byte)'\\'); break;
                    case (byte)'/': text.Add((byte)'/'); break;
                    case (byte)'u':
                        if (!Unicode(text))
                        {
                            return false;
                        }

                        break;
                    default:
                        return false;
                }
            }

            return false;
        }

        private bool Unicode(List<byte> text)
        {
            if (!Hex4(out var code))
            {
                return false;
            }

            if (code is >= 0xD800 and <= 0xDFFF)
            {
                if (code > 0xDBFF || at + 1 >= length || data[at] != '\\' || data[at + 1] != 'u')
                {
                    return false;
                }

                at += 2;
                if (!Hex4(out var low) || low is < 0xDC00 or > 0xDFFF)
                {
                    return false;
                }

                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }

            Span<byte> utf8 = stackalloc byte[4];
            var written = new Rune(code).EncodeToUtf8(utf8);
            foreach (var b in utf8[..written])
            {
                text.Add(b);
            }

            return true;
        }

        private bool Hex4(out int code)
        {
            code = 0;
            if (at + 4 > length)
            {
                return false;
            }

            for (var k = 0; k < 4; k++)
            {
                var digit = HexDigit(data[at++]);
                if (digit < 0)
                {
                    return false;
                }

                code = code * 16 + digit;
            }

            return true;
        }

        private static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        // Strict JSON numbers only: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?. A whole number that fits is an
        // integer, as the Lua decoder's sign * tonumber(digits) makes it (so the most negative one is a double there
        // too); the rest are doubles, rounded as the C reader rounds them.
        private bool Number()
        {
            var start = at;
            if (at < length && data[at] == '-')
            {
                at++;
            }

            if (at == length || !IsDigit(data[at]) || (data[at] == '0' && at + 1 < length && IsDigit(data[at + 1])))
            {
                return false;
            }

            var whole = true;
            SkipDigits();
            if (at < length && data[at] == '.')
            {
                whole = false;
                at++;
                if (at == length || !IsDigit(data[at]))
                {
                    return false;
                }

                SkipDigits();
            }

            if (at < length && data[at] is (byte)'e' or (byte)'E')
            {
                whole = false;
                at++;
                if (at < length && data[at] is (byte)'+' or (byte)'-')
                {
                    at++;
                }

                if (at == length || !IsDigit(data[at]))
                {
                    return false;
                }

                SkipDigits();
            }

            var text = new ReadOnlySpan<byte>(data + start, at - start);
            // "-0" is the float negative zero, as the C library reads every number as a double.
            if (whole && s.Api.HasIntegers && Utf8Parser.TryParse(text, out long integer, out var used)
                && used == text.Length && integer != long.MinValue && !(integer == 0 && data[start] == '-'))
            {
                s.PushInteger(integer);
                return true;
            }

            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                return false;
            }

            s.PushNumber(number);
            return true;
        }

        private void SkipDigits()
        {
            while (at < length && IsDigit(data[at]))
            {
                at++;
            }
        }

        private static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';
    }
}
