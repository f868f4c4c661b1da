/*
 * Covers the machine's contract with C# callers: running chunks, calling functions by dotted name
 * or by reference, passing values across, and exposing C# types. Each test gets a new machine and
 * log capture. Most failures do not throw: the call gives null, or a default for typed calls, and
 * the cause is found in the log. Several tests also check StackTop, because a value left behind by
 * a call would pile up on the Lua stack.
 */
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class MachineTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly LuaMachine machine = new();

    public void Dispose()
    {
        machine.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The expected values are boxed, so their type counts too: math.pow gives the float 1024.0,
    /// while math.mod of two integers gives the integer 1.
    /// </summary>
    [Theory]
    [InlineData("return unpack({1, 2, 3})", 1L)]
    [InlineData("return loadstring('return 7')()", 7L)]
    [InlineData("return table.getn({1, 2, 3})", 3L)]
    [InlineData("return table.maxn({[1] = 1, [9] = 2})", 9L)]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.mod(7, 3)", 1L)]
    [InlineData("local f = function() return x end; setfenv(f, {x = 5}); return f()", 5L)]
    [InlineData("local env = {}; local f = function() return y end; setfenv(f, env); return getfenv(f) == env", true)]
    public void PreludeGivesTheOlderNames(string code, object expected)
    {
        var results = machine.DoString(code);
        Assert.NotNull(results);
        Assert.Equal(expected, results![0]);
    }

    [Fact]
    public void PrintWritesToTheEngineLog()
    {
        // Arguments are joined by tabs as Lua's print does, with nil and booleans written out, and
        // the line carries the "[lua] " prefix.
        machine.DoString("print('score', 3, nil, true)");
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Info && l.Message == "[lua] score\t3\tnil\ttrue");
    }

    [Fact]
    public void SetfenvOfAThreadIsAClearError()
    {
        Assert.Null(machine.DoString("setfenv(0, {})"));
        Assert.Contains(log.Errors, e => e.Contains("setfenv(0, env) cannot change a thread's globals"));
    }

    /// <summary>
    /// Both functions read the global z. Giving a its own environment must not change the one b
    /// uses, as it would if the two shared a single variable for it.
    /// </summary>
    [Fact]
    public void SetfenvOnOneFunctionLeavesItsSiblingsAlone()
    {
        var results = machine.DoString("""
            local function a() return z end
            local function b() return z end
            z = "global"
            setfenv(a, { z = "own" })
            return a(), b()
            """);
        Assert.Equal(new object?[] { "own", "global" }, results);
    }

    [Fact]
    public void CallsByDottedNameWithOrderedArguments()
    {
        machine.DoString("Game = { Sub = {} }; function Game.Sub.Join(a, b, c) return a .. b .. tostring(c), c end");
        // Both results come back in order: "x" .. 3 .. "true" is "x3true", then c itself.
        var results = machine.CallFunction("Game.Sub.Join", "x", 3, true);
        Assert.Equal(new object?[] { "x3true", true }, results);
    }

    /// <summary>
    /// Calls one name with the same arguments while the tables behind it change, so a function
    /// remembered from an earlier call would give the wrong number: 2 + 3 = 5, then 2 * 3 = 6 after
    /// redefinition.
    /// </summary>
    [Fact]
    public void TypedCallsByDottedNameFollowTheFunctionTheTablesHoldNow()
    {
        machine.DoString("Game = { Sub = {} }; Seen = 0; function Game.Sub.Add(a, b) return a + b end; function Game.Sub.Note(v) Seen = v end");
        Assert.Equal(5L, machine.Evaluate<int, int, long>("Game.Sub.Add", 2, 3));
        Assert.True(machine.Run("Game.Sub.Note", 7));
        machine.DoString("function Game.Sub.Add(a, b) return a * b end");
        Assert.Equal(6L, machine.Evaluate<int, int, long>("Game.Sub.Add", 2, 3));
        // Replaces Game as well as Sub, and offers Add through __index, so the lookup has to
        // honour metatables; 2 - 3 is -1.
        machine.DoString("Game = { Sub = setmetatable({}, { __index = { Add = function(a, b) return a - b end } }) }");
        Assert.Equal(-1L, machine.Evaluate<int, int, long>("Game.Sub.Add", 2, 3));
        // A missing function gives the default 0 from Evaluate and false from Run, and the two
        // calls share one warning for the name.
        Assert.Equal(0L, machine.Evaluate<int, int, long>("Game.Gone", 2, 3));
        Assert.False(machine.Run("Game.Gone"));
        Assert.Single(log.Warnings, w => w.Contains("'Game.Gone'"));
        Assert.Equal(7L, machine.DoString("return Seen")![0]);
        Assert.Equal(0, machine.StackTop);
    }

    [Fact]
    public void MissingFunctionLogsOnceAndGivesNone()
    {
        machine.DoString("Game = { NotAFunction = 3 }");
        // Three rounds over a missing field, a field that is no function and a path whose first
        // table is absent; the warning is given once per name, so a call repeated each frame does
        // not flood the log.
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(machine.CallFunction("Game.OnMissing"));
            Assert.Null(machine.CallFunction("Game.NotAFunction"));
            Assert.Null(machine.CallFunction("Nowhere.At.All"));
        }

        Assert.Single(log.Warnings, w => w.Contains("'Game.OnMissing'"));
        Assert.Single(log.Warnings, w => w.Contains("'Game.NotAFunction'"));
        Assert.Single(log.Warnings, w => w.Contains("'Nowhere.At.All'"));
    }

    [Fact]
    public void LuaErrorIsLoggedWithTracebackAndGivesNone()
    {
        machine.DoString("""
            Game = {}
            local function inner() error("boom at depth") end
            function Game.Explode() inner() end
            """, "game");
        Assert.Null(machine.CallFunction("Game.Explode"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("boom at depth", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("game:2: boom at depth", error);
        Assert.Contains("game:3: in ", error);
        // A failed call has to clear its error and traceback from the stack too, and the machine
        // must still run code.
        Assert.Equal(0, machine.StackTop);
        Assert.Equal(new object?[] { 2L }, machine.DoString("return 1 + 1"));
    }

    [Fact]
    public void NumbersAndBytesCrossAsLuaValues()
    {
        machine.DoString("function Probe(i, f, d, b, bytes) return math.type(i), math.type(f), math.type(d), type(b), #bytes, bytes end");
        // An int arrives as a Lua integer, float and double as Lua floats, and a byte array as a
        // string. Its length of 4 shows that the zero bytes do not end it.
        var results = machine.CallFunction("Probe", 7, 1.5f, 2.25, false, new byte[] { 0, 65, 0, 66 })!;
        Assert.Equal("integer", results[0]);
        Assert.Equal("float", results[1]);
        Assert.Equal("float", results[2]);
        Assert.Equal("boolean", results[3]);
        Assert.Equal(4L, results[4]);
    }

    [Fact]
    public void FunctionReferenceCallsComparesAndReleases()
    {
        // Make returns a closure with its own n, so calls with 2 and then 3 give 2 and 5 if the
        // reference keeps pointing at the same closure.
        machine.DoString("function Make() local n = 0; return function(step) n = n + step; return n end end; Same = function() end");
        using var counter = (LuaFunctionRef)machine.CallFunction("Make")![0]!;
        Assert.Equal(new object?[] { 2L }, counter.Call(2));
        Assert.Equal(new object?[] { 5L }, counter.Call(3));
        Assert.False(LuaFunctionRef.IsNone(counter));
        var alias = counter;
        LuaFunctionRef? none = null;
        Assert.True(counter == alias);
        Assert.False(counter == none);

        var first = machine.GetFunction("Same")!;
        var second = machine.GetFunction("Same")!;
        // Two lookups of one function give two separate references, each with its own release.
        Assert.True(first.Reference > 0);
        Assert.NotEqual(first.Reference, second.Reference);

        counter.Release();
        // A released reference compares equal to null although the C# object still exists; calling
        // it gives null and its number drops to 0.
        Assert.True(counter == none);
        Assert.True(LuaFunctionRef.IsNone(counter));
        Assert.Null(counter.Call(1));
        Assert.Equal(0, counter.Reference);
    }

    [Fact]
    public void ReferenceErrorIsLoggedOrRaisedOnRequest()
    {
        // Call logs the error and gives null, while Invoke throws it to the C# caller, so the
        // choice of method decides who handles the failure.
        var failing = (LuaFunctionRef)machine.DoString("return function() error('callback failed') end")![0]!;
        Assert.Null(failing.Call());
        Assert.Contains(log.Errors, e => e.Contains("callback failed") && e.Contains("stack traceback:"));
        var raised = Assert.Throws<LuaCallException>(() => failing.Invoke());
        Assert.Contains("callback failed", raised.Message);
    }

    [Fact]
    public void ReferenceOfAClosedMachineIsNone()
    {
        var other = new LuaMachine();
        var reference = (LuaFunctionRef)other.DoString("return function() return 1 end")![0]!;
        // Closing the machine turns its outstanding references into none; calling or releasing one
        // afterwards must not throw.
        other.Dispose();
        Assert.True(LuaFunctionRef.IsNone(reference));
        Assert.Null(reference.Call());
        reference.Release();
    }

    /// <summary>
    /// Kind has overloads that differ by argument type and by argument count, so the choice between
    /// them can be seen in the result.
    /// </summary>
    public static class Target
    {
        public static long Add(long a, long b) => a + b;

        public static string Kind(long value) => "integer";

        public static string Kind(bool value) => "boolean";

        public static void Fail() => throw new InvalidOperationException("shell side refused");

        public static string Kind(string value, int times) => string.Concat(Enumerable.Repeat(value, times));
    }

    [Fact]
    public void ExposedTypesResolveOverloadsAndLeaveTheStackEmpty()
    {
        machine.Expose(typeof(Target), "Target");
        Assert.Equal(0, machine.StackTop);
        // The long loop makes any value left per call add up. Kind(3) picks the long overload,
        // Kind(true) the bool one and Kind("ab", 2) repeats to "abab"; the sum ends at 200,000 +
        // 1.
        Assert.Equal(new object?[] { "integer", "boolean", "abab", 200001L }, machine.DoString("""
            local sum = 0
            for i = 1, 200000 do sum = Target.Add(sum, 1) end
            return Target.Kind(3), Target.Kind(true), Target.Kind("ab", 2), sum + 1
            """));
        Assert.Equal(0, machine.StackTop);
        ((LuaFunctionRef)machine.DoString("return function(a) return Target.Add(a, 1) end")![0]!).Call(1);
        Assert.Equal(0, machine.StackTop);
    }

    [Fact]
    public void ScriptsReachOnlyTheExposedTypes()
    {
        // The bridge library's own entry points must be absent, or a script could load types that
        // were not exposed.
        Assert.Equal(new object?[] { true }, machine.DoString("return luanet == nil and import == nil and CLRPackage == nil"));
    }

    [Fact]
    public void AShellExceptionReachesTheScriptAsALuaError()
    {
        machine.Expose(typeof(Target), "Target");
        // The caught error is an object and not a plain string: Message holds the exception's
        // text, and tostring adds the traceback.
        var caught = machine.DoString("local ok, err = pcall(Target.Fail) return ok, err.Message, tostring(err)", "catcher")!;
        Assert.Equal(false, caught[0]);
        Assert.Equal("shell side refused", caught[1]);
        Assert.Contains("stack traceback:", (string)caught[2]!);
        // Uncaught, the same exception ends the chunk, and the log names its type, the chunk and
        // the traceback.
        Assert.Null(machine.DoString("Target.Fail()", "caller"));
        Assert.Contains(log.Errors, e => e.Contains("InvalidOperationException: shell side refused") && e.Contains("chunk 'caller'") && e.Contains("stack traceback:"));
        Assert.Equal(new object?[] { 2L }, machine.DoString("return 1 + 1"));
    }

    [Fact]
    public void SyntaxErrorIsLoggedAndGivesNone()
    {
        // The chunk fails before running, and its name is what identifies it in the log.
        Assert.Null(machine.DoString("this is not lua", "broken"));
        Assert.Contains(log.Errors, e => e.Contains("syntax error") && e.Contains("broken"));
    }
}
