using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Puts changed scripts into the running game's Lua machine without a restart (development).</summary>
public static class ScriptReload
{
    private const string Category = "Reload";

    /// <summary>
    /// Runs each changed module again in place, in the order given. A refused module is reported as a script error
    /// (the developer panel shows it) and its old code keeps running.
    /// </summary>
    /// <param name="modules">Module names ("Logic/Hall") with their new text.</param>
    /// <returns>False when no game runs yet (the update screen is up), so there is nothing to reload into.</returns>
    public static bool TryReload(IReadOnlyList<(string Module, byte[] Text)> modules)
    {
        var lua = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua?.Machine is not { } machine || !lua.Started)
        {
            return false;
        }

        foreach (var (module, text) in modules)
        {
            var reload = machine.ReloadModule(module, text);
            if (!reload.Reloaded)
            {
                UnhandledFailures.Report($"[lua] The changed script {module} was refused, and its old code keeps running: {reload.Problem}", LuaLog.Category);
                continue;
            }

            EngineLog.Info($"Reloaded {module} in place: {reload.FunctionsReplaced} functions replaced, {reload.ReferencesPointed} references now reach the new code.", Category);
            if (reload.Problem is { } hookProblem)
            {
                UnhandledFailures.Report($"[lua] {module}.OnReload raised: {hookProblem}", LuaLog.Category);
            }
        }

        return true;
    }
}
