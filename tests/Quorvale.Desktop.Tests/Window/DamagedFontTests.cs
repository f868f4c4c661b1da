using System.Buffers.Binary;
using System.IO.Compression;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>A damaged font in the downloaded start-up bundle, met by the next windowed start.</summary>
public sealed class DamagedFontTests : IDisposable
{
    private const uint SampleKey = 0x3c59d2b4;
    private readonly string dataDir = Directory.CreateTempSubdirectory("qv-damaged-font-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [SkippableTheory]
    [InlineData("tables", "not a valid font")]
    [InlineData("glyphs", "has damaged glyphs")]
    public void The_next_windowed_start_refuses_the_font_with_a_log_line_and_still_reaches_the_game(string damage, string logged)
    {
        Requires.Display();
        var first = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "60", "--data-dir", dataDir);
        Assert.True(first.ExitCode == 0, $"first start: exit {first.ExitCode}: {first.Output}{first.Errors}");

        DamageFont(Path.Combine(dataDir, "Download", "loadprefabs.lo"), damage);
        var next = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "90", "--data-dir", dataDir);

        Assert.True(next.ExitCode == 0, $"next start: exit {next.ExitCode}: {next.Output}{next.Errors}");
        Assert.Contains(next.Output.Split('\n'), line => line.Contains("DejaVuSans") && line.Contains(logged));
        Assert.Contains("First frame drawn", next.Output);
    }

    /// <summary>Rewrites the bundle with its font's glyph locations or glyph outlines overwritten.</summary>
    private static void DamageFont(string bundlePath, string damage)
    {
        var bytes = File.ReadAllBytes(bundlePath);
        ContentScrambler.Scramble(bytes, SampleKey);
        using var memory = new MemoryStream();
        memory.Write(bytes);
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.Entries.Single(e => e.Name.EndsWith(".ttf", StringComparison.Ordinal));
            byte[] font;
            using (var read = entry.Open())
            using (var copy = new MemoryStream())
            {
                read.CopyTo(copy);
                font = copy.ToArray();
            }

            var (offset, length) = Table(font, damage == "tables" ? "loca" : "glyf");
            for (var i = offset + 40; i < offset + length; i += damage == "tables" ? 1 : 7)
            {
                font[i] = (byte)(i * 131);
            }

            var name = entry.FullName;
            entry.Delete();
            using var write = zip.CreateEntry(name).Open();
            write.Write(font);
        }

        var damaged = memory.ToArray();
        ContentScrambler.Scramble(damaged, SampleKey);
        File.WriteAllBytes(bundlePath, damaged);
    }

    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8)), BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 12)));
            }
        }

        throw new InvalidOperationException($"the font has no '{tag}' table");
    }
}
