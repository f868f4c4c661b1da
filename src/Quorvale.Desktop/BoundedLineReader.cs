using System.Text;

namespace Quorvale.Desktop;

/// <summary>A line read from a peer: its text, or the mark that it was longer than the reader keeps (the rest was skipped).</summary>
internal readonly record struct BoundedLine(string Text, bool TooLong);

/// <summary>Reads UTF-8 lines from a stream, keeping at most a given number of characters of each, so a peer that never sends a newline cannot fill the memory.</summary>
internal sealed class BoundedLineReader(Stream stream, int maxLength)
{
    private readonly Decoder decoder = new UTF8Encoding(false).GetDecoder();
    private readonly byte[] bytes = new byte[4096];
    private readonly char[] chars = new char[4097];
    private readonly StringBuilder line = new();
    private int charCount;
    private int charAt;
    private bool tooLong;

    /// <summary>The next line without its end ("\n" or "\r\n"), or null at the end of the stream.</summary>
    public async Task<BoundedLine?> ReadLineAsync(CancellationToken cancel)
    {
        while (true)
        {
            while (charAt < charCount)
            {
                var c = chars[charAt++];
                if (c == '\n')
                {
                    var text = line.ToString().TrimEnd('\r');
                    var result = new BoundedLine(tooLong ? "" : text, tooLong);
                    line.Clear();
                    tooLong = false;
                    return result;
                }

                if (line.Length < maxLength)
                {
                    line.Append(c);
                }
                else
                {
                    tooLong = true;
                }
            }

            var read = await stream.ReadAsync(bytes, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            charCount = decoder.GetChars(bytes, 0, read, chars, 0);
            charAt = 0;
        }
    }
}
