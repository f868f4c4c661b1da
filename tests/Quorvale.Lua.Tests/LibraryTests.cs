/*
 * Checks the libraries that scripts load with require: cjson, bit, pb, lpeg and socket.core. Each
 * test gets its own machine and log, since xUnit creates a new instance of the class per test.
 * Most tests run a Lua chunk through Eval and compare its first result with a value from C#. The
 * pb tests must first load the schema from DescriptorSet into the same machine, and the socket
 * test runs a small TCP server beside the script.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class LibraryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the log already listens when the machine is created;
    /// Dispose goes the other way round.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly LuaMachine machine = new();

    public void Dispose()
    {
        machine.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// DoString gives null when the chunk fails, which fails the test with the logged errors. A
    /// chunk that returns nothing gives null here, and results after the first are dropped.
    /// </summary>
    private object? Eval(string code)
    {
        var results = machine.DoString(code);
        Assert.True(results is not null, "chunk failed: " + string.Join("\n", log.Errors));
        return results!.Length > 0 ? results[0] : null;
    }

    [Fact]
    public void LibrariesAreRequirableUnderTheirNames()
    {
        Assert.Equal(true, Eval("""
            return require("cjson") == cjson_ or true and require("pb") ~= nil and require("lpeg") ~= nil
              and require("bit") ~= nil and require("socket.core") ~= nil and require("cjson.safe") ~= require("cjson")
            """));
    }

    [Fact]
    public void CjsonRoundTripsNestedTablesAndNull()
    {
        // A nil value would simply leave the key out of the table, so JSON null needs the
        // cjson.null marker. The math.type check makes sure that id 1 comes back as an integer and
        // not as the float 1.0.
        Assert.Equal(true, Eval("""
            local cjson = require "cjson"
            local source = { name = "hall", games = { { id = 1, tags = { "a", "b" } }, { id = 2, rate = 0.5 } }, none = cjson.null, ok = false }
            local back = cjson.decode(cjson.encode(source))
            return back.name == "hall" and #back.games == 2 and back.games[1].tags[2] == "b" and back.games[2].rate == 0.5
              and back.none == cjson.null and back.ok == false and math.type(back.games[1].id) == "integer"
            """));
    }

    [Theory]
    [InlineData("return cjson.encode({1, 2, nil, 4})", "[1,2,null,4]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode('a\"b\\n/')", "\"a\\\"b\\n\\/\"")]
    [InlineData("return cjson.encode({ [1] = 'x', [2] = 'y' })", "[\"x\",\"y\"]")]
    [InlineData("return cjson.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\"')", "é😀")]
    [InlineData("return tostring(cjson.decode('[1.5e2]')[1])", "150")]
    public void CjsonFollowsTheUsualRules(string code, string expected)
    {
        Assert.Equal(expected, Eval("local cjson = require 'cjson' " + code));
    }

    /// <summary>
    /// Positions count from 1: in {"a":1,} the closing brace is character 8, and in [1 2] the
    /// second number is character 4.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{\"a\":1,}')", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("cjson.decode('nope')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.encode({ f = print })", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({ [1] = 1, [100] = 2 })", "Cannot serialise table: excessively sparse array")]
    public void CjsonErrorsAsItReportsThemAndTheSafeVariantReturnsThem(string call, string message)
    {
        // The function wrapper lets pcall catch the error, and the exact comparison also rules out
        // a script position before the message. The safe variant must return nil and the same
        // message without raising.
        Assert.Equal(message, Eval($"local cjson = require 'cjson' local ok, err = pcall(function() return {call} end) return err"));
        Assert.Equal(message, Eval($"local cjson = require 'cjson.safe' local value, err = {call} assert(value == nil) return err"));
    }

    /// <summary>
    /// Results wrap to signed 32 bits: 0x80000000 with bit 0 set reads as -2147483647, and
    /// 0xFFFFFFFF + 1 becomes 0. Shift counts use only their low five bits, so shifting by 32
    /// leaves 1 unchanged.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xFFFFFFFF, 0x0F0F0F0F)", 0x0F0F0F0FL)]
    [InlineData("bit.bor(0x80000000, 1)", -2147483647L)]
    [InlineData("bit.bxor(-1, 0x7FFFFFFF)", -2147483648L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-256, 4)", -16L)]
    [InlineData("bit.arshift(0x80000000, 31)", -1L)]
    [InlineData("bit.tobit(0xFFFFFFFF + 1)", 0L)]
    [InlineData("bit.tobit(2147483648)", -2147483648L)]
    [InlineData("bit.band(5.0, 3)", 1L)]
    public void BitGivesSigned32BitResults(string call, long expected)
    {
        Assert.Equal(expected, Eval("local bit = require 'bit' return " + call));
    }

    /// <summary>
    /// The second argument is the digit count, keeping the lowest digits: 2 turns 0x12345678 into
    /// "78". A negative count asks for upper case, so -4 gives "FFFF".
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("bit.tohex(0x12345678, 2)", "78")]
    public void BitFormatsHex(string call, string expected)
    {
        Assert.Equal(expected, Eval("local bit = require 'bit' return " + call));
    }

    [Theory]
    [InlineData("bit.bswapped(1)", "bit.bswapped is not provided")]
    [InlineData("require('lpeg').utfR(1, 2)", "lpeg.utfR is not provided")]
    [InlineData("require('socket.core').udp()", "socket.udp is not provided")]
    [InlineData("require('pb').slice()", "pb.slice is not provided")]
    public void MissingLibraryFunctionsRaiseAnErrorNamingThem(string call, string message)
    {
        // The whole call sits inside the pcall function, so the error is caught whether it comes
        // from looking the name up or from calling it. Contains allows for a script position
        // before the message.
        Assert.Contains(message, (string)Eval($"local bit = require 'bit' local ok, err = pcall(function() return {call} end) return tostring(err)")!);
    }

    [Fact]
    public void PbRoundTripsANestedMessageWithRepeatedFields()
    {
        // The descriptor bytes come from C#, so a global Lua function is defined to receive them
        // through CallFunction. It must run before the encoding chunk, which looks the message
        // types up by name.
        machine.DoString("function Load(bytes) return require('pb').load(bytes) end");
        var loaded = machine.CallFunction("Load", DescriptorSet.Hall());
        Assert.Equal(true, loaded![0]);
        // The value of big is -(2^53 + 1), which a double cannot hold, so it survives only if
        // 64-bit integers stay integers. Encoding names the type without the leading dot and
        // decoding with it, so both spellings must work.
        Assert.Equal(true, Eval("""
            local pb = require "pb"
            local source = {
              id = -5, name = "hall", scores = { 1, -2, 300000 }, state = "OPEN", ratio = 0.25, big = -9007199254740993,
              players = { { nick = "ann", level = 3, flags = { true, false } }, { nick = "bo", level = -1 } },
              owner = { nick = "cy", level = 0 }, extra = { gold = 10, gems = 2 },
            }
            local bytes = pb.encode("quorvale.test.Hall", source)
            local back = pb.decode(".quorvale.test.Hall", bytes)
            return back.id == -5 and back.name == "hall" and #back.scores == 3 and back.scores[2] == -2 and back.scores[3] == 300000
              and back.state == "OPEN" and back.ratio == 0.25 and back.big == -9007199254740993
              and #back.players == 2 and back.players[1].nick == "ann" and back.players[1].flags[2] == false
              and back.players[2].level == -1 and back.owner.nick == "cy" and back.extra.gold == 10 and back.extra.gems == 2
            """));
    }

    [Fact]
    public void PbEncodesTheWireFormat()
    {
        machine.DoString("function Load(bytes) return require('pb').load(bytes) end");
        machine.CallFunction("Load", DescriptorSet.Hall());
        // id = 150 (int32, field 1) and scores = {3, 270} (packed sint32, field 3): the standard encodings.
        var bytes = Eval("return table.concat({ require('pb').encode('quorvale.test.Hall', { id = 150, scores = { 3, 270 } }):byte(1, -1) }, ' ')");
        // Key 8 is field 1 as a varint, and 150 takes the bytes 150 1. Key 26 is field 3 with a
        // length, here 3 bytes. Zigzag doubles the positive scores: 3 becomes 6, and 270 becomes
        // 540, written as 156 4.
        Assert.Equal("8 150 1 26 3 6 156 4", bytes);
        Assert.Contains("does not exist", (string)Eval("local ok, err = pcall(require('pb').encode, 'No.Such', {}) return err")!);
    }

    /// <summary>
    /// A pattern without captures returns the position after the match, so "-12" gives 4 and
    /// matching "abc" from position 2 of "zabc" gives 5. The trailing -1 demands the end of the
    /// subject, which is why "-12x" gives nil.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(lpeg.C(lpeg.R('az')^1) * lpeg.P(':') * lpeg.C(lpeg.R('09')^1), 'key:42')", "key|42")]
    [InlineData("lpeg.match(lpeg.Ct((lpeg.C((1 - lpeg.P(','))^1) * lpeg.P(',')^-1)^0), 'a,bb,ccc')", "table:a,bb,ccc")]
    [InlineData("lpeg.match(lpeg.Cs((lpeg.P('cat') / 'dog' + 1)^0), 'a cat and a cat')", "a dog and a dog")]
    [InlineData("lpeg.match(lpeg.Cc('x', 2) * lpeg.Cp() * 'ab' * lpeg.Cp(), 'ab')", "x|2|1|3")]
    [InlineData("lpeg.match(lpeg.S('+-')^-1 * lpeg.R('09')^1 * -1, '-12')", "4")]
    [InlineData("lpeg.match(lpeg.S('+-')^-1 * lpeg.R('09')^1 * -1, '-12x')", "nil")]
    [InlineData("lpeg.match(#lpeg.P('a') * lpeg.C(lpeg.P(2)), 'ab')", "ab")]
    [InlineData("lpeg.match((lpeg.R('09')^1 / tonumber) * ',' * (lpeg.R('09')^1 / tonumber), '3,4')", "3|4")]
    [InlineData("lpeg.match(lpeg.C(lpeg.P('a')) * lpeg.C('b') / '%2%1', 'ab')", "ba")]
    [InlineData("lpeg.match(lpeg.P('x') / { x = 'mapped' }, 'x')", "mapped")]
    [InlineData("lpeg.match(lpeg.P('abc'), 'zabc', 2)", "5")]
    public void LpegCaptures(string match, string expected)
    {
        // table.pack records the result count in n, so a nil result is still visited and printed
        // as "nil". The doubled dollar sign keeps single braces literal, leaving {{match}} as the
        // only insertion.
        Assert.Equal(expected, Eval($$"""
            local lpeg = require "lpeg"
            local out = table.pack({{match}})
            local parts = {}
            for i = 1, out.n do
              local v = out[i]
              parts[i] = type(v) == "table" and ("table:" .. table.concat(v, ",")) or tostring(v)
            end
            return table.concat(parts, "|")
            """));
    }

    [Fact]
    public void LpegGrammarsMatchNestedStructure()
    {
        // The first entry names the start rule, and Item refers back to List, so lists nest to any
        // depth. Each Ct makes one table, and tonumber turns the digits into numbers, so the JSON
        // has no quotes.
        Assert.Equal("[[1,2],[3]]", Eval("""
            local lpeg = require "lpeg"
            local P, R, V, C, Ct = lpeg.P, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct
            local list = P { "List",
              List = Ct(P"(" * (V"Item" * (P"," * V"Item")^0)^-1 * P")"),
              Item = V"List" + C(R"09"^1) / tonumber,
            }
            local t = list:match("((1,2),(3))")
            return require("cjson").encode(t)
            """));
    }

    [Fact]
    public async Task SocketCoreTalksToATcpServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Eval blocks this thread until the script ends, so the server side has to run on another
        // one. Leaving the lambda disposes the client, and that close is what ends the script's
        // "*a" read.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[64];
            var n = await stream.ReadAsync(buffer);
            var line = Encoding.ASCII.GetString(buffer, 0, n);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("echo " + line + "tail"));
        });

        // The server echoes "ping" with its newline and then adds "tail", so "*l" returns "echo
        // ping" without the newline and "*a" returns the rest.
        var reply = Eval($$"""
            local socket = require "socket.core"
            local t0 = socket.gettime()
            local c = assert(socket.connect("127.0.0.1", {{port}}))
            c:settimeout(5)
            assert(c:send("ping\n") == 5)
            local line = c:receive("*l")
            local rest = c:receive("*a")
            c:close()
            return line .. "|" .. rest .. "|" .. tostring(socket.gettime() >= t0)
            """);
        // Awaiting the server brings out any exception it threw. The listener is stopped before
        // the last check, which needs the same port to refuse connections.
        await server;
        listener.Stop();
        Assert.Equal("echo ping|tail|true", reply);
        Assert.Equal("connection refused", Eval($"local s = require 'socket.core' local c, err = s.connect('127.0.0.1', {port}) return err"));
    }
}
