using System.Collections.Concurrent;
using System.Diagnostics;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Logging;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// The connections of a download group: files transfer on worker threads, as many at once per host as its
/// <see cref="HostWindow"/> allows, each connection taking the next waiting file the moment its last one ends. A
/// transfer that fails for a passing reason is asked of the same address again after a backoff, a few times, before
/// the group hears of it. Ended files reach the main thread in batches that fit a frame. Pausing aborts the transfers
/// in flight and puts their files back in the queue; resuming starts them again, from where their partial files
/// stopped when the server allows.
/// </summary>
public sealed class DownloadConnections
{
    /// <summary>Main-thread time per frame for handling ended files; the rest waits for the next frame.</summary>
    private static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    private readonly Engine.Engine engine;
    private readonly LogHub log;
    private readonly int limit;
    private readonly RetryPolicy policy;
    private readonly object gate = new();
    private readonly Dictionary<string, HostQueue> hosts = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<(FileFetch Fetch, FetchOutcome Outcome)> ended = new();
    private readonly Action drain;
    private CancellationTokenSource running = new();
    private int workers;
    private int drainPosted;
    private bool paused;
    private volatile bool stopped;

    public DownloadConnections(Engine.Engine engine, int limit, int retries)
    {
        this.engine = engine;
        log = EngineLog.Current;
        this.limit = Math.Max(1, limit);
        policy = new RetryPolicy(retries);
        drain = Drain;
    }

    /// <summary>Transfers a host may have at once now (for tests and the log).</summary>
    public int WidthOf(string host)
    {
        lock (gate)
        {
            return hosts.TryGetValue(host, out var queue) ? queue.Window.Width : Math.Min(HostWindow.StartingWidth, limit);
        }
    }

    /// <summary>Queues one file; <paramref name="onEnded"/> runs on the main thread once it is staged or has failed for good at this address.</summary>
    public FileFetch Fetch(string url, DownloadTarget target, string stagedPath, ManifestEntry? expected, PatchFetch? patch, Action<FetchOutcome> onEnded)
    {
        var fetch = new FileFetch(url, target, stagedPath, expected, patch, onEnded);
        lock (gate)
        {
            QueueOf(fetch).Waiting.AddLast(fetch);
            StartWorkers();
        }

        return fetch;
    }

    /// <summary>Aborts the transfers in flight and starts no more until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        lock (gate)
        {
            if (!paused)
            {
                paused = true;
                running.Cancel();
            }
        }
    }

    public void Resume()
    {
        lock (gate)
        {
            if (paused && !stopped)
            {
                paused = false;
                running = new CancellationTokenSource();
                StartWorkers();
            }
        }
    }

    /// <summary>Aborts every transfer for good and forgets the waiting files; nothing more is handed to the main thread.</summary>
    public void Stop()
    {
        lock (gate)
        {
            stopped = true;
            paused = true;
            hosts.Clear();
            running.Cancel();
        }
    }

    private HostQueue QueueOf(FileFetch fetch)
    {
        if (!hosts.TryGetValue(fetch.Host, out var queue))
        {
            hosts[fetch.Host] = queue = new HostQueue(new HostWindow(limit));
        }

        return queue;
    }

    // Called under the lock: a connection for every file some host has room for, up to the limit.
    private void StartWorkers()
    {
        if (paused)
        {
            return;
        }

        var ready = 0;
        foreach (var queue in hosts.Values)
        {
            ready += Math.Min(queue.Waiting.Count, Math.Max(0, queue.Window.Width - queue.Window.Busy));
        }

        for (var i = Math.Min(limit - workers, ready); i > 0; i--)
        {
            workers++;
            Task.Run(WorkAsync);
        }
    }

    // Called under the lock: the next file of a host with room, oldest host queue first.
    private FileFetch? Take()
    {
        foreach (var queue in hosts.Values)
        {
            if (queue.Window.HasRoom && queue.Waiting.First is { } first)
            {
                queue.Waiting.RemoveFirst();
                queue.Window.Busy++;
                return first.Value;
            }
        }

        return null;
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            FileFetch? fetch;
            CancellationToken stop;
            lock (gate)
            {
                fetch = paused ? null : Take();
                if (fetch is null)
                {
                    workers--;
                    return;
                }

                stop = running.Token;
            }

            var outcome = await fetch.RunOnceAsync(stop).ConfigureAwait(false);
            if (stopped)
            {
                continue;
            }

            lock (gate)
            {
                var queue = QueueOf(fetch);
                queue.Window.Busy--;
                if (stop.IsCancellationRequested && !outcome.IsStored)
                {
                    // Interrupted by a pause: nothing of it counts, and it runs again after the resume.
                    queue.Waiting.AddLast(fetch);
                    continue;
                }

                if (outcome.IsStored)
                {
                    queue.Window.Succeeded();
                    StartWorkers();
                }
                else if (outcome.Request is { } failed && !outcome.IsLocalFault && RetryPolicy.IsTransient(failed))
                {
                    if (RetryPolicy.IsOverload(failed) && queue.Window.Overloaded())
                    {
                        log.Write(LogLevel.Warning, $"Download connections to {fetch.Host} cut to {queue.Window.Width}: {outcome.Error}", EngineLog.DefaultCategory);
                    }

                    if (++fetch.Failures <= policy.Retries)
                    {
                        RetryLater(fetch, failed, outcome.Error);
                        continue;
                    }
                }
            }

            Hand(fetch, outcome);
        }
    }

    private void RetryLater(FileFetch fetch, WebRequest failed, string error)
    {
        var delay = RetryPolicy.Delay(fetch.Failures, failed.RetryAfter);
        log.Write(LogLevel.Warning, $"Retrying {fetch.Url} in {delay.TotalSeconds:0.00} s (retry {fetch.Failures} of {policy.Retries}): {error}", EngineLog.DefaultCategory);
        _ = Task.Delay(delay).ContinueWith(_ =>
        {
            lock (gate)
            {
                if (!stopped)
                {
                    QueueOf(fetch).Waiting.AddFirst(fetch);
                    StartWorkers();
                }
            }
        }, TaskScheduler.Default);
    }

    private void Hand(FileFetch fetch, FetchOutcome outcome)
    {
        ended.Enqueue((fetch, outcome));
        if (Interlocked.Exchange(ref drainPosted, 1) == 0)
        {
            engine.Post(drain);
        }
    }

    // On the main thread: ended files in arrival order, as many as fit the frame's budget; the rest next frame.
    private void Drain()
    {
        var started = Stopwatch.GetTimestamp();
        while (!stopped && Stopwatch.GetElapsedTime(started) < FrameBudget && ended.TryDequeue(out var item))
        {
            item.Fetch.Ended(item.Outcome);
        }

        Volatile.Write(ref drainPosted, 0);
        if (!stopped && !ended.IsEmpty && Interlocked.Exchange(ref drainPosted, 1) == 0)
        {
            engine.Post(drain);
        }
    }

    private sealed record HostQueue(HostWindow Window)
    {
        public LinkedList<FileFetch> Waiting { get; } = new();
    }
}
