/*
 * Compares in-place scrambling of a slice with the same bytes worked out singly through LINQ.
 */
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

/// <summary>Block descrambling gives exactly the byte-by-byte rule at every start position and length.</summary>
public sealed class ContentScramblerTests
{
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 999)]
    [InlineData(2, 3)]
    [InlineData(3, 70)]
    [InlineData(6, 2)]
    [InlineData(5, 0)]
    public void Any_slice_scrambles_as_each_byte_xor_the_key_byte_of_its_file_position(int position, int length)
    {
        const uint key = 0x3c59d2b4;
        var plain = Enumerable.Range(0, 1100).Select(i => (byte)(i * 7 + 3)).ToArray();
        var slice = plain.AsSpan(position, length).ToArray();

        ContentScrambler.Scramble(slice, key, position);

        // Key bytes go lowest first and repeat every four positions: here b4, d2, 59, 3c, so the
        // slice starting at position 3 begins with 3c.
        var expected = plain.Skip(position).Take(length).Select((b, i) => (byte)(b ^ (byte)(key >> (8 * ((position + i) % 4))))).ToArray();
        Assert.Equal(expected, slice);
    }
}
