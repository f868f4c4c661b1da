/*
 * Runs two applications at once, each on its own thread, and checks that settings, user id,
 * bundles, engine, facade and log stay separate. Each thread starts an application, configures it
 * and then logs from its main flow, a task, a new thread, a posted callback and Lua. A barrier
 * holds both after set-up and again before the logs are read, so their lifetimes really overlap.
 * The findings come back in a record and are asserted after both threads have ended.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Lua;

namespace Quorvale.Tests.App;

/// <summary>Two applications in one process, each run by its own thread, see only their own services.</summary>
public sealed class SideBySideApplicationsTests
{
    /// <summary>
    /// Carries plain results out of the worker threads, so the assertions run on the test's own
    /// thread once the hosts are gone.
    /// </summary>
    private sealed record Seen(
        string Product,
        string UserId,
        string[] Bundles,
        bool OwnEngine,
        bool OwnFacade,
        string FromTask,
        string FromThread,
        string[] Log);

    [Fact]
    public void Two_applications_on_two_threads_each_see_their_own_settings_bundles_engine_and_log_in_tasks_threads_frames_and_Lua()
    {
        using var together = new Barrier(2);
        var seen = new Seen[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // An exception escaping a thread would end the process, so it is kept for the test to
            // assert on.
            try
            {
                seen[i] = Run("app" + i, together);
            }
            catch (Exception ex)
            {
                failures[i] = ex;
                // A side that failed no longer signals. Without leaving the barrier, it would keep
                // the other side waiting and the joins below would never return.
                together.RemoveParticipant();
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        // After the joins each slot has been written by its own thread, so the arrays need no
        // lock.
        threads.ForEach(t => t.Join());

        Assert.All(failures, Assert.Null);
        for (var i = 0; i < 2; i++)
        {
            var name = "app" + i;
            Assert.Equal(name, seen[i].Product);
            Assert.Equal(name, seen[i].UserId);
            Assert.Equal([name + ".lo", name + "-async.lo"], seen[i].Bundles);
            Assert.True(seen[i].OwnEngine, $"{name} saw another engine");
            Assert.True(seen[i].OwnFacade, $"{name} saw another facade");
            Assert.Equal(name, seen[i].FromTask);
            Assert.Equal(name, seen[i].FromThread);
            // The whole list is compared, so a missing line, a wrong order or a line from the
            // other application fails the test.
            Assert.Equal([$"main {name}", $"task {name}", $"thread {name}", $"posted {name}", $"[lua] lua {name}"], seen[i].Log);
        }
    }

    private static Seen Run(string name, Barrier together)
    {
        // A thread inherits the application of the flow that started it: each side starts one of its own.
        AppInstance.Start();
        var lines = new List<string>();
        EngineLog.WriteToConsole = false;
        // Lines also arrive from the task and the extra thread, so each access to the list takes
        // the lock.
        EngineLog.LineWritten += line =>
        {
            lock (lines)
            {
                lines.Add(line.Message);
            }
        };
        BuildSettings.Current = new BuildSettings { ProductName = name };
        AppConst.UserId = name;
        using var host = new HeadlessHost();
        // Kept from before the barrier and compared at the end, to show that the other application
        // did not replace it.
        var facade = Facade.Instance;
        var bundle = Bundle.OpenMemory(new BundleWriter(name).Add("dot.png", PngCodec.Encode(new Texture(1, 1))).ToBytes(), name)!;

        // Both are set up before either uses its services, so each would see the other's if they were shared.
        together.SignalAndWait();
        EngineLog.Info("main " + name);
        // Waiting for the task before going on fixes the order of the log lines.
        var fromTask = Task.Run(() =>
        {
            EngineLog.Info("task " + name);
            return BuildSettings.Current.ProductName;
        }).GetAwaiter().GetResult();
        var fromThread = "";
        var worker = new Thread(() =>
        {
            EngineLog.Info("thread " + name);
            fromThread = BuildSettings.Current.ProductName;
        });
        worker.Start();
        // fromThread is an ordinary captured variable, so it is read only after the join.
        worker.Join();
        // Waiting here ensures only that the callback is queued; the next RunFrame runs it. The
        // product name is read inside the callback, to test the application seen there.
        Task.Run(() => host.Engine.Post(() => EngineLog.Info("posted " + BuildSettings.Current.ProductName))).GetAwaiter().GetResult();
        host.RunFrame();

        // Opened on the engine's worker thread and handed back through its queue.
        var opening = Bundle.OpenMemoryAsync(new BundleWriter(name + "-async").Add("dot.png", PngCodec.Encode(new Texture(1, 1))).ToBytes(), name + "-async");
        // Waits in real time, because the open depends on another thread and not on a number of
        // frames.
        Assert.True(host.RunUntilRealTime(() => opening.IsDone, TimeSpan.FromMinutes(1)), "the asynchronous open never completed");
        using (var lua = new LuaMachine())
        {
            lua.DoString($"print('lua {name}')");
        }

        // Both have logged before either reads its log.
        together.SignalAndWait();
        string[] log;
        lock (lines)
        {
            log = lines.ToArray();
        }

        // Collected before the bundles are unloaded, since the list of loaded bundles is part of
        // the result.
        var seen = new Seen(
            BuildSettings.Current.ProductName,
            AppConst.UserId,
            Bundle.Loaded.Select(b => b.Name).ToArray(),
            Engine.Engine.Current == host.Engine,
            ReferenceEquals(facade, Facade.Instance),
            fromTask,
            fromThread,
            log);
        bundle.Unload(true);
        opening.Result?.Unload(true);
        return seen;
    }
}
