using Quorvale.Engine;

namespace Quorvale.Lua;

/// <summary>Where the Lua host reports misses and script errors: the engine log, prefixed so the lines are easy to find.</summary>
public static class LuaLog
{
    /// <summary>The log category of the Lua host's lines.</summary>
    public const string Category = "Lua";

    public static void Info(string message) => EngineLog.Info("[lua] " + message, Category);

    public static void Warning(string message) => EngineLog.Warning("[lua] " + message, Category);

    public static void Error(string message) => EngineLog.Error("[lua] " + message, Category);

    /// <summary>A script error no script caught: logged, and reported as a failure nothing else answers.</summary>
    public static void ScriptError(string message) => UnhandledFailures.Report("[lua] " + message, Category);
}
