using System.Buffers.Binary;
using System.Text;

namespace Quorvale.Engine;

/// <summary>Reads channels, sample rate and length from the headers of WAV and OGG Vorbis files.</summary>
public static class AudioClipDecoder
{
    private const ushort WaveFormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (HasTag(encoded, 0, "RIFF") && HasTag(encoded, 8, "WAVE"))
        {
            return DecodeWav(name, encoded);
        }

        if (HasTag(encoded, 0, "OggS"))
        {
            return DecodeOgg(name, encoded);
        }

        throw new InvalidDataException($"Audio clip '{name}' is neither a WAV nor an OGG file ({encoded.Length} bytes).");
    }

    private static AudioClip DecodeWav(string name, byte[] data)
    {
        int channels = 0, rate = 0, blockAlign = 0, byteRate = 0;
        ushort formatTag = 0;
        long? dataBytes = null;
        long? factFrames = null;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            var body = at + 8;
            var available = Math.Min(size, (uint)(data.Length - body));
            switch (id)
            {
                case "fmt " when available >= 16:
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4));
                    byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 8));
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12));
                    break;
                case "fact" when available >= 4:
                    factFrames = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body));
                    break;
                case "data":
                    // A truncated file keeps what it holds; a streamed writer may leave the size unset.
                    dataBytes = available;
                    break;
            }

            // Chunks are padded to an even length.
            at = (int)Math.Min(data.Length, body + (long)size + (size & 1));
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"WAV clip '{name}' has no usable format chunk.");
        }

        if (dataBytes is null)
        {
            throw new InvalidDataException($"WAV clip '{name}' has no data chunk.");
        }

        var isPcm = formatTag is 1 or 3 or WaveFormatExtensible;
        double length;
        if (isPcm && blockAlign > 0)
        {
            length = (double)(dataBytes.Value / blockAlign) / rate;
        }
        else if (factFrames is not null)
        {
            length = (double)factFrames.Value / rate;
        }
        else if (byteRate > 0)
        {
            length = (double)dataBytes.Value / byteRate;
        }
        else
        {
            throw new InvalidDataException($"WAV clip '{name}' gives no way to tell its length.");
        }

        return new AudioClip(data, AudioFormat.Wav, channels, rate, length) { Name = name };
    }

    private static AudioClip DecodeOgg(string name, byte[] data)
    {
        var first = ReadPage(data, 0) ?? throw new InvalidDataException($"OGG clip '{name}' has a damaged first page.");
        var packet = data.AsSpan(first.BodyStart, first.BodyLength);
        if (packet.Length < 30 || packet[0] != 1 || !HasTag(packet, 1, "vorbis"))
        {
            throw new InvalidDataException($"OGG clip '{name}' is not Vorbis (no identification header on its first page).");
        }

        var channels = packet[11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"OGG clip '{name}' declares {channels} channels at {rate} Hz.");
        }

        var lastGranule = LastGranule(data, first.Serial);
        if (lastGranule is null)
        {
            throw new InvalidDataException($"OGG clip '{name}' has no page with a sample position.");
        }

        return new AudioClip(data, AudioFormat.Ogg, channels, rate, (double)lastGranule.Value / rate) { Name = name };
    }

    /// <summary>The sample position of the stream's last complete page, searched from the end of the file.</summary>
    private static long? LastGranule(byte[] data, uint serial)
    {
        for (var at = data.Length - 27; at >= 0; at--)
        {
            if (data[at] != (byte)'O' || !HasTag(data, at, "OggS"))
            {
                continue;
            }

            var page = ReadPage(data, at);
            // -1 marks a page on which no packet ends; it says nothing about the length.
            if (page is { } p && p.Serial == serial && p.Granule >= 0)
            {
                return p.Granule;
            }
        }

        return null;
    }

    private static OggPage? ReadPage(byte[] data, int at)
    {
        if (at + 27 > data.Length || !HasTag(data, at, "OggS") || data[at + 4] != 0)
        {
            return null;
        }

        int segments = data[at + 26];
        var bodyStart = at + 27 + segments;
        if (bodyStart > data.Length)
        {
            return null;
        }

        var bodyLength = 0;
        for (var i = 0; i < segments; i++)
        {
            bodyLength += data[at + 27 + i];
        }

        if (bodyStart + bodyLength > data.Length)
        {
            return null;
        }

        return new OggPage(
            BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at + 6)),
            BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 14)),
            bodyStart,
            bodyLength);
    }

    private static bool HasTag(ReadOnlySpan<byte> data, int at, string tag)
    {
        if (at + tag.Length > data.Length)
        {
            return false;
        }

        for (var i = 0; i < tag.Length; i++)
        {
            if (data[at + i] != tag[i])
            {
                return false;
            }
        }

        return true;
    }

    private readonly record struct OggPage(long Granule, uint Serial, int BodyStart, int BodyLength);
}
