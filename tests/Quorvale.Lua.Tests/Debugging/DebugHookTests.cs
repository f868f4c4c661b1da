/*
 * Drives the debug hook of a fenced machine without an editor: a scripted session stands in for
 * the remote side and answers the messages the hook sends. A test loads the counting chunk through
 * Start, queues a breakpoint command in Pending, attaches the session and calls ServeDebugger,
 * which lets the session deliver that command before any script runs. The Lua call then meets the
 * breakpoint, and the session hands out its scripted commands while the loop stands stopped.
 * Assertions read the messages collected in Seen, so a test checks both the script's result and
 * what was said on the way.
 */
using Quorvale.Engine;
using Quorvale.Lua.Debugging;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests.Debugging;

/// <summary>The host's debug hook in a fenced machine, driven by a scripted session, on both machines.</summary>
public sealed class DebugHookTests : IDisposable
{
    /// <summary>
    /// The line breaks matter: breakpoints address this text by line, counted from 1 at the
    /// function header, so a line added above the addition must be matched in LoopBody.
    /// </summary>
    private const string Counting = """
        function Count(n)
            local total = 0
            for i = 1, n do
                total = total + i
            end
            return total
        end
        """;

    /// <summary>
    /// The addition inside the loop is the fourth line. A breakpoint there is met once per round,
    /// before the addition takes effect, which is why the first log point reads total=0 with i=1.
    /// </summary>
    private const int LoopBody = 4;

    private readonly LogCapture log = new();
    private LuaMachine? machine;

