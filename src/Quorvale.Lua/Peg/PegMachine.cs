/*
 * Executes a compiled pattern against the bytes of a subject and turns what it captured into Lua
 * values. Match walks the instructions, appends open and close marks to one flat list, and on
 * failure rewinds position and marks through the backtrack stack. PushResults then reads that list
 * through PushCapture, whose handlers recurse into nested marks; RunTimeCapture does the same
 * evaluation early, in the middle of a match. The order of calls is constructor, Match,
 * PushResults if the match succeeded, then Release, which gives away the arrays the other steps
 * use. Failures leave as PegError or PegCallbackError without restoring the Lua stack.
 */
using System.Globalization;
using System.Text;
using Quorvale.Lua.Native;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua.Peg;

/// <summary>
/// Runs one compiled pattern over one subject, as the C library's matching machine does: a loop over instructions
/// with a stack of choices and calls, and a list of capture marks that are turned into Lua values only once the match
/// succeeded (a match-time capture's values are made when it closes). The Lua stack of the call holds the program
/// (1), the constants table (2), the subject (3), the start (4), the extra arguments (5 on) and the match's table of
/// match-time values (just above them).
/// </summary>
internal sealed unsafe class PegMachine
{
    /// <summary>How many choices and calls may be pending at once, as in the C library.</summary>
    public const int MaxBacktrack = 400;

    private const int KeptMarks = 1 << 16;

    private const int ConstantsIndex = 2;
    private const int SubjectIndex = 3;
    private const int FirstArgument = 5;

    private readonly LuaApi api;
    private readonly nint l;
    private readonly int* code;
    private readonly byte* subject;
    private readonly int length;
    private readonly int argumentCount;
    private readonly int valuesIndex;
    /// <summary>
    /// The last slot used in the value table. Backtracking does not lower it, so values from an
    /// abandoned branch stay in their slots and later captures take fresh ones.
    /// </summary>
    private int valueCount;

    // The arrays of the last match on this thread, taken again by the next one (a match inside a match-time function
    // finds none and makes its own).
    [ThreadStatic]
    private static Backtrack[]? spareStack;

    [ThreadStatic]
    private static Mark[]? spareMarks;

    private Backtrack[] stack;
    private int stackTop;
    private Mark[] marks;
    private int markTop;

    /// <summary>
    /// One pending choice or call. Both kinds share a stack so that a failure inside a called rule
    /// can discard the call on its way to an older choice.
    /// </summary>
    private struct Backtrack
    {
        /// <summary>
        /// An index into the code: the alternative to try for a choice, the return address for a
        /// call.
        /// </summary>
        public int Target;

        /// <summary>The position to come back to; -1 marks a call.</summary>
        public int Position;

        /// <summary>
        /// The value of markTop when the entry was pushed; going back to a choice cuts the mark
        /// list to this length, which forgets captures made since.
        /// </summary>
        public int MarkLevel;
    }

    /// <summary>
    /// One end of a capture. Nesting is not stored but follows from order: an open mark belongs
    /// with the first later Close that leaves no inner capture open.
    /// </summary>
    private struct Mark
    {
        /// <summary>
        /// A zero-based offset in the subject; 1 is added when it is handed to Lua.
        /// </summary>
        public int Position;
        public PegCapture Kind;
        /// <summary>
        /// Its meaning depends on Kind: a constant's index, an extra argument's number, the value a
        /// number capture selects, or the first slot in the value table for Values. A group with 0
        /// is anonymous.
        /// </summary>
        public int Index;

        /// <summary>For <see cref="PegCapture.Values"/>: how many values the match-time function gave.</summary>
        public int Count;
    }

    public PegMachine(LuaApi api, nint l, int* code, byte* subject, int length, int argumentCount, int valuesIndex)
    {
        this.api = api;
        this.l = l;
        this.code = code;
        this.subject = subject;
        this.length = length;
        this.argumentCount = argumentCount;
        this.valuesIndex = valuesIndex;
        // Old contents of a reused array do no harm, because stackTop and markTop start at 0 and
        // entries are written before they are read.
        stack = spareStack ?? new Backtrack[16];
        marks = spareMarks ?? new Mark[64];
        spareStack = null;
        spareMarks = null;
    }

