namespace Quorvale.Engine;

/// <summary>Settings the engine is started with; the program binds them from its configuration.</summary>
public sealed class EngineOptions
{
    /// <summary>Length of one fixed step in seconds.</summary>
    public double FixedStep { get; set; } = 0.02;

    /// <summary>Upper bound of fixed steps run in one frame, so a long stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>Frames per second the real-time host aims for until the application sets another rate.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Writable folder for stored settings and downloads; a per-user folder when empty.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Folder of content shipped beside the program; the program's base folder when empty.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>Values that replace what the real machine reports (to act as a phone, for example).</summary>
    public DeviceOverrides Device { get; set; } = new();

    /// <summary>Seconds a web request may go without an answer or a new byte before it fails; 0 or less waits for ever.</summary>
    public double WebTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds a whole web transfer may take, however steadily bytes arrive; 0 or less sets no limit.</summary>
    public double WebDeadlineSeconds { get; set; } = 600;

    /// <summary>
    /// Bytes per second below which a transfer that lasts <see cref="WebStallSeconds"/> counts as stalled and fails,
    /// so a server that trickles fails in seconds, not at the deadline; 0 or less sets no floor.
    /// </summary>
    public double WebStallBytesPerSecond { get; set; } = 512;

    /// <summary>Seconds over which the transfer rate is measured against <see cref="WebStallBytesPerSecond"/>.</summary>
    public double WebStallSeconds { get; set; } = 15;

    /// <summary>Screen size the headless host reports.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Megabytes all entries read from one bundle may decompress to; past it an entry is refused with a log line.</summary>
    public long BundleMaxDecompressedMegabytes { get; set; } = Content.ContentBudgets.DefaultBundleMegabytes;

    /// <summary>Pixels one picture may have; a bigger one is refused with a log line.</summary>
    public long PictureMaxPixels { get; set; } = Content.ContentBudgets.DefaultPicturePixels;

    /// <summary>Seconds one sound may last; a longer one is refused with a log line.</summary>
    public double SoundMaxSeconds { get; set; } = Content.ContentBudgets.DefaultSoundSeconds;
}
