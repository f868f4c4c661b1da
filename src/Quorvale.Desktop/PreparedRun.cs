using Microsoft.Extensions.Configuration;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// What a run makes before its first frame besides the window: the engine, the embedded sample servers when the
/// settings name none, the shell's start state and a bound Lua machine. The program makes it on a worker while its
/// window opens on the main thread, so the start waits for the longer of the two instead of both.
/// </summary>
internal sealed class PreparedRun : IDisposable
{
    private readonly List<IDisposable> owned = [];
    private Engine.Engine? engine;

    private PreparedRun()
    {
    }

    /// <summary>The run's engine; only when <see cref="Failure"/> is null.</summary>
    public Engine.Engine Engine => engine ?? throw new InvalidOperationException("The run could not be prepared.");

    /// <summary>The exit code when something could not be made (a log line says what), else null.</summary>
    public int? Failure { get; private set; }

    /// <summary>Makes everything; a failure is logged and leaves nothing running.</summary>
    public static PreparedRun Make(IConfiguration configuration, DesktopSettings window, EngineOptions engineOptions, bool acceptUpdates)
    {
        var run = new PreparedRun();
        try
        {
            run.Failure = run.Build(configuration, window, engineOptions, acceptUpdates);
        }
        catch (Exception ex)
        {
            // Whatever this system refuses at start ends the run with its reason, never with a raw stack trace.
            run.Dispose();
            EngineLog.Error($"Quorvale cannot start: {ex.GetType().Name}: {ex.Message}");
            EngineLog.Debug(ex.ToString());
            run.Failure = ExitCodes.StartFailed;
            return run;
        }

        if (run.Failure is not null)
        {
            run.Dispose();
        }

        return run;
    }

    /// <summary>Frees what was made, the last made first.</summary>
    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        owned.Clear();
    }

    private int? Build(IConfiguration configuration, DesktopSettings window, EngineOptions engineOptions, bool acceptUpdates)
    {
        try
        {
            ApplyBuildSettings(configuration, acceptUpdates);
            engine = Own(new Engine.Engine(engineOptions));
        }
        catch (Exception ex) when (DesktopProgram.StopsTheStart(ex))
        {
            // A setting that does not convert, a Lua machine this computer cannot run, a stored settings file that
            // cannot be read: the message names it.
            EngineLog.Error($"Quorvale cannot start: {ex.Message}");
            return ExitCodes.StartFailed;
        }

        if (EmbeddedServers.Start(configuration, window, engine, made => Own(made)) is { } notServed)
        {
            return notServed;
        }

        ShellStart.Prepare(BuildSettings.Current);
        try
        {
            PlatformServices.UseScenario(configuration["Device:Scenario"]);
            PlatformServices.UseStore(configuration["Device:Store"]);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error(ex.Message + " (setting Device:Scenario)");
            return ExitCodes.UsageOrNoDisplay;
        }

        Own(PreparedLuaMachine.Prepare());
        return null;
    }

    private static void ApplyBuildSettings(IConfiguration configuration, bool acceptUpdates)
    {
        BuildSettings.Current = BuildSettings.From(configuration);
        BuildSettings.Current.ParseStreamEncryptionKey();
        if (acceptUpdates)
        {
            BuildSettings.Current.AcceptUpdates = true;
        }

        // A machine the setting names but this computer cannot run stops the start here, with its reason.
        Lua.LuaMachineChoice.Resolve(BuildSettings.Current.LuaMachine);
    }

    private T Own<T>(T made) where T : IDisposable
    {
        owned.Add(made);
        return made;
    }
}