    /// <summary>Hands the arrays to the next match on this thread, unless a large subject made them large.</summary>
    public void Release()
    {
        // Call this once the machine is finished with, since the next one on the thread will
        // overwrite the arrays. The stack doubles from 16, so one that outgrew 256 has 512
        // entries, exceeds the limit of 400 and is dropped.
        spareStack = stack.Length <= MaxBacktrack ? stack : null;
        spareMarks = marks.Length <= KeptMarks ? marks : null;
    }

    /// <summary>Matches from the position; gives the end position or -1 when the pattern fails.</summary>
    public int Match(int position)
    {
        var i = position;
        var pc = 0;
        while (true)
        {
            // In this switch, continue goes on to the next instruction, while break means the
            // instruction failed and falls through to the backtracking loop below.
            switch ((PegOp)code[pc])
            {
                case PegOp.End:
                    return i;
                case PegOp.Any:
                    // Comparing with what is left avoids overflow in i plus the operand. With
                    // length 5 and i 3, an operand of 2 matches and 3 fails.
                    if (code[pc + 1] <= length - i)
                    {
                        i += code[pc + 1];
                        pc += 2;
                        continue;
                    }

                    break;
                case PegOp.Char:
                    if (i < length && subject[i] == code[pc + 1])
                    {
                        i++;
                        pc += 2;
                        continue;
                    }

                    break;
                case PegOp.Set:
                    if (i < length && InSet(pc + 1, subject[i]))
                    {
                        i++;
                        // The instruction is nine ints wide: the opcode and eight words holding
                        // one bit for each of the 256 byte values.
                        pc += 9;
                        continue;
                    }

                    break;
                case PegOp.Span:
                    // Takes as many bytes as belong to the set and cannot fail; with none it
                    // simply moves on without pushing a choice.
                    while (i < length && InSet(pc + 1, subject[i]))
                    {
                        i++;
                    }

                    pc += 9;
                    continue;
                case PegOp.TestSet:
                    // Looks at the next byte without consuming it. The jump target sits before the
                    // set, hence the set at pc + 2 and a width of ten; a mismatch or the end of
                    // the subject jumps instead of failing.
                    if (i < length && InSet(pc + 2, subject[i]))
                    {
                        pc += 10;
                    }
                    else
                    {
                        pc = code[pc + 1];
                    }

                    continue;
                case PegOp.Choice:
                    Push(code[pc + 1], i);
                    pc += 2;
                    continue;
                case PegOp.Commit:
                    // The alternative is no longer wanted, so its entry goes, but the position and
                    // marks reached since then are kept.
                    stackTop--;
                    pc = code[pc + 1];
                    continue;
                case PegOp.PartialCommit:
                    // Refreshes the top choice in place instead of popping and pushing, so a
                    // repetition uses one entry however often it runs. A failing round then falls
                    // back to the end of the last complete one, with its captures kept.
                    stack[stackTop - 1].Position = i;
                    stack[stackTop - 1].MarkLevel = markTop;
                    pc = code[pc + 1];
                    continue;
                case PegOp.BackCommit:
                    // Drops the choice but returns to its position and mark level, so what was
                    // matched since consumes nothing and leaves no captures, while execution goes
                    // on at the operand.
                    stackTop--;
                    i = stack[stackTop].Position;
                    markTop = stack[stackTop].MarkLevel;
                    pc = code[pc + 1];
                    continue;
                case PegOp.Fail:
                    break;
                case PegOp.FailTwice:
                    // Discards the top choice first, so the failure goes to the one beneath it:
                    // success of the inner pattern becomes failure of the whole.
                    stackTop--;
                    break;
                case PegOp.Jump:
                    pc = code[pc + 1];
                    continue;
                case PegOp.Call:
                    // The return address skips the opcode and its operand. Position -1 tells the
                    // backtracking loop that there is nothing to resume here.
                    Push(pc + 2, -1);
                    pc = code[pc + 1];
                    continue;
                case PegOp.Return:
                    // Relies on the compiled code having removed the choices made since the call,
                    // so that the top entry is the call itself.
                    stackTop--;
                    pc = stack[stackTop].Target;
                    continue;
                case PegOp.Behind:
                    // Steps back without reading, and fails if that would pass the start of the
                    // subject: at i 1 an operand of 2 fails.
                    if (code[pc + 1] <= i)
                    {
                        i -= code[pc + 1];
                        pc += 2;
                        continue;
                    }

                    break;
                case PegOp.OpenCapture:
                    AddMark(i, (PegCapture)code[pc + 1], code[pc + 2]);
                    pc += 3;
                    continue;
                case PegOp.CloseCapture:
                    AddMark(i, PegCapture.Close, 0);
                    pc += 1;
                    continue;
                case PegOp.CloseRunTime:
                    var next = RunTimeCapture(i);
                    // A result of 0 is a valid position at the start of the subject, so only
                    // negative values count as failure.
                    if (next >= 0)
                    {
                        i = next;
                        pc += 1;
                        continue;
                    }

                    break;
                case PegOp.Throw:
                    throw new PegError(ConstantText(code[pc + 1]));
                default:
                    throw new PegError($"the compiled pattern holds an unknown instruction {code[pc]} at {pc}");
            }

            // Failure: back to the last choice; pending calls are dropped on the way.
            while (true)
            {
                if (stackTop == 0)
                {
                    return -1;
                }

                var entry = stack[--stackTop];
                if (entry.Position >= 0)
                {
                    i = entry.Position;
                    pc = entry.Target;
                    markTop = entry.MarkLevel;
                    break;
                }
            }
        }
    }

