namespace Quorvale.Desktop.Tests.Window;

/// <summary>Drives a window run frame by frame for the window tests.</summary>
internal static class WindowFrames
{
    /// <summary>
    /// Draws frames of one fixed step each, whatever the machine's speed, so a run takes as many frames on a busy
    /// machine as on an idle one; servers' answers arrive in real time meanwhile.
    /// </summary>
    public static void RunWhile(Engine.Engine engine, Func<bool> waiting, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (waiting())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            engine.RunFrame(engine.Clock.FixedDeltaTime);
            Thread.Sleep(1);
        }
    }
}
