using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// The connections of a download group: up to a set number of files transfer at once on worker threads, each
/// connection taking the next waiting file the moment its last one ends, and every ended transfer is handed to the
/// main thread through the engine's queue. Pausing aborts the transfers in flight and puts their files back at the
/// end of the queue; resuming starts them again, from where their partial files stopped when the server allows.
/// </summary>
public sealed class DownloadConnections
{
    private readonly Engine.Engine engine;
    private readonly int limit;
    private readonly object gate = new();
    private readonly Queue<FileFetch> waiting = new();
    private CancellationTokenSource running = new();
    private int workers;
    private bool paused;
    private bool stopped;

    public DownloadConnections(Engine.Engine engine, int limit)
    {
        this.engine = engine;
        this.limit = Math.Max(1, limit);
    }

    /// <summary>Queues one file; <paramref name="ended"/> runs on the main thread with the request once it has ended.</summary>
    public FileFetch Fetch(string url, DownloadTarget target, Action<WebRequest> ended)
    {
        var fetch = new FileFetch(url, target, ended);
        lock (gate)
        {
            waiting.Enqueue(fetch);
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
            waiting.Clear();
            running.Cancel();
        }
    }

    // Called under the lock. A busy connection takes a waiting file when it is free, so only files no connection
    // will reach soon get a new one; a connection that finds the queue empty ends.
    private void StartWorkers()
    {
        var wanted = Math.Min(limit - workers, waiting.Count);
        for (var i = 0; !paused && i < wanted; i++)
        {
            workers++;
            Task.Run(WorkAsync);
        }
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            FileFetch fetch;
            CancellationToken stop;
            lock (gate)
            {
                if (paused || !waiting.TryDequeue(out fetch!))
                {
                    workers--;
                    return;
                }

                stop = running.Token;
            }

            var request = WebRequest.Download(fetch.Url, fetch.Target);
            fetch.Request = request;
            await request.RunAsync(stop).ConfigureAwait(false);
            lock (gate)
            {
                if (stopped)
                {
                    continue;
                }

                if (stop.IsCancellationRequested && request.Result != WebRequestResult.Success)
                {
                    // Interrupted by a pause: nothing of it counts, and it runs again after the resume.
                    fetch.Request = null;
                    waiting.Enqueue(fetch);
                    continue;
                }
            }

            engine.Post(() => fetch.Ended(request));
        }
    }
}
