using System.Globalization;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Lua;
using Quorvale.Lua.Debugging;

namespace Quorvale.Desktop.Debugging;

/// <summary>
/// The script debugger an editor attaches to over TCP on 127.0.0.1, speaking the Debug Adapter Protocol: one editor at
/// a time. Requests are handled on the main thread, between frames or, while the game is stopped, inside the hook.
/// </summary>
internal sealed class DebugServer : ILuaDebugSession, IFrameStage, IDisposable
{
    private const int ThreadId = 1;

    private readonly LoopbackListener listener;
    private readonly ScriptSources sources;
    private readonly Dictionary<string, object?[]> breakpoints = new(StringComparer.Ordinal);
    private readonly Queue<object?[]> forMachine = new();
    private volatile DebugConnection? connection;
    private DebugConnection? served;
    private LuaMachine? attached;
    private bool attachWanted;
    private bool exceptions;
    private bool stopped;
    private bool pauseWanted;
    private bool configured;
    private JsonObject? awaitingAnswer;

    private DebugServer(int port, ScriptSources sources)
    {
        this.sources = sources;
        listener = new LoopbackListener(port);
        listener.AcceptEach(Accept);
    }

    public int Port => listener.Port;

    /// <summary>While stopped, runs between two looks at the editor so the window keeps answering.</summary>
    public Action? WhileStopped { get; set; }

