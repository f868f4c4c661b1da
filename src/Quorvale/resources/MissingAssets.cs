using Quorvale.Engine;

namespace Quorvale;

/// <summary>Tells a developer which sound, sprite or picture a script asked for and did not get, with the script line that asked.</summary>
/// <remarks>
/// A published build stays silent, as the shell always has: a missing sound plays nothing and a missing sprite shows
/// nothing, and a player has nothing to act on. In a development build (<see cref="DeveloperMode"/>) each miss is one
/// warning, once per asset, and the error panel lists it.
/// </remarks>
public sealed class MissingAssets
{
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    /// <summary>Raised with each warning, on the main thread, after it was logged.</summary>
    public event Action<string>? Reported;

    /// <summary>The misses of the current application.</summary>
    public static MissingAssets Current => AppInstance.Current.Service(static () => new MissingAssets());

    /// <summary>Warns, in a development build, that the <paramref name="kind"/> <paramref name="name"/> of <paramref name="bundle"/> is not there, and why.</summary>
    public static void Report(string kind, string bundle, string name, string why)
    {
        if (!DeveloperMode.Current.On)
        {
            return;
        }

        // What the shell asks for on its own (a button's click sound) keeps the silence: no script line can be fixed.
        if (Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Machine?.ScriptPosition() is not { } at)
        {
            return;
        }

        var missing = Current;
        if (!missing.told.Add(kind + "\n" + bundle + "\n" + name))
        {
            return;
        }

        var warning = $"Missing {kind} '{name}' of bundle '{bundle}': {why}; asked at {at}.";
        EngineLog.Warning(warning);
        missing.Reported?.Invoke(warning);
    }
}