    /// <summary>Pushes the values of every capture the match made (none: the end position); gives how many.</summary>
    public int PushResults(int end)
    {
        // A capture may yield no values, as a named group does, so the fallback tests the number
        // of values and not the number of marks. The end position is given 1-based, as the
        // position after the match.
        var count = 0;
        var k = 0;
        while (k < markTop)
        {
            count += PushCapture(ref k);
        }

        if (count == 0)
        {
            Reserve(1);
            api.PushInteger(l, end + 1);
            return 1;
        }

        return count;
    }

    /// <summary>
    /// The upper three bits of the byte choose the word and the lower five the bit: 65 is bit 1 of
    /// word 2.
    /// </summary>
    private bool InSet(int at, byte c) => (code[at + (c >> 5)] & (1 << (c & 31))) != 0;

    private void Push(int target, int position)
    {
        // The limit is tested before growing, so the 401st pending entry raises the error even
        // though the array could still be enlarged.
        if (stackTop == MaxBacktrack)
        {
            throw new PegError($"backtrack stack overflow (current limit is {MaxBacktrack})");
        }

        if (stackTop == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[stackTop++] = new Backtrack { Target = target, Position = position, MarkLevel = markTop };
    }

    private void AddMark(int position, PegCapture kind, int index, int count = 0)
    {
        if (markTop == marks.Length)
        {
            Array.Resize(ref marks, marks.Length * 2);
        }

        marks[markTop++] = new Mark { Position = position, Kind = kind, Index = index, Count = count };
    }

    /// <summary>
    /// Makes room on the Lua stack before pushing, as Lua does not grow it by itself. The extra 4
    /// covers helpers such as PushConstant and PushText that push without reserving.
    /// </summary>
    private void Reserve(int slots)
    {
        if (!api.CheckStack(l, slots + 4))
        {
            throw new PegError("too many captures");
        }
    }

    // ---- Match-time captures ----

    /// <summary>Runs the function of the match-time capture closing at i; gives the position to go on from, or -1.</summary>
    private int RunTimeCapture(int i)
    {
        var open = OpenOf(markTop);
        var top = api.GetTop(l);
        Reserve(3);
        PushConstant(marks[open].Index);
        api.PushValue(l, SubjectIndex);
        api.PushInteger(l, i + 1);
        // This close mark is temporary: PushNestedValues needs it to find where the capture ends.
        // Resetting markTop just below then removes it together with the open mark and everything
        // nested.
        AddMark(i, PegCapture.Close, 0);
        var k = open;
        var arguments = PushNestedValues(ref k, wholeWhenNone: true);
        markTop = open;
        // The 2 stands for the subject and the position pushed ahead of the captured values; -1
        // keeps all results, which are then counted from the change in top.
        Call(arguments + 2, -1);
        var results = api.GetTop(l) - top;
        // No result, nil or false makes the capture fail. The stack is cut back first, so a
        // retried branch leaves nothing behind.
        if (results == 0 || !api.ToBoolean(l, top + 1))
        {
            api.SetTop(l, top);
            return -1;
        }

        var next = i;
        // A number moves the match, but never backwards: with i 3 and length 10, results from 4 to
        // 11 are accepted and 4 stays put. Another true value keeps i.
        if (api.Type(l, top + 1) == TypeNumber)
        {
            var position = api.ToNumber(l, top + 1);
            if (position < i + 1 || position > length + 1)
            {
                throw new PegError("invalid position returned by match-time capture");
            }

            next = (int)position - 1;
        }

        // The other results become the capture's values, kept in the match's value table.
        var first = valueCount + 1;
        // Result 1 only steered the match. With two values stored already and three results,
        // results 2 and 3 go to slots 3 and 4, and the mark records first 3 and count 2.
        for (var r = 2; r <= results; r++)
        {
            api.PushValue(l, top + r);
            api.RawSetI(l, valuesIndex, ++valueCount);
        }

        api.SetTop(l, top);
        // The closed pair stands in for the whole capture, so enclosing captures find it like any
        // other and the function is not run again. The old open mark is still readable here
        // because its slot is overwritten only inside AddMark.
        AddMark(marks[open].Position, PegCapture.Values, first, results - 1);
        AddMark(next, PegCapture.Close, 0);
        return next;
    }

    /// <summary>
    /// The protected call turns a Lua error into a status, so it does not jump across managed
    /// frames. The error value stays on the stack for whoever catches the exception.
    /// </summary>
    private void Call(int arguments, int results)
    {
        if (api.PCall(l, arguments, results, 0) != StatusOk)
        {
            throw new PegCallbackError();
        }
    }

    // ---- Captures into values ----

    /// <summary>The innermost open mark still unclosed just before the mark at <paramref name="close"/> (the one a close there ends).</summary>
    private int OpenOf(int close)
    {
        // Walking backwards, a Close starts an inner capture to skip and its open mark ends it.
        // For open A, open B, Close, the search from the end skips B and gives A.
        var depth = 0;
        for (var k = close - 1; k >= 0; k--)
        {
            if (marks[k].Kind == PegCapture.Close)
            {
                depth++;
            }
            else if (depth == 0)
            {
                return k;
            }
            else
            {
                depth--;
            }
        }

        throw new PegError("the captures of the match are unbalanced");
    }

    /// <summary>The close mark of the open mark at k.</summary>
    private int CloseOf(int k)
    {
        // The mirror image of OpenOf: walking forwards, open marks add a level and the first Close
        // at level 0 is the match.
        var depth = 0;
        for (var j = k + 1; j < markTop; j++)
        {
            if (marks[j].Kind != PegCapture.Close)
            {
                depth++;
            }
            else if (depth == 0)
            {
                return j;
            }
            else
            {
                depth--;
            }
        }

        throw new PegError("the captures of the match are unbalanced");
    }

    /// <summary>Pushes the values of the capture opening at k; moves k past its close; gives how many.</summary>
    private int PushCapture(ref int k)
    {
        // The handlers share one contract: the Lua stack ends up higher by exactly the returned
        // number of values, and k lands just past the capture's close. Callers depend on both to
        // count values and step through siblings.
        Reserve(2);
        var mark = marks[k];
        switch (mark.Kind)
        {
            case PegCapture.Simple:
            {
                var close = CloseOf(k);
                // The capture's own text comes before the values nested in it, so outer captures
                // are numbered before inner ones.
                PushText(mark.Position, marks[close].Position);
                return 1 + PushNestedValues(ref k, wholeWhenNone: false);
            }
            case PegCapture.Position:
                api.PushInteger(l, mark.Position + 1);
                k = CloseOf(k) + 1;
                return 1;
            case PegCapture.Constant:
            {
                k = CloseOf(k) + 1;
                return PushPacked(mark.Index);
            }
            case PegCapture.Argument:
                k = CloseOf(k) + 1;
                // Arguments count from 1, so number 1 is read from stack slot 5. The check keeps
                // an absent one from reading the slots above the arguments.
                if (mark.Index < 1 || mark.Index > argumentCount)
                {
                    throw new PegError($"reference to absent extra argument #{mark.Index}");
                }

                api.PushValue(l, FirstArgument + mark.Index - 1);
                return 1;
            case PegCapture.Values:
            {
                k = CloseOf(k) + 1;
                Reserve(mark.Count);
                for (var v = 0; v < mark.Count; v++)
                {
                    api.RawGetI(l, valuesIndex, mark.Index + v);
                }

                return mark.Count;
            }
            case PegCapture.Group when mark.Index != 0:
                // A named group gives its values only to a table capture or a back reference.
                k = CloseOf(k) + 1;
                return 0;
            case PegCapture.Group:
                return PushNestedValues(ref k, wholeWhenNone: true);
            case PegCapture.BackReference:
                return BackReference(ref k);
            case PegCapture.Table:
                return Table(ref k);
            case PegCapture.Substitution:
                return Substitution(ref k);
            case PegCapture.String:
                return StringCapture(ref k);
            case PegCapture.Number:
                return NumberCapture(ref k);
            case PegCapture.Query:
            {
                // The table goes below the key, so its index stays fixed while the nested value is
                // made. The raw lookup swaps the key for its value without metamethods; nil gives
                // no values, whereas false counts as one.
                PushConstant(mark.Index);
                var table = api.GetTop(l);
                PushOneNestedValue(ref k);
                api.RawGet(l, table);
                api.Remove(l, table);
                if (api.Type(l, -1) == TypeNil)
                {
                    api.SetTop(l, -2);
                    return 0;
                }

                return 1;
            }
            case PegCapture.Function:
            {
                // Taken before the function is pushed. The call consumes function and arguments,
                // so whatever lies above this level afterwards is the results.
                var top = api.GetTop(l);
                PushConstant(mark.Index);
                var arguments = PushNestedValues(ref k, wholeWhenNone: true);
                Call(arguments, -1);
                return api.GetTop(l) - top;
            }
            case PegCapture.Fold:
                return Fold(ref k);
            default:
                throw new PegError($"the captures of the match hold an unknown kind {mark.Kind}");
        }
    }

    /// <summary>Pushes the values of the captures nested in the one opening at k (or its whole text); k ends past its close.</summary>
    private int PushNestedValues(ref int k, bool wholeWhenNone)
    {
        var open = k;
        var close = CloseOf(open);
        var count = 0;
        k = open + 1;
        while (k < close)
        {
            count += PushCapture(ref k);
        }

        k = close + 1;
        // A capture whose children yield nothing, such as one holding just a named group, also
        // counts as empty and gives its whole text.
        if (wholeWhenNone && count == 0)
        {
            Reserve(1);
            PushText(marks[open].Position, marks[close].Position);
            count = 1;
        }

        return count;
    }

    private void PushOneNestedValue(ref int k)
    {
        var count = PushNestedValues(ref k, wholeWhenNone: true);
        // A negative top counts from the end: with three values, SetTop(-3) drops the upper two
        // and leaves the first.
        if (count > 1)
        {
            api.SetTop(l, -count);
        }
    }

    private int Table(ref int k)
    {
        var open = k;
        var close = CloseOf(open);
        Reserve(2);
        api.CreateTable(l, 0, 0);
        var table = api.GetTop(l);
        long n = 0;
        k = open + 1;
        while (k < close)
        {
            var mark = marks[k];
            // A named group directly inside becomes a field. Its key is pushed before its value
            // because RawSet takes them in that order and pops both; it does not advance n.
            if (mark.Kind == PegCapture.Group && mark.Index != 0)
            {
                PushConstant(mark.Index);
                PushOneNestedValue(ref k);
                api.RawSet(l, table);
                continue;
            }

            var count = PushCapture(ref k);
            // The values sit above the table; each store takes the top one, so the last goes in first.
            for (var j = count; j > 0; j--)
            {
                api.RawSetI(l, table, n + j);
            }

            // Numbering carries on across captures: after two stored values, a capture with three
            // fills 3 to 5.
            n += count;
        }

        k = close + 1;
        return 1;
    }

    /// <summary>
    /// Rebuilds the matched text with each direct child replaced by its first value. If the text is
    /// "abc" and a child over "b" gives "X", the result is "aXc".
    /// </summary>
    private int Substitution(ref int k)
    {
        var open = k;
        var close = CloseOf(open);
        var text = new List<byte>();
        var at = marks[open].Position;
        k = open + 1;
        while (k < close)
        {
            var child = k;
            var childClose = CloseOf(child);
            Append(text, at, marks[child].Position);
            var count = PushCapture(ref k);
            // A child without values leaves its own text unchanged instead of deleting it.
            if (count == 0)
            {
                Append(text, marks[child].Position, marks[childClose].Position);
            }
            else
            {
                if (count > 1)
                {
                    api.SetTop(l, -count);
                }

                AppendValue(text, "replacement");
                api.SetTop(l, -2);
            }

            at = marks[childClose].Position;
        }

        Append(text, at, marks[close].Position);
        k = close + 1;
        PushBytes(text);
        return 1;
    }

    /// <summary>
    /// A "/ string" capture: %0 is the whole match, %1 to %9 the nested captures in the order they open (a simple
    /// capture's own nested ones follow it), each a text or the first value of its capture.
    /// </summary>
    private int StringCapture(ref int k)
    {
        var open = k;
        var parts = new List<(int Mark, int From, int To)>();
        CollectStringParts(open, parts);
        k = CloseOf(open) + 1;
        var format = ConstantBytes(marks[open].Index);
        var text = new List<byte>();
        for (var c = 0; c < format.Length; c++)
        {
            if (format[c] != '%')
            {
                text.Add(format[c]);
                continue;
            }

            // A lone % at the end of the format is dropped. Below, a % before anything but a digit
            // yields that character, so %% writes one %.
            if (++c == format.Length)
            {
                break;
            }

            var d = format[c];
            if (d is < (byte)'0' or > (byte)'9')
            {
                text.Add(d);
                continue;
            }

            var index = d - '0';
            if (index >= parts.Count)
            {
                throw new PegError($"invalid capture index ({index})");
            }

            var part = parts[index];
            // A negative Mark means plain subject text, for the whole match or a simple capture,
            // which can be copied without going through the Lua stack.
            if (part.Mark < 0)
            {
                Append(text, part.From, part.To);
                continue;
            }

            // A copy of the mark index, so the same part can be evaluated again when the format
            // names it twice.
            var at = part.Mark;
            var count = PushCapture(ref at);
            if (count == 0)
            {
                throw new PegError($"no values in capture index {index}");
            }

            if (count > 1)
            {
                api.SetTop(l, -count);
            }

            AppendValue(text, "capture");
            api.SetTop(l, -2);
        }

        PushBytes(text);
        return 1;
    }

    /// <summary>
    /// A single digit follows %, so parts past %9 could not be named and are not collected.
    /// </summary>
    private const int MaxStringParts = 10;

    /// <summary>
    /// Adds the capture's own range, then its children. A simple capture holding another, followed
    /// by a third capture, gives %1 for the outer, %2 for the inner and %3 for the third.
    /// </summary>
    private void CollectStringParts(int open, List<(int Mark, int From, int To)> parts)
    {
        var close = CloseOf(open);
        var self = parts.Count;
        parts.Add((-1, marks[open].Position, marks[close].Position));
        var k = open + 1;
        while (k < close)
        {
            var next = CloseOf(k) + 1;
            if (parts.Count < MaxStringParts)
            {
                if (marks[k].Kind == PegCapture.Simple)
                {
                    CollectStringParts(k, parts);
                }
                else
                {
                    // Other kinds are recorded by mark and evaluated when the format uses them, so
                    // a function capture that is not named does not run here.
                    parts.Add((k, 0, 0));
                }
            }

            k = next;
        }

        parts[self] = (-1, marks[open].Position, marks[close].Position);
    }

    private int NumberCapture(ref int k)
    {
        var index = marks[k].Index;
        // Number 0 discards the values: the nested captures are skipped without being evaluated.
        if (index == 0)
        {
            k = CloseOf(k) + 1;
            return 0;
        }

        var count = PushNestedValues(ref k, wholeWhenNone: true);
        if (count < index)
        {
            throw new PegError($"no capture '{index}'");
        }

        var top = api.GetTop(l);
        // With three values in slots 8 to 10 and index 2, slot 9 is copied to the top; removing
        // slot 8 three times then clears the originals and leaves the copy.
        api.PushValue(l, top - count + index);
        for (var v = 0; v < count; v++)
        {
            api.Remove(l, top - count + 1);
        }

        return 1;
    }

    private int BackReference(ref int k)
    {
        var name = marks[k].Index;
        var at = k;
        k = CloseOf(k) + 1;
        for (var j = at - 1; j >= 0; j--)
        {
            if (marks[j].Kind == PegCapture.Close)
            {
                // Jumps from a close to its open mark, so a finished capture is passed as a unit
                // and groups inside it are not seen. Going backwards finds the latest group of
                // that name first; names are compared by constant index.
                j = OpenOf(j);
                if (marks[j].Kind == PegCapture.Group && marks[j].Index == name)
                {
                    var group = j;
                    return PushNestedValues(ref group, wholeWhenNone: true);
                }
            }
        }

        throw new PegError($"back reference '{ConstantText(name)}' not found");
    }

    private int Fold(ref int k)
    {
        var open = k;
        var close = CloseOf(open);
        k = open + 1;
        int count;
        // The first capture supplies the starting value, so an empty fold or a first capture
        // without values is an error.
        if (k == close || (count = PushCapture(ref k)) == 0)
        {
            throw new PegError("no initial value for fold capture");
        }

        if (count > 1)
        {
            api.SetTop(l, -count);
        }

        while (k < close)
        {
            Reserve(2);
            PushConstant(marks[open].Index);
            // Moves the function beneath the accumulated value, which becomes its first argument.
            // The single result is the next accumulated value: captures 1, 2, 3 give f(f(1, 2),
            // 3).
            api.Insert(l, -2);
            var values = PushCapture(ref k);
            Call(values + 1, 1);
        }

        k = close + 1;
        return 1;
    }

    // ---- Values and text ----

    private void PushText(int from, int to) => api.PushLString(l, subject + from, (nuint)(to - from));

    private void PushBytes(List<byte> bytes)
    {
        Reserve(1);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes);
        // The list's buffer is pinned for the duration of the call; Lua makes its own copy of the
        // bytes.
        fixed (byte* pointer = span)
        {
            api.PushLString(l, pointer, (nuint)span.Length);
        }
    }

