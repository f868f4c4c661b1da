using System.Globalization;
using System.Text;

namespace Quorvale.Engine.Diagnostics;

/// <summary>
/// Writes the profiler's figures to a file, one line a frame, comma-separated with a header line, for a spreadsheet
/// or a plotting tool: the frame, its milliseconds and each phase's, the scripts' time, each gauge, and the scripts'
/// callbacks that took longest ("name=ms;name=ms").
/// </summary>
public sealed class ProfileFile : IDisposable
{
    private const int TopCallbacks = 5;

    private readonly StreamWriter writer;
    private FrameProfiler? profiler;
    private IDisposable? recording;
    private string[]? gaugeNames;

    /// <summary>Makes the file; the figures come once <see cref="Start"/> names the profiler.</summary>
    /// <exception cref="IOException">The file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder refuses it.</exception>
    public ProfileFile(string path) => writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };

    /// <summary>Records the profiler's frames into the file from the next frame on.</summary>
    public void Start(FrameProfiler frames)
    {
        profiler = frames;
        recording = frames.Record();
        frames.FrameEnded += Write;
    }

    public void Dispose()
    {
        if (profiler is not null)
        {
            profiler.FrameEnded -= Write;
        }

        recording?.Dispose();
        writer.Dispose();
    }

    private void Write(FrameFigures figures)
    {
        if (gaugeNames is null)
        {
            gaugeNames = figures.Gauges.Select(g => g.Key).ToArray();
            var phases = Enum.GetValues<FramePhase>().Select(p => p.ToString().ToLowerInvariant() + "_ms");
            writer.WriteLine(string.Join(',', ["frame", "frame_ms", .. phases, "scripts_ms", .. gaugeNames.Select(Column), "top_scripts"]));
        }

        var line = new StringBuilder();
        line.Append(figures.Frame.ToString(CultureInfo.InvariantCulture)).Append(',').Append(Number(figures.Milliseconds));
        foreach (var phase in figures.Phases)
        {
            line.Append(',').Append(Number(phase));
        }

        line.Append(',').Append(Number(figures.ScriptMilliseconds));
        foreach (var name in gaugeNames)
        {
            var gauge = figures.Gauges.FirstOrDefault(g => g.Key == name);
            line.Append(',').Append(gauge.Key is null ? "" : Number(gauge.Value));
        }

        line.Append(',').Append(string.Join(';', figures.ScriptCallbacks.Take(TopCallbacks).Select(c => $"{Quoted(c.Key)}={Number(c.Value)}")));
        writer.WriteLine(line);
    }

    private static string Column(string name) => name.Replace(' ', '_');

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    // Callback names come from scripts: nothing in them may break a column.
    private static string Quoted(string name) => name.Replace(',', ' ').Replace(';', ' ').Replace('=', ' ').Replace('\n', ' ');
}
