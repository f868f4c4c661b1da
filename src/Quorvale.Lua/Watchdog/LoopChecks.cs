using System.Text;

namespace Quorvale.Lua.Watchdog;

/// <summary>
/// Places the watchdog's checks into a chunk's text before it is compiled: at the head of every loop (while, for,
/// repeat, and before every goto) and at the entry of every function that ends in a tail call. A check counts
/// passes in a local and asks the watchdog once every <see cref="PassesPerPoll"/> passes whether the call must stop.
/// </summary>
/// <remarks>
/// LuaJIT runs no hook inside compiled code, and the bundled machine's hooks cost every instruction, so the check
/// lives in the code itself: compiled with the loop, it costs an add and a compare per pass, and the call to the
/// shell that asks, which the compiler cannot hoist out of the loop, is made once in many passes. The chunk becomes the
/// inner function of a wrapper that takes the watchdog's table as its one argument; every insertion stays on the
/// line it belongs to, so line numbers in errors and tracebacks stay those of the script. Names starting with
/// <see cref="ReservedPrefix"/> belong to the checks: a chunk that uses one is refused.
/// </remarks>
public static class LoopChecks
{
    /// <summary>The prefix of the names the checks use.</summary>
    public const string ReservedPrefix = "__qv_";

    /// <summary>Passes of a loop between two questions to the watchdog.</summary>
    public const int PassesPerPoll = 1024;

    private const string Counter = " local __qv_n=0 ";

    // Every check ends in "end" and starts a statement, so it may stand wherever a statement may.
    private const string LoopCheck = " __qv_n=__qv_n+1 if __qv_n>=1024 then __qv_n=0 __qv_w.stop() end ";

    // A tail call replaces the frame, so a local counter starts afresh on each pass: the shared one counts instead.
    private const string EntryCheck = " __qv_w.n=__qv_w.n+1 if __qv_w.n>=1024 then __qv_w.n=0 __qv_w.stop() end ";

    private static readonly byte[] Prefix = Encoding.ASCII.GetBytes("local __qv_w=...;return function(...) ");
    private static readonly byte[] Suffix = Encoding.ASCII.GetBytes("\nend");

    /// <summary>
    /// The chunk's text with the checks in, wrapped; the original bytes when they are not text (a binary chunk, which
    /// the loader itself accepts or refuses). Throws <see cref="FormatException"/> for a chunk that uses a reserved name.
    /// </summary>
    public static byte[] Insert(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length > 0 && chunk[0] == 0x1B)
        {
            return chunk.ToArray();
        }

        var start = SkipHeader(chunk);
        var places = new Scanner(chunk, start).Scan();
        var output = new List<byte>(chunk.Length + Prefix.Length + Suffix.Length + places.Count * LoopCheck.Length);
        output.AddRange(Prefix);
        var at = start;
        foreach (var place in places)
        {
            for (; at < place.Offset; at++)
            {
                output.Add(chunk[at]);
            }

            output.AddRange(Encoding.ASCII.GetBytes(place.Text));
        }

        for (; at < chunk.Length; at++)
        {
            output.Add(chunk[at]);
        }

