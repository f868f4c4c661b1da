/*
 * Picks a parser by the leading magic bytes, so the file name plays no part in the choice. Both
 * parsers walk the container's chunks or pages without decoding samples, and derive the length in
 * seconds from sizes or positions found on the way. The clip receives the same array that was
 * passed in, not a copy. A walk that ends without channels and a rate throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvale.Engine;

/// <summary>Reads what a WAV or OGG file's headers say (channels, rate, length) and keeps the encoded bytes for playback.</summary>
public static class AudioDecoder
{
    /// <exception cref="InvalidDataException">The bytes are neither a PCM WAV nor an Ogg Vorbis file.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (bytes.Length >= 12 && Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF" && Encoding.ASCII.GetString(bytes, 8, 4) == "WAVE")
        {
            return DecodeWav(bytes, name);
        }

        if (bytes.Length >= 4 && Encoding.ASCII.GetString(bytes, 0, 4) == "OggS")
        {
            return DecodeOgg(bytes, name);
        }

        throw new InvalidDataException($"'{name}' is neither a WAV nor an OGG sound.");
    }

    private static AudioClip DecodeWav(byte[] bytes, string name)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        // Stays -1 until a data chunk is seen, so an empty chunk (0) is accepted as a clip of zero
        // length while a missing one is rejected.
        long dataLength = -1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == "fmt " && body + 16 <= bytes.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 12));
            }
            else if (id == "data")
            {
                // A declared size beyond the end of the file is cut to the bytes present.
                dataLength = Math.Min(size, bytes.Length - body);
            }

            // RIFF chunks are padded to even length: a size of 5 advances 6. The sum is a long, so
            // a huge size clamps to the end instead of overflowing.
            pos = (int)Math.Min(bytes.Length, body + size + (size & 1));
        }

        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataLength < 0)
        {
            throw new InvalidDataException($"'{name}': the WAV file lacks a valid format or data chunk.");
        }

        // Whole frames, then seconds: 176400 bytes / 4 per frame / 44100 Hz = 1.0.
        return new AudioClip(bytes, AudioFormat.Wav, channels, rate, dataLength / blockAlign / (double)rate) { Name = name };
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        int channels = 0, rate = 0;
        long lastGranule = 0;
        var pos = 0;
        while (pos + 27 <= bytes.Length && Encoding.ASCII.GetString(bytes, pos, 4) == "OggS")
        {
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(pos + 6));
            int segments = bytes[pos + 26];
            if (pos + 27 + segments > bytes.Length)
            {
                break;
            }

            var bodyLength = 0;
            for (var i = 0; i < segments; i++)
            {
                // The page body's length is the sum of its segment table: 255 + 255 + 10 gives
                // 520.
                bodyLength += bytes[pos + 27 + i];
            }

            var body = pos + 27 + segments;
            if (channels == 0 && body + 16 <= bytes.Length && bytes[body] == 1 && Encoding.ASCII.GetString(bytes, body + 1, 6) == "vorbis")
            {
                channels = bytes[body + 11];
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 12));
            }

            // A granule of -1 marks a page on which no packet ends, so the last positive position
            // is kept as the total sample count.
            if (granule > 0)
            {
                lastGranule = granule;
            }

            pos = body + bodyLength;
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"'{name}': the OGG file has no Vorbis identification header.");
        }

        return new AudioClip(bytes, AudioFormat.Ogg, channels, rate, lastGranule / (double)rate) { Name = name };
    }
}
