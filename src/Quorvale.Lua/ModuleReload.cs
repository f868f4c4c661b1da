namespace Quorvale.Lua;

/// <summary>The outcome of running a changed module again in place.</summary>
/// <param name="Module">The module's name ("Logic/Hall").</param>
/// <param name="Reloaded">True when the new code runs now; false when it was refused and the old code still runs.</param>
/// <param name="FunctionsReplaced">How many function fields the new run replaced.</param>
/// <param name="ReferencesPointed">How many places that held an old function now hold the new one.</param>
/// <param name="Problem">Why it was refused, or what the module's OnReload raised.</param>
public sealed record ModuleReload(string Module, bool Reloaded, int FunctionsReplaced, int ReferencesPointed, string? Problem)
{
    public static ModuleReload Refused(string module, string problem) => new(module, false, 0, 0, problem);
}
