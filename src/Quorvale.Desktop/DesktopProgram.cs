using Microsoft.Extensions.Configuration;
using Quorvale.Content;
using Quorvale.Content.Serve;
using Quorvale.Desktop.Audio;
using Quorvale.Desktop.Native;
using Quorvale.Desktop.Scripting;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Logging;

namespace Quorvale.Desktop;

/// <summary>Builds the engine and the first scene from the configuration and runs them in a window or headless.</summary>
public static class DesktopProgram
{
    public static int Run(DesktopOptions options)
    {
        // Each run is an application of its own, with its own log, settings and bundles, even when one process runs several.
        AppInstance.Start();
        NativeLog.Install();
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            EngineLog.Error(DisplayCheck.Advice(noDisplay));
            return ExitCodes.UsageOrNoDisplay;
        }

        // The start screens are decoded on a worker while the settings are read and the window opens; the first frame
        // takes them instead of decoding them itself.
        using var startScreens = BuiltInResources.Prefetch(PanelManager.BuiltInFolder);

        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (FormatException ex)
            {
                EngineLog.Error($"The input script cannot be played: {ex.Message}");
                return ExitCodes.UsageOrNoDisplay;
            }
        }

        IConfiguration configuration;
        DesktopSettings window;
        Engine.Engine engine;
        try
        {
            configuration = BuildSettings.LoadConfiguration(AppContext.BaseDirectory, options.ConfigurationArgs.ToArray());
            window = DesktopSettings.From(configuration);
            engine = CreateEngine(configuration, window, options);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A setting that does not convert, a data folder that cannot be made: the message names it.
            EngineLog.Error($"Quorvale cannot start: {ex.Message}");
            return ExitCodes.StartFailed;
        }

        using var owned = engine;
        using var logFile = OpenLogFile(engine.Device.PersistentDataFolder);
        using var limits = new RunLimits(engine.Clock, options.Frames, options.Until, options.TimeoutSeconds);
        using var signals = new StopSignals(limits);
        EmbeddedContent? embedded;
        try
        {
            embedded = EmbeddedDefault.StartUnlessConfigured(configuration, BuildSettings.Current, window, engine.Device.PersistentDataFolder);
        }
        catch (ContentBuildException ex)
        {
            EngineLog.Error($"The embedded content cannot be built: {ex.Message}");
            return ExitCodes.StartFailed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The embedded content cannot be served: {ex.Message}");
            return ExitCodes.StartFailed;
        }

        using (embedded)
        using (embedded is null ? null : EmbeddedGameServer.StartUnlessConfigured(configuration, BuildSettings.Current, engine.Device.PersistentDataFolder))
        using (embedded is not null && window.ReloadOnChange ? new DevelopmentReload(embedded, engine, () => ErrorOverlay.Install(window.DeveloperOverlay)) : null)
        {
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

            EngineLog.Info($"Quorvale starting ({(options.Headless ? "headless" : "window")}); data folder {engine.Device.PersistentDataFolder}.");
            using var player = script is null ? null : new InputPlayer(script);
            var overlayOpen = configuration.GetValue<bool>("Device:OverlayOpen");
            var exitCode = options.Headless ? RunHeadless(engine, options.Fast, limits, player, window) : RunWindow(engine, window, limits, player, options.Screenshot, overlayOpen);
            EngineLog.Info($"Quorvale stopped (exit code {exitCode}).");
            return exitCode;
        }
    }

    private static Engine.Engine CreateEngine(IConfiguration configuration, DesktopSettings window, DesktopOptions options)
    {
        var engineOptions = new EngineOptions();
        configuration.GetSection("Engine").Bind(engineOptions);
        if (!string.IsNullOrWhiteSpace(options.DataDir))
        {
            engineOptions.DataFolder = options.DataDir;
        }

        engineOptions.ScreenWidth = window.Width;
        engineOptions.ScreenHeight = window.Height;
        BuildSettings.Current = BuildSettings.From(configuration);
        BuildSettings.Current.ParseStreamEncryptionKey();
        if (options.AcceptUpdates)
        {
            BuildSettings.Current.AcceptUpdates = true;
        }

        // A machine the setting names but this computer cannot run stops the start here, with its reason.
        Lua.LuaMachineChoice.Resolve(BuildSettings.Current.LuaMachine);
        return new Engine.Engine(engineOptions);
    }

    private static IDisposable? OpenLogFile(string dataFolder)
    {
        try
        {
            var file = RunLogFile.Create(dataFolder);
            var added = EngineLog.AddProvider(file);
            EngineLog.Info($"Log file of this run: {file.Path}");
            return added;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"No log file for this run: {ex.Message}");
            return null;
        }
    }

    private static int RunWindow(Engine.Engine engine, DesktopSettings window, RunLimits limits, InputPlayer? player, string? screenshot, bool overlayOpen)
    {
        using var host = new WindowHost(engine, window);
        if (!host.Open())
        {
            return ExitCodes.UsageOrNoDisplay;
        }

        engine.AddStage(new FirstFrameLog());
        AddPlayer(engine, player);
        engine.UseAudio(RaylibAudioDevice.Open());
        DeviceOverlay.Install(PlatformServices.Device, overlayOpen, pollKeys: true);
        StartShell(window);
        host.Run(limits, screenshot);
        return limits.ExitCode;
    }

    private static int RunHeadless(Engine.Engine engine, bool fast, RunLimits limits, InputPlayer? player, DesktopSettings window)
    {
        // Without a window the user interface still lays out, takes fed input and records what it would draw.
        Engine.Rendering.RenderSystem.For(engine);
        AddPlayer(engine, player);
        StartShell(window);
        if (fast)
        {
            while (!engine.Application.QuitRequested && !limits.Reached)
            {
                engine.RunFrame(engine.Clock.FixedDeltaTime);
            }
        }
        else
        {
            new RealTimeHost(engine).Run(() => limits.Reached);
        }

        return limits.ExitCode;
    }

    private static void StartShell(DesktopSettings window)
    {
        ShellStart.BuildFirstScene();
        ErrorOverlay.Install(window.DeveloperOverlay);
    }

    private static void AddPlayer(Engine.Engine engine, InputPlayer? player)
    {
        if (player is not null)
        {
            engine.AddStage(player);
        }
    }
}
