/*
 * Turns the bytes of a sound file into an AudioClip by reading what its headers declare, without
 * decoding the samples to sound. Decode picks the WAV or OGG path from the leading tags, not from
 * the name, which serves only to label the clip and the error messages. Both paths work out a
 * length in seconds and pass it through WithinBudget before the clip is built, so an overlong
 * sound is refused here rather than when it plays. The clip keeps the caller's array itself, not a
 * copy. Content that cannot be read ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Audio;

/// <summary>Reads channels, sample rate and length from WAV headers and from OGG Vorbis streams.</summary>
public static class AudioClipDecoder
{
    private const ushort WaveFormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, byte[] encoded)
    {
        // A null array would turn into an empty span in HasTag and fail only later, at the length
        // in the final message.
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
        // Skips the RIFF tag, the four-byte file size and the WAVE tag.
        var at = 12;
        // A chunk header takes 8 bytes, so the body never starts past the end and the subtraction
        // below cannot go negative. A chunk of size 5 moves on by 8 + 5 + 1 = 14 bytes.
        while (at + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            var body = at + 8;
            var available = Math.Min(size, (uint)(data.Length - body));
            switch (id)
            {
                // A format chunk under 16 bytes matches no case and is skipped, which leaves
                // channels and rate at zero for the check after the loop.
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

        // The most exact source of length comes first: whole frames, then the frame count of the
        // fact chunk, then the average byte rate.
        var isPcm = formatTag is 1 or 3 or WaveFormatExtensible;
        double length;
        if (isPcm && blockAlign > 0)
        {
            // A block holds one sample for each channel, and the integer division drops a partial
            // last block: 176,402 bytes at 4 per block give 44,100 frames, or 1 s at 44,100 Hz.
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

        return new AudioClip(data, AudioFormat.Wav, channels, rate, WithinBudget(length, "WAV", name)) { Name = name };
    }

    private static AudioClip DecodeOgg(string name, byte[] data)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
            {
                throw new InvalidDataException($"OGG clip '{name}' declares {channels} channels at {rate} Hz.");
            }

            // Counted per channel, so dividing by the rate alone gives seconds.
            var frames = reader.TotalSamples;
            if (frames <= 0)
            {
                throw new InvalidDataException($"OGG clip '{name}' has no page with a sample position.");
            }

            return new AudioClip(data, AudioFormat.Ogg, channels, rate, WithinBudget((double)frames / rate, "OGG", name)) { Name = name };
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"OGG clip '{name}' is not a readable Vorbis stream: {ex.Message}", ex);
        }
    }

    // A sound is decoded whole into memory its declared length sizes, the first time it plays.
    private static double WithinBudget(double seconds, string format, string name)
    {
        // Read on each call; a sound exactly as long as the budget passes.
        var budget = Content.ContentBudgets.Current.SoundMaxSeconds;
        if (seconds > budget)
        {
            throw new InvalidDataException($"{format} clip '{name}' declares {seconds:0} s, more than the {budget:0} s a sound may last (setting Engine:SoundMaxSeconds).");
        }

        return seconds;
    }

    private static bool HasTag(ReadOnlySpan<byte> data, int at, string tag)
    {
        // Data too short for the tag counts as no match, so tiny or empty input reaches Decode's
        // own error instead of an index failure.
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
}