    public void Dispose()
    {
        machine?.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Gives four cases per backend in the order condition, hit count, log message, expected i at
    /// the first stop, expected log output. An empty string leaves that setting out, and a null
    /// expectation means no such message may appear.
    /// </summary>
    public static TheoryData<LuaBackend, string, string, string, string?, string?> Points()
    {
        var data = new TheoryData<LuaBackend, string, string, string, string?, string?>();
        foreach (var row in Machines.All)
        {
            var backend = (LuaBackend)row[0];
            data.Add(backend, "", "", "", "1", null);            // a plain breakpoint: the first time round
            data.Add(backend, "i == 3", "", "", "3", null);      // a condition
            data.Add(backend, "", "4", "", "4", null);           // a hit count
            data.Add(backend, "", "", "i={i} total={total}", null, "i=1 total=0"); // a log point never stops
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Breakpoints_stop_on_their_line_with_their_condition_hit_count_or_log_message(LuaBackend backend, string condition, string hits, string logMessage, string? stoppedAt, string? logged)
    {
        var lua = Start(backend);
        // The first stop takes both commands: it evaluates i in frame 1, then continues. Later
        // stops find the script empty and get the default continue, so a plain breakpoint that
        // stops five times still yields the answer "1" from the first round.
        var session = new ScriptedSession(["evaluate", 1, "i"], ["continue"]);
        session.Pending.Enqueue(["breakpoints", "=Counting", LoopBody, condition, hits, logMessage]);
        lua.AttachDebugger(session);
        // Must follow AttachDebugger and come before Count runs, since the session gives out the
        // pending breakpoint in reply to an idle or answer message and not to a poll.
        lua.ServeDebugger();

        // 1+2+3+4+5 is 15, so stopping or logging has not disturbed the loop. The conversion keeps
        // the comparison independent of the boxed number type.
        Assert.Equal(15L, Convert.ToInt64(lua.DoString("return Count(5)")![0], System.Globalization.CultureInfo.InvariantCulture));

        if (stoppedAt is null)
        {
            Assert.DoesNotContain(session.Seen, m => m[0] is "stopped");
        }
        else
        {
            Assert.Contains(session.Seen, m => m is ["stopped", "breakpoint", ..]);
            Assert.Contains(session.Seen, m => m is ["answer", true, var value, ..] && value as string == stoppedAt);
        }

        // With no output message FirstOrDefault gives null, which is what the stopping cases
        // expect; the log point fires on several rounds and its first text is compared.
        Assert.Equal(logged, session.Seen.Where(m => m[0] is "output").Select(m => m[1] as string).FirstOrDefault());
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void Scripts_cannot_reach_the_hook_and_the_machine_runs_free_again_after_detaching(LuaBackend backend)
    {
        var lua = Start(backend);
        var session = new ScriptedSession(["continue"]);
        session.Pending.Enqueue(["breakpoints", "=Counting", LoopBody, "", "", ""]);
        lua.AttachDebugger(session);
        lua.ServeDebugger();

        Assert.Equal([true, true], lua.DoString("return debug.sethook == nil, debug.gethook == nil")!);
        // Compiled traces would run past a line hook, so the JIT has to be off while the debugger
        // is attached. The extra parentheses cut jit.status down to its first result.
        if (backend == LuaBackend.LuaJit)
        {
            Assert.Equal(false, lua.DoString("return (jit.status())")![0]);
        }

        // One round of the loop means one stop. After detaching, five more rounds would raise the
        // count to six if the hook were still in place.
        lua.DoString("return Count(1)");
        lua.DetachDebugger();
        var stopsBefore = session.Seen.Count(m => m[0] is "stopped");
        lua.DoString("return Count(5)");

        Assert.Equal(1, stopsBefore);
        Assert.Equal(1, session.Seen.Count(m => m[0] is "stopped"));
        Assert.False(lua.DebuggerAttached);
        if (backend == LuaBackend.LuaJit)
        {
            Assert.Equal(true, lua.DoString("return (jit.status())")![0]);
        }
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void A_stop_longer_than_the_watchdog_allows_is_not_taken_for_a_stuck_script(LuaBackend backend)
    {
        // The stop lasts 0.8 seconds against a limit of 0.2, so counting stopped time as running
        // time would abort the script and leave no result to index. The sum 10000 * 10001 / 2 =
        // 50,005,000 proves the loop ran to its end.
        var lua = Start(backend);
        lua.Watchdog.LimitSeconds = 0.2;
        // Stopped once, the breakpoint goes and the loop runs on through the watchdog's checks.
        var session = new ScriptedSession(["breakpoints", "=Counting"], ["continue"]) { WhenStopped = () => Thread.Sleep(TimeSpan.FromSeconds(0.8)) };
        session.Pending.Enqueue(["breakpoints", "=Counting", LoopBody, "", "", ""]);
        lua.AttachDebugger(session);
        lua.ServeDebugger();

        Assert.Equal(50_005_000L, Convert.ToInt64(lua.DoString("return Count(10000)")![0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(session.Seen, m => m[0] is "stopped");
    }

    /// <summary>
    /// Keeps the machine in the field for Dispose and fences it before the chunk loads, so the
    /// counting code runs under the fence. The chunk is named "Counting" here, while breakpoints
    /// address it as "=Counting".
    /// </summary>
    private LuaMachine Start(LuaBackend backend)
    {
        machine = Machines.Create(backend);
        machine.Fence(AccessPolicy.Current, "");
        machine.DoString(Counting, "Counting");
        return machine;
    }

    /// <summary>Answers a stopped hook with the given commands in turn, and runs the pending ones when it is idle.</summary>
    private sealed class ScriptedSession(params object?[][] whenStopped) : ILuaDebugSession
    {
        private readonly Queue<object?[]> script = new(whenStopped);

        public Queue<object?[]> Pending { get; } = new();

        public List<object?[]> Seen { get; } = [];

        /// <summary>What the editor does while the game stands stopped, before its first command.</summary>
        public Action? WhenStopped { get; init; }

        /// <summary>
        /// Receives a message from the hook and returns the next command for it; the first element
        /// of either array is its kind.
        /// </summary>
        public object?[] Exchange(object?[] message)
        {
            // Recorded before the reply is chosen, because the answer case below looks in Seen to
            // tell whether a stop has happened yet.
            Seen.Add(message);
            if (message[0] is "stopped")
            {
                WhenStopped?.Invoke();
            }

            // Order decides the answer cases: pending commands go first, then an answer before any
            // stop resumes, and an answer during or after a stop falls through to the script.
            // Setting a breakpoint therefore does not use up a command meant for the stop.
            return message[0] switch
            {
                "poll" => [],
                "output" => [],
                "idle" => Pending.Count > 0 ? Pending.Dequeue() : ["resume"],
                "answer" when Pending.Count > 0 => Pending.Dequeue(),
                "answer" when !Seen.Any(m => m[0] is "stopped") => ["resume"],
                _ => script.Count > 0 ? script.Dequeue() : ["continue"],
            };
        }
    }
}
