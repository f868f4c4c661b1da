using Quorvale.Engine;

namespace Quorvale.Lua;

/// <summary>Where the Lua host reports misses and script errors: the engine log, prefixed so the lines are easy to find.</summary>
public static class LuaLog
{
    public static void Info(string message) => EngineLog.Info("[lua] " + message);

    public static void Warning(string message) => EngineLog.Warning("[lua] " + message);

    public static void Error(string message) => EngineLog.Error("[lua] " + message);
}
