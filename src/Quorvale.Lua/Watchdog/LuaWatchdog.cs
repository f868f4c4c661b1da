using System.Diagnostics;

namespace Quorvale.Lua.Watchdog;

/// <summary>
/// Stops a call from the shell into Lua that runs longer than <see cref="LimitSeconds"/>, and any call once the
/// program is ending (<see cref="InterruptAll"/>): the script gets a Lua error at its next check, naming the script
/// and line, and the shell goes on as after any script error.
/// </summary>
/// <remarks>
/// The checks <see cref="LoopChecks"/> places in every loaded chunk ask for <see cref="Reason"/>, which is set from the
/// watchdog's clock thread. It stays set until the outermost call returns, so a script that catches the error is
/// stopped again at its own next check.
/// </remarks>
public sealed class LuaWatchdog : IDisposable
{
    /// <summary>How long a call may run once the program is ending.</summary>
    public const double EndingLimitSeconds = 1;

    private static readonly object Gate = new();
    private static readonly List<LuaWatchdog> Live = [];
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);
    private static Thread? clock;

    private volatile bool raised;
    private int depth;
    private long calls;
    private long running;
    private long tripped;
    private string? reason;
    private string? ending;
    private long seen;
    private long seenSince;
    private volatile bool held;

    public LuaWatchdog()
    {
        lock (Gate)
        {
            Live.Add(this);
            if (clock is null)
            {
                clock = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
                clock.Start();
            }
        }
    }

    /// <summary>Seconds a call from the shell into Lua may run before it is stopped; 0 or less never stops one.</summary>
    public double LimitSeconds { get; set; } = 5;

    /// <summary>Why the running call must stop, once it must; none otherwise (a stop left from a call that ended is dropped).</summary>
    internal string? Reason
    {
        get
        {
            if (!raised)
            {
                return null;
            }

            lock (Gate)
            {
                if (tripped != 0 && tripped == running)
                {
                    return reason;
                }

                raised = false;
                return null;
            }
        }
    }

    /// <summary>
    /// Stops the running call at its next check, and from now on any call that runs longer than
    /// <see cref="EndingLimitSeconds"/>: the program is ending (a stop signal, a time limit). Safe from any thread.
    /// </summary>
    public void Interrupt(string why)
    {
        lock (Gate)
        {
            ending = why;
            TripLocked(Volatile.Read(ref running), $"stopped: {why}");
        }
    }

    /// <summary>Interrupts every machine in the process (see <see cref="Interrupt"/>).</summary>
    public static void InterruptAll(string why)
    {
        lock (Gate)
        {
            foreach (var watchdog in Live)
            {
                watchdog.ending = why;
                watchdog.TripLocked(Volatile.Read(ref watchdog.running), $"stopped: {why}");
            }
        }
    }

    /// <summary>A call from the shell into Lua begins; calls made from inside it belong to it.</summary>
    internal void Enter()
    {
        if (depth++ == 0)
        {
            Volatile.Write(ref running, ++calls);
        }
    }

    /// <summary>The call <see cref="Enter"/> began has returned.</summary>
    internal void Exit()
    {
        if (--depth == 0)
        {
            Volatile.Write(ref running, 0);
            if (raised)
            {
                lock (Gate)
                {
                    raised = false;
                    tripped = 0;
                }
            }
        }
    }

    /// <summary>The game stands stopped in the debugger: that time is not the call's, and its clock starts again when it goes on.</summary>
    internal void Hold() => held = true;

    /// <summary>The game goes on after a debugger stop (see <see cref="Hold"/>).</summary>
    internal void Release() => held = false;

    public void Dispose()
    {
        lock (Gate)
        {
            Live.Remove(this);
        }
    }

    private static void Watch()
    {
        while (true)
        {
            Thread.Sleep(Tick);
            var now = Stopwatch.GetTimestamp();
            lock (Gate)
            {
                foreach (var watchdog in Live)
                {
                    watchdog.Look(now);
                }
            }
        }
    }

    private void Look(long now)
    {
        var call = Volatile.Read(ref running);
        if (call == 0)
        {
            return;
        }

        if (held)
        {
            seen = 0;
            return;
        }

        if (call != seen)
        {
            seen = call;
            seenSince = now;
            return;
        }

        var ran = Stopwatch.GetElapsedTime(seenSince, now).TotalSeconds;
        if (ending is { } why && ran >= EndingLimitSeconds)
        {
            TripLocked(call, $"stopped: {why}");
        }
        else if (LimitSeconds > 0 && ran >= LimitSeconds)
        {
            TripLocked(call, $"ran for {LimitSeconds:0.#} s without returning");
        }
    }

    private void TripLocked(long call, string why)
    {
        if (call == 0 || tripped == call)
        {
            return;
        }

        reason = why;
        tripped = call;
        raised = true;
    }
}
