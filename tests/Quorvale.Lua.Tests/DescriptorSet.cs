/*
 * Hand-encodes the protobuf schema that the pb tests load before they encode or decode anything.
 * Hall builds the tree from the inside out: Field makes the writer for a field entry, Message
 * copies a finished child into its parent behind a length prefix, and the outermost writer yields
 * the bytes. The number given first to Varint, Text and Message is a field number of protobuf's
 * own descriptor messages, not of the Hall and Player messages being described.
 */
using System.Text;

namespace Quorvale.Lua.Tests;

/// <summary>Writes compiled descriptor sets by hand, as a protocol compiler would, for the pb tests.</summary>
internal static class DescriptorSet
{
    private const int Optional = 1;
    private const int Repeated = 3;

    /// <summary>
    /// quorvale.test (proto3): Hall { int32 id = 1; string name = 2; repeated sint32 scores = 3; State state = 4;
    /// double ratio = 5; int64 big = 6; repeated Player players = 7; Player owner = 8; map&lt;string, int32&gt; extra = 9;
    /// enum State { CLOSED = 0; OPEN = 1; } } and Player { string nick = 1; sint64 level = 2; repeated bool flags = 3; }.
    /// </summary>
    public static byte[] Hall()
    {
        // Within a message descriptor, 1 is the name, 2 a field, 3 a nested type and 4 an enum. A
        // map has no type of its own: it is a repeated nested entry message whose options (7) set
        // map_entry (7) to 1.
        var hall = new Proto()
            .Text(1, "Hall")
            .Message(2, Field("id", 1, Optional, 5))
            .Message(2, Field("name", 2, Optional, 9))
            .Message(2, Field("scores", 3, Repeated, 17))
            .Message(2, Field("state", 4, Optional, 14, ".quorvale.test.Hall.State"))
            .Message(2, Field("ratio", 5, Optional, 1))
            .Message(2, Field("big", 6, Optional, 3))
            .Message(2, Field("players", 7, Repeated, 11, ".quorvale.test.Player"))
            .Message(2, Field("owner", 8, Optional, 11, ".quorvale.test.Player"))
            .Message(2, Field("extra", 9, Repeated, 11, ".quorvale.test.Hall.ExtraEntry"))
            .Message(3, new Proto()
                .Text(1, "ExtraEntry")
                .Message(2, Field("key", 1, Optional, 9))
                .Message(2, Field("value", 2, Optional, 5))
                .Message(7, new Proto().Varint(7, 1)))
            .Message(4, new Proto()
                .Text(1, "State")
                .Message(2, new Proto().Text(1, "CLOSED").Varint(2, 0))
                .Message(2, new Proto().Text(1, "OPEN").Varint(2, 1)));
        var player = new Proto()
            .Text(1, "Player")
            .Message(2, Field("nick", 1, Optional, 9))
            .Message(2, Field("level", 2, Optional, 18))
            .Message(2, Field("flags", 3, Repeated, 8));
        var file = new Proto()
            .Text(1, "hall.proto")
            .Text(2, "quorvale.test")
            .Message(4, hall)
            .Message(4, player)
            .Text(12, "proto3");
        return new Proto().Message(1, file).ToArray();
    }

    private static Proto Field(string name, int number, int label, int type, string? typeName = null)
    {
        // The last argument is protobuf's type number, such as 5 for int32 or 11 for a message.
        // Only enum and message fields need a type name, whose leading dot marks it as fully
        // qualified.
        var field = new Proto().Text(1, name).Varint(3, number).Varint(4, label).Varint(5, type);
        return typeName is null ? field : field.Text(6, typeName);
    }

    private sealed class Proto
    {
        private readonly MemoryStream bytes = new();

        public Proto Varint(int number, long value)
        {
            Key(number, 0);
            WriteVarint((ulong)value);
            return this;
        }

        public Proto Text(int number, string value) => Bytes(number, Encoding.UTF8.GetBytes(value));

        public Proto Message(int number, Proto value) => Bytes(number, value.ToArray());

        public byte[] ToArray() => bytes.ToArray();

        private Proto Bytes(int number, byte[] value)
        {
            Key(number, 2);
            WriteVarint((ulong)value.Length);
            bytes.Write(value);
            return this;
        }

        /// <summary>
        /// The low three bits hold the wire type: field 3 with wire type 2 gives 26.
        /// </summary>
        private void Key(int number, int wire) => WriteVarint((ulong)((number << 3) | wire));

        private void WriteVarint(ulong value)
        {
            // Seven bits go out at a time, lowest first, with the high bit set while more follow:
            // 150 becomes 150, 1. Testing at the end lets zero still write its one byte.
            do
            {
                var b = (byte)(value & 0x7F);
                value >>= 7;
                bytes.WriteByte(value != 0 ? (byte)(b | 0x80) : b);
            }
            while (value != 0);
        }
    }
}
