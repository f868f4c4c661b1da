/*
 * Compares the Lua pb module with Google.Protobuf, which supplies the expected bytes or values for
 * much of what is checked. Start creates a machine, loads Google's descriptors through pb.load and
 * defines the Lua globals pb, Load and hex; Eval, Encode and LoadEdges depend on it having run
 * first. Encoding tests compare hex text, while decoding tests leave the result in a Lua global
 * named Decoded and read its fields with a second chunk. The remaining cases use descriptors built
 * by hand to reach 64-bit limits, groups, signed zero and error messages.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>pb against Google.Protobuf: the same messages give the same bytes, and Google's bytes decode by the protobuf rules.</summary>
public sealed class PbTests : IDisposable
{
    private readonly LogCapture log = new();
    private LuaMachine? machine;

    public void Dispose()
    {
        machine?.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// This property hides the class of the same name inside these tests, which is why the class is
    /// reached as Tests.Machines.
    /// </summary>
    public static IEnumerable<object[]> Machines => Tests.Machines.All;

    /// <summary>A machine with descriptor.proto and the well-known types loaded from Google's own compiled descriptors.</summary>
    private LuaMachine Start(LuaBackend backend)
    {
        machine = Tests.Machines.Create(backend);
        var set = new FileDescriptorSet();
        foreach (var file in new[]
                 {
                     DescriptorReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor,
                     StructReflection.Descriptor,
                 })
        {
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        }

        // These are globals so that later chunks and CallFunction can reach them. The outer
        // parentheses in hex drop gsub's second result, the match count, leaving just the string.
        machine.DoString("""
            pb = require "pb"
            function Load(bytes) return pb.load(bytes) end
            function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
            """);
        Assert.Equal(true, machine.CallFunction("Load", set.ToByteArray())![0]);
        return machine;
    }

    /// <summary>
    /// A null result is taken as a failed chunk, and the captured log errors become the assertion
    /// message. A chunk that returns nothing gives null, as does one whose first value is nil.
    /// </summary>
    private object? Eval(string code)
    {
        var results = machine!.DoString(code);
        Assert.True(results is not null, "chunk failed: " + string.Join("\n", log.Errors));
        return results!.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// Both arguments are pasted into the chunk as Lua source, so table must be a valid table
    /// expression. The result is upper-case hex, the same form Convert.ToHexString gives.
    /// </summary>
    private string Encode(string type, string table) => (string)Eval($"return hex(pb.encode('{type}', {table}))")!;

    /// <summary>
    /// Each row holds a label, the message type, a Lua table as source text, and the bytes Google
    /// writes for the same content.
    /// </summary>
    public static IEnumerable<object[]> Encodings()
    {
        // This message and fileTable below must describe the same content; changing one without
        // the other breaks the first row.
        var file = new FileDescriptorProto
        {
            Name = "hall.proto",
            Package = "quorvale",
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Seat",
                    Field =
                    {
                        new FieldDescriptorProto { Name = "id", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32 },
                        new FieldDescriptorProto { Name = "tags", Number = 2, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.String, DefaultValue = "-" },
                    },
                },
                new DescriptorProto { Name = "Empty" },
            },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, -1 }, Span = { 1, 2, 3 } } } },
        };
        // Enums are given both ways on purpose: label appears once as the name LABEL_OPTIONAL and
        // once as the number 3, which is LABEL_REPEATED. Both must encode to the same kind of
        // varint.
        var fileTable = """
            { name = "hall.proto", package = "quorvale",
              message_type = { { name = "Seat", field = {
                  { name = "id", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32" },
                  { name = "tags", number = 2, label = 3, type = "TYPE_STRING", default_value = "-" } } },
                { name = "Empty" } },
              source_code_info = { location = { { path = { 4, 0, -1 }, span = { 1, 2, 3 } } } } }
            """;
        // The values sit on edges of the format. An int32 of -5 is sign-extended to 64 bits and
        // takes a ten-byte varint, while an int32 of 0 produces no bytes at all. A number_value of
        // 0 is still written, because a oneof records which member is set. 9007199254740992 is
        // 2^53, up to which a double holds every integer exactly, and 4294967295 is the largest
        // uint32. The escapes \195\169 are the two UTF-8 bytes of é.
        return new[]
        {
            new object[] { "google.protobuf.FileDescriptorProto (proto2: nested, repeated, enums, packed)", ".google.protobuf.FileDescriptorProto", fileTable, file.ToByteArray() },
            ["Timestamp", "google.protobuf.Timestamp", "{ seconds = 1700000000, nanos = 5 }", new Timestamp { Seconds = 1700000000, Nanos = 5 }.ToByteArray()],
            ["negative int32", "google.protobuf.Int32Value", "{ value = -5 }", new Int32Value { Value = -5 }.ToByteArray()],
            ["int32 default left out", "google.protobuf.Int32Value", "{ value = 0 }", new Int32Value { Value = 0 }.ToByteArray()],
            ["int64", "google.protobuf.Int64Value", "{ value = -1099511627776 }", new Int64Value { Value = -1099511627776 }.ToByteArray()],
            ["uint64", "google.protobuf.UInt64Value", "{ value = 9007199254740992 }", new UInt64Value { Value = 9007199254740992 }.ToByteArray()],
            ["uint32", "google.protobuf.UInt32Value", "{ value = 4294967295 }", new UInt32Value { Value = 4294967295 }.ToByteArray()],
            ["double", "google.protobuf.DoubleValue", "{ value = 0.1 }", new DoubleValue { Value = 0.1 }.ToByteArray()],
            ["float", "google.protobuf.FloatValue", "{ value = 1.5 }", new FloatValue { Value = 1.5f }.ToByteArray()],
            ["bool", "google.protobuf.BoolValue", "{ value = true }", new BoolValue { Value = true }.ToByteArray()],
            ["string", "google.protobuf.StringValue", "{ value = 'h\\195\\169llo' }", new StringValue { Value = "héllo" }.ToByteArray()],
            ["oneof member holding its default", "google.protobuf.Value", "{ number_value = 0 }", Value.ForNumber(0).ToByteArray()],
            ["map and list", "google.protobuf.Struct", "{ fields = { k = { list_value = { values = { { bool_value = false }, { string_value = '' } } } } } }",
                new Struct { Fields = { ["k"] = Value.ForList(Value.ForBool(false), Value.ForString("")) } }.ToByteArray()],
        };
    }

    /// <summary>
    /// Pairs each backend with each row, so 2 machines and 13 rows give 26 cases; m[0] unwraps the
    /// backend from its one-element row.
    /// </summary>
    public static IEnumerable<object[]> EncodingsOnEachMachine() =>
        from m in Machines from e in Encodings() select new[] { m[0], e[0], e[1], e[2], e[3] };

    [SkippableTheory]
    [MemberData(nameof(EncodingsOnEachMachine))]
    public void EncodesTheBytesGoogleProtobufWrites(LuaBackend backend, string what, string type, string table, byte[] google)
    {
        Start(backend);
        // Comparing inside Assert.True lets the row's label be the failure message.
        Assert.True(Convert.ToHexString(google) == Encode(type, table), what);
    }

    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void DecodesGoogleBytesWithDefaultsForAbsentFields(LuaBackend backend)
    {
        var m = Start(backend);
        var field = new FieldDescriptorProto { Name = "id", Number = 7 };
        // The decoded table stays in a global and the function returns just true, so the fields
        // are inspected in Lua and not after a conversion to C#.
        m.DoString("function Decode(type, bytes) local t = pb.decode(type, bytes) Decoded = t return true end");
        m.CallFunction("Decode", ".google.protobuf.FieldDescriptorProto", field.ToByteArray());
        // Only name and number were sent. An absent enum reads as its first value, so label is
        // LABEL_OPTIONAL and type is TYPE_DOUBLE. The absent type_name is an empty string, which
        // leaves two spaces in a row, and the absent options message is nil where the absent bool
        // is false.
        Assert.Equal("id 7 LABEL_OPTIONAL TYPE_DOUBLE  nil false", Eval("""
            local t = Decoded
            return table.concat({ t.name, t.number, t.label, t.type, t.type_name, tostring(t.options), tostring(t.proto3_optional) }, " ")
            """));

        // Zero bytes are a valid message in which each field is absent, so both numbers read 0.
        m.CallFunction("Decode", ".google.protobuf.Timestamp", Array.Empty<byte>());
        Assert.Equal("0 0", Eval("return Decoded.seconds .. ' ' .. Decoded.nanos"));
        m.CallFunction("Decode", ".google.protobuf.Int32Value", new Int32Value { Value = -5 }.ToByteArray());
        Assert.Equal("-5", Eval("return tostring(Decoded.value)"));
        // The member that was sent reads 0, while an unset member of the same oneof reads nil and
        // not its type's default.
        m.CallFunction("Decode", ".google.protobuf.Value", Value.ForNumber(0).ToByteArray());
        Assert.Equal("0 nil", Eval("return tostring(Decoded.number_value) .. ' ' .. tostring(Decoded.string_value)"));
    }

    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void AMessageFieldSentTwiceMergesAndGroupsAreSkipped(LuaBackend backend)
    {
        var m = Start(backend);
        // Protobuf treats two messages written one after the other as a merge. The name stays "a"
        // because the second part has none, the two options messages combine, and the repeated
        // dependency grows, giving "a j g x,y".
        var first = new FileDescriptorProto { Name = "a", Options = new Google.Protobuf.Reflection.FileOptions { JavaPackage = "j" }, Dependency = { "x" } }.ToByteArray();
        var second = new FileDescriptorProto { Options = new Google.Protobuf.Reflection.FileOptions { GoPackage = "g" }, Dependency = { "y" } }.ToByteArray();
        var merged = first.Concat(second).ToArray();
        var google = FileDescriptorProto.Parser.ParseFrom(merged);
        m.DoString("function Decode(type, bytes) Decoded = pb.decode(type, bytes) return true end");
        m.CallFunction("Decode", ".google.protobuf.FileDescriptorProto", merged);
        Assert.Equal($"{google.Name} {google.Options.JavaPackage} {google.Options.GoPackage} {string.Join(",", google.Dependency)}",
            Eval("local t = Decoded return table.concat({ t.name, t.options.java_package, t.options.go_package, table.concat(t.dependency, ',') }, ' ')"));

        // Timestamp has no field 9, so the group is unknown and has to be skipped up to its end
        // tag. The fields inside reuse numbers 1 and 2: a decoder that dropped just the start tag
        // would read 3 as seconds. The right result is 42 and 8, with the 8 arriving after the
        // group.
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt64(42);
        output.WriteTag(9, WireFormat.WireType.StartGroup);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(3);
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteString("inside");
        output.WriteTag(9, WireFormat.WireType.EndGroup);
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt32(8);
        // The stream buffers its writes, so the bytes reach the memory stream only after this
        // flush.
        output.Flush();
        var withGroup = buffer.ToArray();
        var stamp = Timestamp.Parser.ParseFrom(withGroup);
        m.CallFunction("Decode", ".google.protobuf.Timestamp", withGroup);
        Assert.Equal($"{stamp.Seconds} {stamp.Nanos}", Eval("return Decoded.seconds .. ' ' .. Decoded.nanos"));
    }

    /// <summary>A proto2 message with a uint64, a fixed64 and a group field, and a proto3 one with a double.</summary>
    private void LoadEdges()
    {
        // Makes an optional field of a scalar type; the group field below is written out in full
        // because it also needs a TypeName.
        static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type) =>
            new() { Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Optional, Type = type };

        // The first file names no syntax and so is proto2, which is where groups are allowed. The
        // second is proto3, where a plain field equal to its default is not written.
        var set = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "edges.proto", Package = "edges",
                    MessageType =
                    {
                        new DescriptorProto { Name = "Inner", Field = { Field("a", 1, FieldDescriptorProto.Types.Type.Int32) } },
                        new DescriptorProto
                        {
                            Name = "Wide",
                            Field =
                            {
                                Field("u", 1, FieldDescriptorProto.Types.Type.Uint64), Field("f", 2, FieldDescriptorProto.Types.Type.Fixed64),
                                new FieldDescriptorProto { Name = "grp", Number = 3, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Group, TypeName = ".edges.Inner" },
                            },
                        },
                    },
                },
                new FileDescriptorProto
                {
                    Name = "edges3.proto", Package = "edges3", Syntax = "proto3",
                    MessageType = { new DescriptorProto { Name = "Real", Field = { Field("d", 1, FieldDescriptorProto.Types.Type.Double) } } },
                },
            },
        };
        // Load is defined by Start, so calling this earlier would fail.
        Assert.Equal(true, machine!.CallFunction("Load", set.ToByteArray())![0]);
        // Decoding and encoding happen in one Lua expression, so the value never passes through C#
        // in between.
        machine.DoString("function RoundTrip(bytes) return hex(pb.encode('edges.Wide', pb.decode('edges.Wide', bytes))) end");
    }

    /// <summary>
    /// In order: 2^63, then 2^63 + 2048, which is the next double above it, then 2^64 - 2048, the
    /// largest double below 2^64, and 2^64 - 1, which no double can hold. The last one would come
    /// back changed if a value passed through a plain Lua double.
    /// </summary>
    public static IEnumerable<object[]> SixtyFourBitEdges() =>
        from m in Machines
        from value in new[] { 9223372036854775808UL, 9223372036854777856UL, 18446744073709549568UL, ulong.MaxValue }
        select new[] { m[0], (object)value };

    /// <summary>uint64 and fixed64 values at and past 2^63 decode and encode again to the bytes they came from.</summary>
    [SkippableTheory]
    [MemberData(nameof(SixtyFourBitEdges))]
    public void Unsigned64BitValuesDecodeAndEncodeAgain(LuaBackend backend, ulong value)
    {
        Start(backend);
        LoadEdges();
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        // The same value goes out as a ten-byte varint in field 1 and as eight fixed bytes in
        // field 2. Fields are written in number order because the comparison is byte for byte.
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteUInt64(value);
        output.WriteTag(2, WireFormat.WireType.Fixed64);
        output.WriteFixed64(value);
        output.Flush();
        Assert.Equal(Convert.ToHexString(buffer.ToArray()), machine!.CallFunction("RoundTrip", buffer.ToArray())![0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void GroupsAreAbsentNegativeZeroIsSentAndFieldZeroIsRefused(LuaBackend backend)
    {
        Start(backend);
        LoadEdges();
        // The Lua escapes are decimal bytes: 27 opens group 3, 8 and 5 set field 1 to 5 inside it,
        // and 28 closes it. Wide's own field 1 is u, so u staying 0 shows that the group's content
        // did not leak into the outer message.
        Assert.Equal("nil 0", Eval("local t = pb.decode('edges.Wide', '\\27\\8\\5\\28') return tostring(t.grp) .. ' ' .. t.u"));
        // -0 is not the default +0, so it is sent (as protobuf's C++ and Java runtimes send it; its C# runtime drops it).
        Assert.Equal("090000000000000080", Encode("edges3.Real", "{ d = -0.0 }"));
        // Positive zero is the proto3 default, so no bytes are written.
        Assert.Equal("", Encode("edges3.Real", "{ d = 0.0 }"));
        // The tag byte 0 means field 0 with wire type 0. Positions count from 1 as in Lua, and
        // comparing just the end allows a prefix before the message.
        Assert.EndsWith("field number 0 at byte 1 is not a valid field",
            (string)Eval("local ok, err = pcall(pb.decode, 'edges.Wide', '\\0\\1') return tostring(err)")!);
    }

    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void RequiredFieldsRangesAndTypesAreChecked(LuaBackend backend)
    {
        Start(backend);
        // Each pair is a Lua expression that must raise and the text its error must end with.
        // 2147483648 is one more than an int32 holds. The bytes 10, 1, x are a complete name_part,
        // so what fails there is the missing is_extension. The bytes 8, 128 begin a varint whose
        // high bit promises another byte, so the error points at byte 3, just past the two-byte
        // input.
        var cases = new (string Code, string Error)[]
        {
            ("pb.encode('google.protobuf.UninterpretedOption.NamePart', { name_part = 'x' })", "required field 'is_extension' of .google.protobuf.UninterpretedOption.NamePart is missing"),
            ("pb.decode('google.protobuf.UninterpretedOption.NamePart', '\\10\\1x')", "required field 'is_extension' of .google.protobuf.UninterpretedOption.NamePart is missing"),
            ("pb.encode('google.protobuf.Int32Value', { value = 2147483648 })", "field 'value' 2147483648 is out of range (-2147483648 to 2147483647)"),
            ("pb.encode('google.protobuf.UInt32Value', { value = -1 })", "field 'value' -1 is out of range (0 to 4294967295)"),
            ("pb.encode('google.protobuf.Int32Value', { value = '12' })", "field 'value' expects a number, got string"),
            ("pb.encode('google.protobuf.BoolValue', { value = 1 })", "field 'value' expects a boolean, got number"),
            ("pb.encode('google.protobuf.StringValue', { value = 5 })", "field 'value' expects a string, got number"),
            ("pb.decode('google.protobuf.StringValue', '\\8\\1')", "field 'value' arrives with wire type 0, its type needs 2"),
            ("pb.decode('google.protobuf.Timestamp', '\\8\\128')", "truncated varint at byte 3"),
        };
        foreach (var (code, error) in cases)
        {
            // The pcall turns the error into a returned string; without it the chunk itself would
            // fail and Eval would stop the test. An expression that does not raise gives "no
            // error", which matches none of the endings.
            var message = (string)Eval($"local ok, err = pcall(function() return {code} end) return ok and 'no error' or tostring(err)")!;
            Assert.True(message.EndsWith(error, StringComparison.Ordinal), $"{code}: {message}");
        }
    }
}