    /// <summary>Starts the debugger's server when the settings ask for one; a published build refuses unless allowed.</summary>
    public static DebugServer? StartIfAsked(DebugSettings settings, string contentSource)
    {
        if (settings.Port <= 0)
        {
            return null;
        }

#if !DEBUG
        if (!settings.AllowInPublishedBuild)
        {
            EngineLog.Warning("The script debugger is off in a published build; set Debug:AllowInPublishedBuild to open Debug:Port.");
            return null;
        }
#endif

        try
        {
            var server = new DebugServer(settings.Port, new ScriptSources(contentSource));
            EngineLog.Info($"Script debugger on 127.0.0.1:{server.Port} (setting Debug:Port).");
            return server;
        }
        catch (SocketException ex)
        {
            EngineLog.Warning($"The script debugger cannot listen on 127.0.0.1:{settings.Port}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Holds the start until an editor has attached and sent its breakpoints (setting Debug:Wait).</summary>
    public void WaitForEditor()
    {
        EngineLog.Info($"Waiting for an editor to attach to the script debugger on 127.0.0.1:{Port}.");
        while (!configured && !listener.Stopping.IsCancellationRequested)
        {
            if (connection is { } c && c.Incoming.TryTake(out var request, 50))
            {
                Handle(c, request);
            }
            else
            {
                Thread.Sleep(connection is null ? 50 : 0);
            }
        }
    }

    public void BeginFrame(Engine.Engine engine)
    {
        TakeRequests();
        if (!attachWanted && attached is not null)
        {
            // The editor went: the hook goes with it, and the scripts run at full speed again.
            attached.DetachDebugger();
            attached = null;
            EngineLog.Info("The editor detached from the script debugger.");
        }

        var machine = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Machine;
        if (attachWanted && machine is not null && !ReferenceEquals(machine, attached))
        {
            Attach(machine);
        }

        if (attached is { IsDisposed: false } && forMachine.Count > 0)
        {
            attached.ServeDebugger();
        }
    }

    public void Present(Engine.Engine engine)
    {
    }

    public object?[] Exchange(object?[] message)
    {
        switch (message.FirstOrDefault() as string)
        {
            case "poll":
                TakeRequests();
                if (pauseWanted)
                {
                    pauseWanted = false;
                    return ["pause"];
                }

                return forMachine.Count > 0 ? ["apply"] : [];
            case "output":
                Event("output", new JsonObject { ["category"] = "console", ["output"] = Text(message, 1) + "\n" });
                return [];
            case "stopped":
                stopped = true;
                var reason = Text(message, 1);
                Event("stopped", new JsonObject
                {
                    ["reason"] = reason,
                    ["threadId"] = ThreadId,
                    ["allThreadsStopped"] = true,
                    ["description"] = reason == "exception" ? Text(message, 2) : null,
                    ["text"] = reason == "exception" ? Text(message, 2) : null,
                });
                return NextCommand();
            case "answer":
                if (awaitingAnswer is { } request && served is { } c)
                {
                    awaitingAnswer = null;
                    Answer(c, request, message.AsSpan(1).ToArray());
                }

                return NextCommand();
            default:
                return NextCommand();
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        connection?.Dispose();
    }

    private bool Accept(TcpClient client)
    {
        if (connection is { Closed: false })
        {
            // One editor at a time: a second one would fight the first over the same stopped game.
            return false;
        }

        connection = new DebugConnection(client);
        return true;
    }

    /// <summary>The next command for the hook: the machine's pending ones first, then, while stopped, the editor's.</summary>
    private object?[] NextCommand()
    {
        while (true)
        {
            if (forMachine.Count > 0)
            {
                return forMachine.Dequeue();
            }

            if (!stopped)
            {
                return ["resume"];
            }

            var c = connection;
            if (c is null || c.Closed && c.Incoming.Count == 0)
            {
                EndSession();
                return ["detach"];
            }

            if (c.Incoming.TryTake(out var request, 20))
            {
                if (Handle(c, request) is { } command)
                {
                    return command;
                }
            }
            else
            {
                WhileStopped?.Invoke();
            }
        }
    }

    private void TakeRequests()
    {
        var c = connection;
        if (c is null)
        {
            return;
        }

        while (c.Incoming.TryTake(out var request))
        {
            if (Handle(c, request) is { } command)
            {
                forMachine.Enqueue(command);
            }
        }

        if (c.Closed && c.Incoming.Count == 0)
        {
            EndSession();
        }
    }

    private void Attach(LuaMachine machine)
    {
        attached?.DetachDebugger();
        machine.AttachDebugger(this);
        attached = machine;
        forMachine.Clear();
        forMachine.Enqueue(["exceptions", exceptions]);
        foreach (var (_, command) in breakpoints)
        {
            forMachine.Enqueue(command);
        }

        EngineLog.Info("An editor attached to the script debugger.");
    }

    private void EndSession()
    {
        stopped = false;
        attachWanted = false;
        awaitingAnswer = null;
        served = null;
        connection = null;
    }

    /// <summary>Answers one request; gives the command it means for the hook, if any.</summary>
    private object?[]? Handle(DebugConnection c, JsonObject request)
    {
        served = c;
        var command = (string?)request["command"] ?? "";
        var arguments = request["arguments"] as JsonObject ?? [];
        switch (command)
        {
            case "initialize":
                Reply(c, request, new JsonObject
                {
                    ["supportsConfigurationDoneRequest"] = true,
                    ["supportsConditionalBreakpoints"] = true,
                    ["supportsHitConditionalBreakpoints"] = true,
                    ["supportsLogPoints"] = true,
                    ["supportsEvaluateForHovers"] = true,
                    ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
                    {
                        ["filter"] = "uncaught", ["label"] = "Uncaught Lua errors", ["default"] = false,
                    }),
                });
                Event("initialized", null);
                return null;
            case "launch" or "attach":
                attachWanted = true;
                Reply(c, request, null);
                return null;
            case "configurationDone":
                configured = true;
                Reply(c, request, null);
                return null;
            case "setBreakpoints":
                return SetBreakpoints(c, request, arguments);
            case "setExceptionBreakpoints":
                exceptions = arguments["filters"] is JsonArray filters && filters.Any(f => (string?)f == "uncaught");
                Reply(c, request, new JsonObject { ["breakpoints"] = new JsonArray() });
                return ["exceptions", exceptions];
            case "threads":
                Reply(c, request, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main" }) });
                return null;
            case "pause":
                pauseWanted = !stopped;
                Reply(c, request, null);
                return null;
            case "stackTrace" or "scopes" or "variables" or "evaluate":
                return AskMachine(c, request, command, arguments);
            case "continue" or "next" or "stepIn" or "stepOut":
                Reply(c, request, command == "continue" ? new JsonObject { ["allThreadsContinued"] = true } : null);
                if (!stopped)
                {
                    return null;
                }

                stopped = false;
                return [command];
            case "disconnect":
                Reply(c, request, null);
                var wasStopped = stopped;
                EndSession();
                c.Dispose();
                return wasStopped ? ["detach"] : null;
            default:
                Fail(c, request, $"the script debugger does not know the request '{command}'");
                return null;
        }
    }

    private object?[]? SetBreakpoints(DebugConnection c, JsonObject request, JsonObject arguments)
    {
        var path = (string?)arguments["source"]?["path"] ?? "";
        var chunk = path.Length == 0 ? null : sources.ChunkOf(path);
        var asked = arguments["breakpoints"] as JsonArray ?? [];
        var answered = new JsonArray();
        var command = new List<object?> { "breakpoints", chunk };
        foreach (var point in asked.OfType<JsonObject>())
        {
            var line = (int?)point["line"] ?? 0;
            answered.Add(new JsonObject
            {
                ["verified"] = chunk is not null,
                ["line"] = line,
                ["message"] = chunk is null ? $"{path} is not a script of the content source" : null,
            });
            command.AddRange([line, (string?)point["condition"] ?? "", (string?)point["hitCondition"] ?? "", (string?)point["logMessage"] ?? ""]);
        }

        Reply(c, request, new JsonObject { ["breakpoints"] = answered });
        if (chunk is null)
        {
            return null;
        }

        breakpoints[chunk] = [.. command];
        return [.. command];
    }

    private object?[]? AskMachine(DebugConnection c, JsonObject request, string command, JsonObject arguments)
    {
        if (!stopped)
        {
            Fail(c, request, "the game is running: pause it or wait for a breakpoint first");
            return null;
        }

        awaitingAnswer = request;
        return command switch
        {
            "stackTrace" => ["stack"],
            "scopes" => ["scopes", (long?)arguments["frameId"] ?? 1],
            "variables" => ["variables", (long?)arguments["variablesReference"] ?? 0],
            _ => ["evaluate", (long?)arguments["frameId"] ?? 1, (string?)arguments["expression"] ?? "nil"],
        };
    }

    private void Answer(DebugConnection c, JsonObject request, object?[] values)
    {
        switch ((string?)request["command"])
        {
            case "stackTrace":
                var frames = new JsonArray();
                for (var i = 0; i + 2 < values.Length; i += 3)
                {
                    var chunk = Text(values, i + 1);
                    var file = sources.PathOf(chunk);
                    frames.Add(new JsonObject
                    {
                        ["id"] = i / 3 + 1,
                        ["name"] = Text(values, i),
                        ["line"] = Number(values, i + 2),
                        ["column"] = 1,
                        ["source"] = new JsonObject { ["name"] = chunk.TrimStart('@', '='), ["path"] = file },
                    });
                }

                Reply(c, request, new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count });
                break;
            case "scopes":
                var scopes = new JsonArray();
                for (var i = 0; i + 1 < values.Length; i += 2)
                {
                    var name = Text(values, i);
                    scopes.Add(new JsonObject { ["name"] = name, ["variablesReference"] = Number(values, i + 1), ["expensive"] = name == "Globals" });
                }

                Reply(c, request, new JsonObject { ["scopes"] = scopes });
                break;
            case "variables":
                var variables = new JsonArray();
                for (var i = 0; i + 3 < values.Length; i += 4)
                {
                    variables.Add(new JsonObject
                    {
                        ["name"] = Text(values, i),
                        ["value"] = Text(values, i + 1),
                        ["type"] = Text(values, i + 2),
                        ["variablesReference"] = Number(values, i + 3),
                    });
                }

                Reply(c, request, new JsonObject { ["variables"] = variables });
                break;
            default:
                if (values.FirstOrDefault() is true)
                {
                    Reply(c, request, new JsonObject
                    {
                        ["result"] = Text(values, 1), ["type"] = Text(values, 2), ["variablesReference"] = Number(values, 3),
                    });
                }
                else
                {
                    Fail(c, request, Text(values, 1));
                }

                break;
        }
    }

    private static string Text(object?[] values, int index) =>
        index < values.Length ? Convert.ToString(values[index], CultureInfo.InvariantCulture) ?? "" : "";

    private static long Number(object?[] values, int index) =>
        index < values.Length && values[index] is IConvertible number ? Convert.ToInt64(number, CultureInfo.InvariantCulture) : 0;

    private void Event(string name, JsonObject? body) =>
        (served ?? connection)?.Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body });

    private static void Reply(DebugConnection c, JsonObject request, JsonObject? body) =>
        c.Send(new JsonObject
        {
            ["type"] = "response", ["request_seq"] = (int?)request["seq"] ?? 0, ["success"] = true,
            ["command"] = (string?)request["command"], ["body"] = body,
        });

    private static void Fail(DebugConnection c, JsonObject request, string message) =>
        c.Send(new JsonObject
        {
            ["type"] = "response", ["request_seq"] = (int?)request["seq"] ?? 0, ["success"] = false,
            ["command"] = (string?)request["command"], ["message"] = message,
        });
}
