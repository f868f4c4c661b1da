/*
 * Throws damaged and random input at the readers of manifests, signatures, bundles, templates,
 * fonts and pictures. Most tests build one valid sample, let Mutations vary it, and run the reader
 * inside ReaderBounds.Check with an allowance per input byte, a fixed allowance and the exception
 * type that counts as a refusal. Where a reader accepts its input, the test goes on to check or
 * use the result, since damage may only show then. The descrambling test differs: it compares two
 * ways of processing the same bytes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Text;
using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Fuzz;

/// <summary>
/// The engine's readers of downloaded bytes, fed damaged samples and random bytes: only their own errors, no hang,
/// allocation in proportion to the input. QUORVALE_FUZZ_RUNS sets the cases per reader (see the README).
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ContentReaderFuzzTests
{
    /// <summary>
    /// 4 MiB that a reader may use whatever the input's length, so tiny inputs do not fail on
    /// ordinary overhead.
    /// </summary>
    private const long Fixed = 4 << 20;

    // Deflate expands a byte into at most about 1032.
    private const long Inflation = 1100;

    public ContentReaderFuzzTests()
    {
        EngineLog.WriteToConsole = false;
    }

    /// <summary>
    /// Holds the odd but valid forms, such as a byte order mark, a blank line, padded fields,
    /// mixed-case digits and an extra field, so mutations start near those branches.
    /// </summary>
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes(
        "\uFEFFabundleinfo|0123456789abcdef0123456789abcdef|512|content-version=7\r\n\nlua/lua.lo | 0123456789ABCDEF0123456789abcdef | 20000\nhall/hall.lo|fedcba9876543210fedcba9876543210|9|extra\n");

    /// <summary>
    /// FsCheck must throw on a failing case, or xUnit would see the test pass.
    /// </summary>
    private static void Property(Arbitrary<byte[]> inputs, Action<byte[]> read) =>
        Prop.ForAll(inputs, read).Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));

    [Fact]
    public void The_manifest_reader_keeps_only_well_formed_lines()
    {
        Property(Mutations.Of(Manifest), input => ReaderBounds.Check(input.Length, 64, Fixed, () =>
        {
            // Invalid UTF-8 becomes replacement characters instead of an exception, so every
            // damaged input reaches the reader.
            var text = Encoding.UTF8.GetString(input);
            var (entries, problems) = ManifestReader.Read(text);
            Assert.All(entries, e => Assert.True(ManifestReader.IsDigest(e.md5) && e.size >= 0 && ContentPaths.UnsafeReason(e.name) is null, e.ToString()));
            // A text of n characters has at most n + 1 lines; two newlines, for example, make
            // three.
            Assert.All(problems, p => Assert.InRange(p.Line, 1, text.Length + 1));
            ManifestReader.ContentVersion(text);
        }, typeof(FormatException)));
    }

    [Fact]
    public void The_signature_reader_refuses_anything_but_one_signature_line()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var sample = MetadataSignature.Sign(key, "release-1", "files.txt", Manifest).ToBytes();
        Property(Mutations.Of(sample), input => ReaderBounds.Check(input.Length, 64, Fixed, () =>
        {
            var signature = MetadataSignature.Parse(input);
            Assert.True(MetadataSignature.IsKeyId(signature.KeyId));
            // The answer is ignored, because damage may or may not leave a valid signature; the
            // call only has to return or fail with the permitted error.
            signature.Verifies(key, Manifest);
        }, typeof(FormatException)));
    }

    [Fact]
    public void The_bundle_reader_opens_or_refuses_a_damaged_zip_and_loads_what_it_opened()
    {
        var template = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "samples", "hall", "bundles", "hall", "lobby", "LobbyPanel.json"));
        var sample = new BundleWriter("lobby.lo")
            .Add("LobbyPanel.json", template)
            .Add("notes.txt", Encoding.UTF8.GetBytes("hello"))
            .ToBytes();
        // No exception type is listed: this reader refuses by returning null. The allowance is
        // 1100 x 32 = 35,200 bytes for each input byte, since a damaged zip can still inflate.
        Property(Mutations.Of(sample), input => ReaderBounds.Check(input.Length, Inflation * 32, Fixed, () =>
        {
            if (Bundle.OpenMemory(input, "fuzz") is { } bundle)
            {
                bundle.LoadAllAssets(typeof(Asset));
                bundle.Unload(true);
            }
        }));
    }

    [Fact]
    public void Descrambling_gives_the_same_bytes_however_the_file_is_cut_into_reads()
    {
        var cases = Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b))
            .SelectMany(bytes => Gen.Choose(int.MinValue, int.MaxValue).SelectMany(key => Gen.ArrayOf(Gen.Choose(1, 40)).Select(cuts => (bytes, key: (uint)key, cuts))))
            .ToArbitrary();
        Prop.ForAll(cases, c =>
        {
            // Scramble works in place, so both ways start from a copy and the generated case stays
            // intact for FsCheck to report or shrink.
            var whole = c.bytes.ToArray();
            ContentScrambler.Scramble(whole, c.key);
            var pieces = c.bytes.ToArray();
            var at = 0;
            // The extra cut takes whatever is left. With 50 bytes and cuts of 20 and 40 the pieces
            // are 20, 30 and 0 bytes long, so an empty piece is covered too.
            foreach (var cut in c.cuts.Append(int.MaxValue))
            {
                var length = Math.Min(cut, pieces.Length - at);
                // The offset tells Scramble where the piece lies in the file; without it each
                // piece would be treated as the file's start and the results would differ.
                ContentScrambler.Scramble(pieces.AsSpan(at, length), c.key, at);
                at += length;
            }

            Assert.Equal(whole, pieces);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));
    }

    [Fact]
    public void The_template_reader_refuses_a_damaged_template_with_its_own_error()
    {
        var samples = new[] { "LobbyPanel.json", "Lobby.json" }
            .Select(name => File.ReadAllBytes(Path.Combine(RepositoryRoot(), "samples", "hall", "bundles", "hall", "lobby", name)))
            .ToArray();
        Property(Mutations.Of(samples), input => ReaderBounds.Check(input.Length, 256, Fixed, () =>
        {
            TemplateFormat.Parse(Encoding.UTF8.GetString(input), "fuzz");
            // Reached only when the first parse accepts the text, as a FormatException there ends
            // the case.
            TemplateFormat.Parse(Encoding.UTF8.GetString(input), "fuzz", scene: true);
        }, typeof(FormatException)));
    }

    [Fact]
    public void The_font_reader_refuses_a_damaged_font_and_a_damaged_glyph_draws_blank()
    {
        var sample = UI.FontMetricsTests.BuiltInFreeFont();
        // The character map may name up to every code point, whatever the file's size.
        const long characterMapBytes = 64L << 20;
        Property(Mutations.Of(sample), input => ReaderBounds.Check(input.Length, 64, Fixed + characterMapBytes, () =>
        {
            var face = TrueTypeFace.Read(input, "fuzz");
            var atlas = new GlyphAtlas();
            // Samples the glyphs to bound the time: 900 glyphs go in steps of 3, and below 600 the
            // step is 1, so no font draws 600 or more.
            for (var glyph = 0; glyph < face.GlyphCount; glyph += Math.Max(1, face.GlyphCount / 300))
            {
                atlas.Get(face, glyph, 24);
            }
        }, typeof(FormatException)));
    }

    [Fact]
    public void The_picture_decoder_refuses_a_damaged_png_before_allocating_what_it_cannot_hold()
    {
        var pixels = new byte[12 * 7 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 37);
        }

        var sample = PngCodec.Encode(new Texture(12, 7, pixels));
        // Half the cases get their checksums repaired after the damage, so the decoder itself sees the bad data.
        var inputs = Mutations.Of(sample).Generator.SelectMany(bytes => Gen.Elements(false, true).Select(repair => repair ? RepairChecksums(bytes) : bytes)).ToArbitrary();
        // The decoded picture is at most 4 bytes a pixel of what the chunk walk lets through.
        const long pixelBytesPerInputByte = 4 * 8 * 1032;
        // Allows 4 x 8 x 1032 x 2 = 66,048 bytes for each input byte, plus the fixed part and
        // another 256 KiB.
        Property(inputs, input => ReaderBounds.Check(input.Length, pixelBytesPerInputByte * 2, Fixed + (4 << 16), () =>
        {
            var texture = PngCodec.Decode(input, "fuzz");
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels.Length);
        }, typeof(InvalidDataException)));
    }

    /// <summary>Rewrites the checksum of every chunk the bytes still hold whole.</summary>
    private static byte[] RepairChecksums(byte[] png)
    {
        var bytes = png.ToArray();
        var pos = 8;
        // A chunk takes 12 bytes besides its data: 4 each for length, type and checksum.
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // The 12L makes the sum 64-bit, so a huge damaged length cannot wrap round and pass.
            // After a bad length the next chunk cannot be found, so the rest stays as it is.
            if (length > int.MaxValue || pos + 12L + length > bytes.Length)
            {
                break;
            }

            // The checksum covers type and data, so it starts 4 bytes into the chunk and is stored
            // right after the data.
            var crc = Crc32(bytes.AsSpan(pos + 4, 4 + (int)length));
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }

        return bytes;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Climbs from the test output folder to the one holding the solution file, so samples are
    /// found whatever the build folder's depth. Past the top, Parent is null and the search ends in
    /// the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
    }
}
