/*
 * Feeds generated input to the version configuration reader and to the stream that descrambles
 * asset files. The first test mutates one well-formed XML document and runs parse, version lookup
 * and apply inside a bounds check. The second scrambles random bytes with a random key, writes
 * them to a file and compares partial reads with the plain bytes. The constructor starts an
 * Android host and a uniquely named temporary folder, and Dispose undoes both together with the
 * download addresses and language table that the reader may have filled.
 */
using System.Text;
using System.Xml;
using System.Xml.XPath;
using FsCheck;
using FsCheck.Fluent;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Testing;

namespace Quorvale.Tests.Fuzz;

/// <summary>
/// The shell's readers of downloaded bytes, fed damaged samples and random bytes: only their own errors, no hang,
/// allocation in proportion to the input. QUORVALE_FUZZ_RUNS sets the cases per reader (see the README).
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ShellReaderFuzzTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-fuzz-" + Guid.NewGuid().ToString("N"));

    public ShellReaderFuzzTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost(new EngineOptions { Device = new DeviceOverrides { Platform = "Android", Language = "English" } });
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        DownloadUrlManager.Discard();
        AppLanguage.Instance.ClearAll();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_version_configuration_reader_fails_only_with_the_errors_the_update_run_reports()
    {
        // The entries share one key and differ only in value and position, so the order of this
        // list is part of the sample.
        var items = string.Concat(new[] { "5", "v1.2.0", "check", "http://apk/a.apk", "42", "http://a/", "http://b/", "http://c/", "0", "1", "3", "1", "1", "2", "3", "4", "mail", "feedback", "1080", "1920", "1", "0" }
            .Select(v => $"<add key=\"k\" value=\"{v}\"/>"));
        var sample = Encoding.UTF8.GetBytes(
            $"<?xml version=\"1.0\" encoding=\"utf-8\"?><configuration><appSettings>{items}</appSettings>" +
            "<AssetsBundle url=\"http://x/\" backUrl1=\"http://y/\" backUrl2=\"http://z/\" ctrl=\"Main\"/>" +
            "<Main name=\"Main\" url=\"u\" backUrl1=\"b\" backUrl2=\"c\" abName=\"lobby\" gameName=\"hall\"/>" +
            "<gamelist><!-- c --><game name=\"Reels\" url=\"u\" backUrl1=\"b\" backUrl2=\"c\" isShow=\"1\" isAvailable=\"0\" abName=\"r\" gameName=\"R\"/></gamelist>" +
            "<appLanguage><language index=\"10\" Lan1=\"a\" Lan2=\"b\" Lan3=\"\" Lan4=\"{0:N2}\" Lan5=\"e\" Lan6=\"f\" Lan7=\"g\" Lan8=\"h\" Lan9=\"i\"/></appLanguage></configuration>");
        Prop.ForAll(Mutations.Of(sample), input => ReaderBounds.Check(input.Length, 512, 4 << 20, () =>
        {
            var document = VersionConfigReader.Parse(Encoding.UTF8.GetString(input));
            VersionConfigReader.ContentVersion(document);
            VersionConfigReader.Apply(document);
            // Clears what Apply stored before the next input runs. An input that throws earlier
            // skips this line, so Dispose discards as well.
            DownloadUrlManager.Discard();
        }, typeof(XmlException), typeof(FormatException), typeof(OverflowException), typeof(InvalidDataException), typeof(XPathException)))
            .Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));
    }

    [Fact]
    public void The_descrambling_stream_reads_the_plain_bytes_at_any_position_and_length()
    {
        var path = Path.Combine(folder, "scrambled.lo");
        // The full int range cast to uint covers every key, for example -1 becomes 0xFFFFFFFF.
        // Positions go up to 300 whatever the array length, so some reads start past the end.
        var cases = Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b))
            .SelectMany(plain => Gen.Choose(int.MinValue, int.MaxValue).SelectMany(key => Gen.ArrayOf(Gen.Choose(0, 300).SelectMany(at => Gen.Choose(0, 50).Select(count => (at, count)))).Select(reads => (plain, key: (uint)key, reads))))
            .ToArbitrary();
        Prop.ForAll(cases, c =>
        {
            // Scramble changes the array in place, so it gets a copy and c.plain stays intact for
            // the comparison.
            var scrambled = c.plain.ToArray();
            ContentScrambler.Scramble(scrambled, c.key);
            File.WriteAllBytes(path, scrambled);
            using var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, c.key);
            foreach (var (at, count) in c.reads)
            {
                stream.Position = at;
                // Three spare bytes in front make each read use a non-zero buffer offset.
                var buffer = new byte[count + 3];
                var read = stream.Read(buffer, 3, count);
                // With 10 plain bytes, a read of 5 at 8 must return 2, and one at 12 must return 0
                // rather than a negative count.
                Assert.Equal(Math.Max(0, Math.Min(count, c.plain.Length - at)), read);
                Assert.Equal(c.plain.Skip(at).Take(read), buffer.Skip(3).Take(read));
            }
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));
    }
}
