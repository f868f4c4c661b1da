/*
 * Debugs the real program as an editor would, on LuaJIT and on Lua 5.4. Attach starts the program,
 * which holds the hall back, connects a DapClient and goes through the handshake; the test then
 * sets its breakpoints and sends configurationDone to let the hall run. From there the tests
 * alternate between a command and the stopped event it leads to. The process, its collected output
 * and the ready signal are fields, so that the output handler, the test and Dispose can share
 * them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Debugging;

/// <summary>An editor attached over TCP to the real program running the sample hall, on each Lua machine.</summary>
public sealed class DebuggerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-debugger-").FullName;
    /// <summary>
    /// Written by the process's output handler and read by the test, on different threads, so every
    /// use takes the lock.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly ManualResetEventSlim ready = new();
    /// <summary>
    /// Null until Attach has started the program, which Dispose allows for when a test is skipped
    /// or fails earlier.
    /// </summary>
    private Process? process;

    /// <summary>
    /// The process is ended first, since it works in a data folder below the one deleted at the end
    /// and its handler sets the ready event.
    /// </summary>
    public void Dispose()
    {
        if (process is not null)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }

        ready.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("luajit")]
    [InlineData("lua54")]
    public async Task An_editor_stops_in_the_hall_reads_variables_evaluates_steps_and_detaches(string machine)
    {
        var hallFile = Path.Combine(SampleSource(), "lua", "Logic", "Hall.lua");
        // The line of Hall.BuildTiles that makes each tile: the loop's first line after the tile's name.
        var tileLine = LineOf(hallFile, "local tile = prototype:Instantiate(");
        using var editor = await Attach(machine);
        var set = await editor.Ask("setBreakpoints", Breakpoints(hallFile, tileLine));
        Assert.True((bool?)set["breakpoints"]![0]!["verified"]);
        // A file the hall does not load is accepted as a request but its breakpoint comes back
        // unverified. It also shows that setting breakpoints in one file leaves those of another
        // in place, as the stop below still happens.
        var outside = await editor.Ask("setBreakpoints", Breakpoints(Path.Combine(folder, "Elsewhere.lua"), 3));
        Assert.False((bool?)outside["breakpoints"]![0]!["verified"]);
        await editor.Ask("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray() });
        // The program was started with Debug:Wait, so the hall has not been built yet and the
        // breakpoint is there before BuildTiles runs.
        await editor.Ask("configurationDone");

        var stopped = await editor.Event("stopped");
        Assert.Equal("breakpoint", (string?)stopped["reason"]);
        var top = await TopFrame(editor);
        Assert.Equal(tileLine, (int?)top["line"]);
        Assert.Equal(hallFile, (string?)top["source"]!["path"]);
        Assert.Equal("BuildTiles", (string?)top["name"]);

        // A JsonNode can have only one parent, and this id already belongs to the frame, so a
        // clone goes into the request.
        var scopes = (JsonArray)(await editor.Ask("scopes", new JsonObject { ["frameId"] = top["id"]!.DeepClone() }))["scopes"]!;
        var locals = await Variables(editor, (int)scopes.First(s => (string?)s!["name"] == "Locals")!["variablesReference"]!);
        var name = (string)locals["name"]!["value"]!;
        // A table among the locals has a reference of its own, which is asked for in the same way
        // as a scope.
        var listed = await Variables(editor, (int)locals["listed"]!["variablesReference"]!);
        Assert.Equal(name, (string?)listed["name"]!["value"]);
        var globals = await Variables(editor, (int)scopes.First(s => (string?)s!["name"] == "Globals")!["variablesReference"]!);
        Assert.Equal("table", (string?)globals["Hall"]!["type"]);

        var evaluated = await editor.Ask("evaluate", new JsonObject { ["expression"] = "name .. '!'", ["frameId"] = top["id"]!.DeepClone() });
        // Strings are shown with their quotes, so they are trimmed before the expected text is put
        // together: a name shown as "demo" must evaluate to "demo!", quotes included.
        Assert.Equal("\"" + name.Trim('"') + "!\"", (string?)evaluated["result"]);
        // Uses Send because Ask would fail the test on the unsuccessful answer that is expected
        // here.
        var failed = await editor.Send("evaluate", new JsonObject { ["expression"] = "name +", ["frameId"] = top["id"]!.DeepClone() });
        Assert.False((bool?)failed["success"]);

        await editor.Ask("next", new JsonObject { ["threadId"] = 1 });
        var reason = (string?)(await editor.Event("stopped"))["reason"];
        var afterStep = await TopFrame(editor);
        // The reason is checked after the frame is read, so that a failure can say where the
        // program stopped.
        Assert.True(reason == "step", $"stopped for {reason} at {afterStep}");
        Assert.Equal(tileLine + 1, (int?)afterStep["line"]);

        // The breakpoint goes before stepping out: the loop would stop on it again for the next tile.
        await editor.Ask("setBreakpoints", Breakpoints(hallFile));
        // Stepping out runs the rest of the loop and stops in the caller, whose name is not
        // BuildTiles.
        await editor.Ask("stepOut", new JsonObject { ["threadId"] = 1 });
        Assert.Equal("step", (string?)(await editor.Event("stopped"))["reason"]);
        Assert.NotEqual("BuildTiles", (string?)(await TopFrame(editor))["name"]);

        await editor.Ask("continue", new JsonObject { ["threadId"] = 1 });
        await editor.Ask("disconnect");
        // The hall can finish opening only if detaching leaves the program running, so the ready
        // line proves that it was not left paused or ended.
        Assert.True(ready.Wait(TimeSpan.FromMinutes(1)), "the hall opened after the editor detached:\n" + Output());
    }

    [SkippableTheory]
    [InlineData("luajit")]
    [InlineData("lua54")]
    public async Task An_uncaught_error_stops_where_it_was_raised_with_its_message_when_exception_breakpoints_are_on(string machine)
    {
        // A copy of the sample hall whose lobby fails as it is built.
        var source = Path.Combine(folder, "hall");
        CopyFolder(SampleSource(), source);
        var hallFile = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var text = File.ReadAllText(hallFile);
        const string Opening = "function Hall.OnCreated(panel)\n";
        // Replace does nothing when the text is absent, so a changed sample is caught here and not
        // later as a stop that never comes.
        Assert.Contains(Opening, text);
        File.WriteAllText(hallFile, text.Replace(Opening, Opening + "    local broken = nil\n    broken.lobby = panel\n", StringComparison.Ordinal));
        var failingLine = text[..text.IndexOf(Opening, StringComparison.Ordinal)].Count(c => c == '\n') + 3;

        using var editor = await Attach(machine, "--Window:EmbeddedContentSource=" + source);
        // Sent before configurationDone, because the error is raised while the hall is being
        // built.
        await editor.Ask("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        await editor.Ask("configurationDone");

        var stopped = await editor.Event("stopped");
        Assert.Equal("exception", (string?)stopped["reason"]);
        Assert.Contains("broken", (string?)stopped["text"]);
        var top = await TopFrame(editor);
        Assert.Equal(hallFile, (string?)top["source"]!["path"]);
        Assert.Equal(failingLine, (int?)top["line"]);
        var evaluated = await editor.Ask("evaluate", new JsonObject { ["expression"] = "type(panel)", ["frameId"] = top["id"]!.DeepClone() });
        // The failing function's parameter can still be read, which shows that the stop happens
        // before the stack is unwound.
        Assert.Equal("\"userdata\"", (string?)evaluated["result"]);

        await editor.Ask("continue", new JsonObject { ["threadId"] = 1 });
        await editor.Ask("disconnect");
    }

    /// <summary>Starts the hall held for the editor and attaches; the editor sends its breakpoints, then configurationDone.</summary>
    private async Task<DapClient> Attach(string machine, params string[] settings)
    {
        // Unavailable gives null when LuaJIT can be used and otherwise the reason, which is passed
        // on to Requires.That. The lua54 case does not go through this check.
        if (machine == "luajit" && Lua.LuaMachine.Unavailable(Lua.Native.LuaBackend.LuaJit) is { } missing)
        {
            Requires.That(false, missing);
        }

        var port = FreePort();
        var info = DesktopProcess.StartInfo(
            ["--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--timeout", "150",
            "--debug-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Debug:Wait=true", "--Lua:Machine=" + machine, .. settings]);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                // Lines are kept so that a failed wait can show what the program printed.
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("hall ready", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        // Both streams must be drained, or the program could block on a full pipe while the test
        // waits for it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var editor = new DapClient();
        await editor.ConnectAsync(port);
        var capabilities = await editor.Ask("initialize", new JsonObject { ["adapterID"] = "quorvale" });
        Assert.True((bool?)capabilities["supportsConditionalBreakpoints"]);
        // The event may arrive before or after the answer to initialize; the client keeps early
        // ones, so either order works.
        await editor.Event("initialized");
        await editor.Ask("attach");
        return editor;
    }

    private string Output()
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    /// <summary>
    /// The request replaces the breakpoints of the given file with this list, so calling it without
    /// lines clears them.
    /// </summary>
    private static JsonObject Breakpoints(string file, params int[] lines) => new()
    {
        ["source"] = new JsonObject { ["path"] = file },
        ["breakpoints"] = new JsonArray([.. lines.Select(line => (JsonNode)new JsonObject { ["line"] = line })]),
    };

    /// <summary>
    /// Frame 0 is the innermost one, where the program stopped. Frame ids belong to the current
    /// stop, so the tests ask again after a step.
    /// </summary>
    private static async Task<JsonObject> TopFrame(DapClient editor)
    {
        var trace = await editor.Ask("stackTrace", new JsonObject { ["threadId"] = 1 });
        return (JsonObject)trace["stackFrames"]![0]!;
    }

    /// <summary>
    /// Keyed by name for lookup; two variables of one name in the same scope would make
    /// ToDictionary throw.
    /// </summary>
    private static async Task<Dictionary<string, JsonObject>> Variables(DapClient editor, int reference)
    {
        var body = await editor.Ask("variables", new JsonObject { ["variablesReference"] = reference });
        return ((JsonArray)body["variables"]!).OfType<JsonObject>().ToDictionary(v => (string)v["name"]!, v => v);
    }

    /// <summary>
    /// FindIndex counts from 0 and gives -1 for no match, so adding 1 turns a match into an
    /// editor's line number and a miss into 0, which the pattern rejects. The first matching line
    /// wins.
    /// </summary>
    private static int LineOf(string file, string text) =>
        Array.FindIndex(File.ReadAllLines(file), line => line.Contains(text, StringComparison.Ordinal)) + 1 is var line and > 0
            ? line
            : throw new InvalidDataException($"{file} has no line with {text}");

    /// <summary>
    /// Keeps relative paths and creates parent folders on the way. File.Copy does not overwrite, so
    /// the target must not hold these files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Quorvale.slnx, so the depth of the
    /// build output does not matter. The real sample is used, not a copied one, because the paths
    /// reported by the debugger are compared with it.
    /// </summary>
    private static string SampleSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return Path.Combine(dir.FullName, "samples", "hall");
            }
        }

        throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
    }

    /// <summary>
    /// Takes a port chosen by the system and releases it on return, so that the program can listen
    /// on it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