        output.AddRange(Suffix);
        return output.ToArray();
    }

    // A UTF-8 byte-order mark and a "#" first line, which the machines skip when they lead the chunk, would stand
    // after the wrapper's own text: the mark goes, the line keeps only its line break.
    private static int SkipHeader(ReadOnlySpan<byte> chunk)
    {
        var start = chunk.StartsWith("\xEF\xBB\xBF"u8) ? 3 : 0;
        if (start < chunk.Length && chunk[start] == (byte)'#')
        {
            while (start < chunk.Length && chunk[start] != (byte)'\n')
            {
                start++;
            }
        }

        return start;
    }

    private readonly record struct Place(int Offset, int Order, string Text);

    /// <summary>Walks the tokens once, keeping a stack of open blocks, and notes where checks go.</summary>
    private ref struct Scanner
    {
        private readonly ReadOnlySpan<byte> text;
        private readonly List<Place> places = [];
        private readonly List<Block> blocks = [];
        private readonly List<Function> functions = [];
        private readonly Stack<Token> beforeBraces = new();
        private int position;
        private Token last;
        private Token beforeLast;

        public Scanner(ReadOnlySpan<byte> text, int start)
        {
            this.text = text;
            position = start;
            functions.Add(new Function(start));
        }

        public List<Place> Scan()
        {
            while (Next(out var kind, out var from, out var word))
            {
                switch (kind)
                {
                    case Token.Keyword:
                        Keyword(word, from);
                        break;
                    case Token.Name when word.StartsWith(ReservedPrefix, StringComparison.Ordinal):
                        throw new FormatException($"the name '{word}' is reserved for the shell's watchdog; scripts may not use names starting with {ReservedPrefix}");
                    case Token.Close:
                        if (functions[^1].AwaitsParameters)
                        {
                            functions[^1] = functions[^1] with { AwaitsParameters = false, BodyStart = position };
                        }

                        break;
                    case Token.Semicolon:
                        EndReturn();
                        break;
                }

                beforeLast = last;
                last = kind;
            }

            EndReturn();
            Finish(functions[0]);
            places.Sort((a, b) => a.Offset != b.Offset ? a.Offset.CompareTo(b.Offset) : a.Order.CompareTo(b.Order));
            return places;
        }

        private void Keyword(string word, int from)
        {
            switch (word)
            {
                case "function":
                    blocks.Add(Block.Function);
                    functions.Add(new Function(-1) { AwaitsParameters = true });
                    break;
                case "while":
                    blocks.Add(Block.LoopHeader);
                    break;
                case "for":
                    blocks.Add(Block.LoopHeader);
                    break;
                case "do":
                    if (blocks.Count > 0 && blocks[^1] == Block.LoopHeader)
                    {
                        blocks[^1] = Block.Other;
                        AddLoopCheck(position);
                    }
                    else
                    {
                        blocks.Add(Block.Other);
                    }

                    break;
                case "repeat":
                    blocks.Add(Block.Other);
                    AddLoopCheck(position);
                    break;
                case "if":
                    blocks.Add(Block.Other);
                    break;
                case "goto":
                    AddLoopCheck(from);
                    break;
                case "return":
                    functions[^1] = functions[^1] with { ReturnDepth = blocks.Count };
                    break;
                case "else" or "elseif":
                    EndReturn();
                    break;
                case "end" or "until":
                    EndReturn();
                    if (blocks.Count > 0)
                    {
                        var closed = blocks[^1];
                        blocks.RemoveAt(blocks.Count - 1);
                        if (closed == Block.Function && functions.Count > 1)
                        {
                            Finish(functions[^1]);
                            functions.RemoveAt(functions.Count - 1);
                        }
                    }

                    break;
            }
        }

        private void AddLoopCheck(int offset)
        {
            functions[^1] = functions[^1] with { HasLoop = true };
            places.Add(new Place(offset, 2, LoopCheck));
        }

        // A return is the last statement of its block: the next block keyword or ';' at its depth ends it. It ends in a
        // call when its last token closes an argument list, or is a string or table right after a callee.
        private void EndReturn()
        {
            var function = functions[^1];
            if (function.ReturnDepth != blocks.Count)
            {
                return;
            }

            var endsInCall = last is Token.Close or Token.TableArgument || (last == Token.String && IsCallee(beforeLast));
            functions[^1] = function with { ReturnDepth = -1, HasTailCall = function.HasTailCall || endsInCall };
        }

        private void Finish(Function function)
        {
            if (function.BodyStart < 0)
            {
                return;
            }

            if (function.HasLoop)
            {
                places.Add(new Place(function.BodyStart, 0, Counter));
            }

            if (function.HasTailCall)
            {
                places.Add(new Place(function.BodyStart, 1, EntryCheck));
            }
        }

        private bool Next(out Token kind, out int from, out string word)
        {
            word = "";
            while (position < text.Length)
            {
                from = position;
                var c = text[position];
                if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)'\f' or (byte)'\v')
                {
                    position++;
                    continue;
                }

                if (c == (byte)'-' && At(1) == (byte)'-')
                {
                    position += 2;
                    if (!SkipLongBracket())
                    {
                        while (position < text.Length && text[position] != (byte)'\n')
                        {
                            position++;
                        }
                    }

                    continue;
                }

                if (IsNameStart(c))
                {
                    while (position < text.Length && IsNamePart(text[position]))
                    {
                        position++;
                    }

                    word = Encoding.UTF8.GetString(text[from..position]);
                    kind = Keywords.Contains(word) ? Token.Keyword : Token.Name;
                    return true;
                }

                if (c is >= (byte)'0' and <= (byte)'9' || (c == (byte)'.' && At(1) is >= (byte)'0' and <= (byte)'9'))
                {
                    SkipNumber();
                    kind = Token.Number;
                    return true;
                }

                if (c is (byte)'"' or (byte)'\'')
                {
                    SkipQuoted(c);
                    kind = Token.String;
                    return true;
                }

                if (c == (byte)'[' && SkipLongBracket())
                {
                    kind = Token.String;
                    return true;
                }

                position++;
                kind = c switch
                {
                    (byte)')' => Token.Close,
                    (byte)']' => Token.CloseBracket,
                    (byte)';' => Token.Semicolon,
                    _ => Token.Other,
                };
                if (c == (byte)'{')
                {
                    beforeBraces.Push(last);
                }
                else if (c == (byte)'}')
                {
                    // A table right after a callee is a call's argument.
                    kind = beforeBraces.Count > 0 && IsCallee(beforeBraces.Pop()) ? Token.TableArgument : Token.Other;
                }

                return true;
            }

            from = position;
            kind = Token.Other;
            return false;
        }

        private byte At(int ahead) => position + ahead < text.Length ? text[position + ahead] : (byte)0;

        // At '[': skips "[==[ ... ]==]" and answers true, or moves nowhere and answers false.
        private bool SkipLongBracket()
        {
            if (At(0) != (byte)'[')
            {
                return false;
            }

            var level = 0;
            while (At(1 + level) == (byte)'=')
            {
                level++;
            }

            if (At(1 + level) != (byte)'[')
            {
                return false;
            }

            position += level + 2;
            while (position < text.Length)
            {
                if (text[position] == (byte)']')
                {
                    var equals = 0;
                    while (At(1 + equals) == (byte)'=')
                    {
                        equals++;
                    }

                    if (equals == level && At(1 + equals) == (byte)']')
                    {
                        position += level + 2;
                        return true;
                    }
                }

                position++;
            }

            return true;
        }

        private void SkipQuoted(byte quote)
        {
            position++;
            while (position < text.Length && text[position] != quote && text[position] != (byte)'\n')
            {
                if (text[position] != (byte)'\\')
                {
                    position++;
                    continue;
                }

                // "\z" skips the white space after it, line breaks included.
                var skipsSpace = At(1) == (byte)'z';
                position += 2;
                while (skipsSpace && position < text.Length && text[position] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)'\f' or (byte)'\v')
                {
                    position++;
                }
            }

            position++;
        }

        private void SkipNumber()
        {
            while (position < text.Length)
            {
                var c = text[position];
                if ((c is (byte)'+' or (byte)'-') && position > 0 && (text[position - 1] | 0x20) is (byte)'e' or (byte)'p')
                {
                    position++;
                }
                else if (IsNamePart(c) || c == (byte)'.')
                {
                    position++;
                }
                else
                {
                    break;
                }
            }
        }

        private static bool IsCallee(Token token) => token is Token.Name or Token.Close or Token.CloseBracket or Token.String or Token.TableArgument;

        // LuaJIT takes bytes above 0x7F in names; the bundled machine refuses them itself.
        private static bool IsNameStart(byte c) => c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_' or >= 0x80;

        private static bool IsNamePart(byte c) => IsNameStart(c) || c is >= (byte)'0' and <= (byte)'9';
    }

    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    private enum Token
    {
        Other,
        Keyword,
        Name,
        Number,
        String,
        Close,
        CloseBracket,
        TableArgument,
        Semicolon,
    }

    private enum Block
    {
        Other,
        LoopHeader,
        Function,
    }

    private readonly record struct Function(int BodyStart)
    {
        public bool AwaitsParameters { get; init; }

        public bool HasLoop { get; init; }

        public bool HasTailCall { get; init; }

        public int ReturnDepth { get; init; } = -1;
    }
}