    private void Append(List<byte> text, int from, int to) => text.AddRange(new ReadOnlySpan<byte>(subject + from, to - from));

    /// <summary>Appends the string or number at the top of the stack, as 5.1 writes it.</summary>
    private void AppendValue(List<byte> text, string what)
    {
        var type = api.Type(l, -1);
        // The type is tested first because Lua's string conversion would change a number on the
        // stack in place and use its own format.
        if (type == TypeString)
        {
            var bytes = api.ToLString(l, -1, out var size);
            text.AddRange(new ReadOnlySpan<byte>(bytes, checked((int)size)));
        }
        else if (type == TypeNumber)
        {
            text.AddRange(Encoding.ASCII.GetBytes(FormatNumber()));
        }
        else
        {
            throw new PegError($"invalid {what} value (a {TypeName(type)})");
        }
    }

    private string FormatNumber()
    {
        if (api.IsIntegerNumber(l, -1))
        {
            return api.ToInteger(l, -1).ToString(CultureInfo.InvariantCulture);
        }

        var n = api.ToNumber(l, -1);
        if (double.IsNaN(n))
        {
            // The sign of a NaN cannot be found by comparison, so it is read from the top bit,
            // which makes the integer view negative.
            return BitConverter.DoubleToInt64Bits(n) < 0 ? "-nan" : "nan";
        }

        if (double.IsInfinity(n))
        {
            return n > 0 ? "inf" : "-inf";
        }

        // C's %.14g: .NET's G14 with C's lower-case exponent.
        return n.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e");
    }

