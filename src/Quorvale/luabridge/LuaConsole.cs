using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// Runs lines a developer types in the game's running Lua machine, on the main thread between frames: an expression
/// answers with its values, a statement just runs, and what the line printed comes back with the answer.
/// </summary>
/// <remarks>
/// The line runs as the game's scripts do, inside their fence and under the watchdog; its errors are the console's
/// answer and never reach the error panel.
/// </remarks>
public sealed class LuaConsole
{
    /// <summary>Longest line the console takes; a developer's line is short, a pasted file is not a line.</summary>
    public const int MaxLineLength = 64 * 1024;

    private const string PrintedPrefix = "[lua] ";

    private const string EvaluatorSource = """
        local function answer(ok, ...)
            if not ok then
                return false, tostring((...))
            end
            local shown = {}
            for i = 1, select("#", ...) do
                shown[i] = tostring((select(i, ...)))
            end
            return true, table.concat(shown, "\t")
        end
        return function(line)
            local chunk, problem = loadstring("return " .. line, "=console")
            if chunk == nil then
                chunk, problem = loadstring(line, "=console")
            end
            if chunk == nil then
                return false, problem
            end
            return answer(xpcall(chunk, debug.traceback))
        end
        """;

    private LuaMachine? evaluatorMachine;
    private LuaFunctionRef? evaluator;

    /// <summary>Runs one line; call it on the main thread.</summary>
    public ConsoleReply Evaluate(string line)
    {
        if (line.Length > MaxLineLength)
        {
            return new ConsoleReply([], null, $"the line is {line.Length} characters long; the console takes {MaxLineLength} at most");
        }

        var machine = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Machine;
        if (machine is null)
        {
            return new ConsoleReply([], null, "no Lua machine runs yet: the game's scripts start after the update screen");
        }

        var printed = new List<string>();
        void Capture(LogLine logged)
        {
            if (logged.Category == LuaLog.Category && logged.Message.StartsWith(PrintedPrefix, StringComparison.Ordinal))
            {
                printed.Add(logged.Message[PrintedPrefix.Length..]);
            }
        }

        EngineLog.LineWritten += Capture;
        object?[]? results;
        try
        {
            results = EvaluatorOf(machine)?.Call(line);
        }
        finally
        {
            EngineLog.LineWritten -= Capture;
        }

        return results is [bool ok, string text]
            ? new ConsoleReply(printed, ok ? text : null, ok ? null : text)
            : new ConsoleReply(printed, null, "the line did not finish (the log says why)");
    }

    // The evaluator lives in the machine it evaluates in; a restarted shell has a new machine, so a new evaluator.
    private LuaFunctionRef? EvaluatorOf(LuaMachine machine)
    {
        if (evaluatorMachine != machine || evaluator is null || evaluator.IsReleased)
        {
            evaluator = machine.DoString(EvaluatorSource, "console")?.FirstOrDefault() as LuaFunctionRef;
            evaluatorMachine = machine;
        }

        return evaluator;
    }
}
