/*
 * Builds the FsCheck input for fuzz tests. Of draws a sample and a list of edit tuples, and Apply
 * replays those edits in order on a copy, so an edit works on the length and content the earlier
 * ones left. About one case in ten skips the samples and is plain random bytes.
 */
using FsCheck;
using FsCheck.Fluent;

namespace Quorvale.Testing;

/// <summary>Inputs for fuzzed readers: a valid sample damaged by a few random edits, or random bytes.</summary>
public static class Mutations
{
    /// <summary>The sample with one to eight edits: bits flipped, bytes set, runs inserted, cut or repeated, the end cut off.</summary>
    public static Arbitrary<byte[]> Of(params byte[][] samples)
    {
        // The sample's length is unknown here, so the position is any non-negative number and
        // Apply fits it to the bytes. The operation range must match the cases in Apply's switch.
        var edit = Gen.Choose(0, 5).SelectMany(op => Gen.Choose(0, int.MaxValue).SelectMany(pos => Gen.Choose(1, 64).SelectMany(len => Gen.Choose(0, 255).Select(value => (op, pos, len, value)))));
        var mutated = Gen.Elements(samples).SelectMany(sample => Gen.ArrayOf(edit).Where(e => e.Length is > 0 and <= 8).Select(edits => Apply(sample, edits)));
        var random = Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b));
        return Gen.Frequency((9, mutated), (1, random)).ToArbitrary();
    }

    private static byte[] Apply(byte[] sample, (int Op, int Pos, int Len, int Value)[] edits)
    {
        var bytes = new List<byte>(sample);
        foreach (var (op, pos, len, value) in edits)
        {
            // Wraps the position into the current length: 10 in a list of 4 bytes becomes 2.
            var at = bytes.Count == 0 ? 0 : pos % bytes.Count;
            // Cuts the length at the end of the list: at index 3 of 4 bytes, 64 becomes 1.
            var run = Math.Min(len, bytes.Count - at);
            switch (op)
            {
                // Once the list is empty, operations 0 and 1 match no case and change nothing.
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << (value % 8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)value;
                    break;
                case 2:
                    bytes.InsertRange(at, Enumerable.Repeat((byte)value, len));
                    break;
                case 3:
                    bytes.RemoveRange(at, run);
                    break;
                case 4:
                    bytes.InsertRange(at, bytes.GetRange(at, run));
                    break;
                // A cut at index 0 empties the list, so later edits must cope with no bytes.
                case 5:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return bytes.ToArray();
    }
}