    private static string TypeName(int type) => type switch
    {
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "no value",
    };

    private void PushConstant(int index) => api.RawGetI(l, ConstantsIndex, index);

    /// <summary>Pushes every value of a packed constant ({ n = count, ... }); gives how many.</summary>
    private int PushPacked(int index)
    {
        // The count is read from slot 0 and the values from 1 on. An explicit count preserves nils
        // among them; removing the pack last leaves just the values.
        PushConstant(index);
        var pack = api.GetTop(l);
        api.RawGetI(l, pack, 0);
        var count = (int)api.ToInteger(l, -1);
        api.SetTop(l, -2);
        Reserve(count);
        for (var v = 1; v <= count; v++)
        {
            api.RawGetI(l, pack, v);
        }

        api.Remove(l, pack);
        return count;
    }

    private byte[] ConstantBytes(int index)
    {
        PushConstant(index);
        var bytes = api.ToLString(l, -1, out var size);
        // Copied before the pop, because Lua may free the string once the stack no longer holds
        // it. A constant with no text gives an empty array.
        var copy = bytes == null ? [] : new ReadOnlySpan<byte>(bytes, checked((int)size)).ToArray();
        api.SetTop(l, -2);
        return copy;
    }

    private string ConstantText(int index) => Encoding.UTF8.GetString(ConstantBytes(index));
}

/// <summary>A failure of the library itself during a match (an absent argument, a bad value); its message is raised in Lua.</summary>
internal sealed class PegError(string message) : Exception(message);

/// <summary>A script's function called during a match raised an error; the error value is at the top of the Lua stack.</summary>
internal sealed class PegCallbackError : Exception;
