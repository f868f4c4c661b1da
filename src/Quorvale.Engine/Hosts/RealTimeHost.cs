using System.Diagnostics;

namespace Quorvale.Engine.Hosts;

/// <summary>Runs the engine against the real clock at the application's target frame rate.</summary>
public sealed class RealTimeHost : IDisposable
{
    public RealTimeHost(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    /// <summary>
    /// Runs frames until the application quits, the window asks to close, <paramref name="stop"/> returns true or the
    /// token is cancelled.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public long Run(Func<bool>? stop = null, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        long frames = 0;
        while (!Engine.Application.QuitRequested && !Engine.Window.CloseRequested && !cancel.IsCancellationRequested && !(stop?.Invoke() ?? false))
        {
            var now = watch.Elapsed.TotalSeconds;
            Engine.RunFrame(now - last);
            last = now;
            frames++;

            var rate = Engine.Application.TargetFrameRate;
            if (rate > 0)
            {
                var next = now + 1.0 / rate;
                var wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
        }

        return frames;
    }

    public void Dispose() => Engine.Dispose();
}
