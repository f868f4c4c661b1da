using Microsoft.Extensions.Configuration;
using Quorvale.Desktop.Audio;
using Quorvale.Desktop.Debugging;
using Quorvale.Desktop.Native;
using Quorvale.Desktop.Scripting;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Logging;
using Quorvale.Engine.Platform;

namespace Quorvale.Desktop;

/// <summary>Builds the engine and the first scene from the configuration and runs them in a window or headless.</summary>
public static class DesktopProgram
{
    /// <param name="configuration">The settings, read from the program's settings file, the environment and the command line.</param>
    public static int Run(DesktopOptions options, Task<IConfiguration> configuration)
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

        IConfiguration settings;
        DesktopSettings window;
        EngineOptions engineOptions;
        string dataFolder;
        try
        {
            settings = configuration.GetAwaiter().GetResult();
            window = DesktopSettings.From(settings);
            engineOptions = ReadEngineOptions(settings, window, options);
            dataFolder = Device.CreateDataFolder(engineOptions);
        }
        catch (Exception ex) when (StopsTheStart(ex))
        {
            // A setting that does not convert, a data folder that cannot be made: the message names it.
            EngineLog.Error($"Quorvale cannot start: {ex.Message}");
            return ExitCodes.StartFailed;
        }

        using var logFile = OpenLogFile(dataFolder);
        ProfileFile? profileFile;
        try
        {
            profileFile = options.Profile is { } profilePath ? new ProfileFile(profilePath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The profile cannot be written to {options.Profile}: {ex.Message}");
            return ExitCodes.UsageOrNoDisplay;
        }

        using var profile = profileFile;
        UnknownSettings.Warn(settings);
        using var limits = new RunLimits(clock: null, options.Frames, options.Until, options.TimeoutSeconds);
        using var signals = new StopSignals(limits);
        using var grace = new StopGrace(limits);

        // Opening a window and making the engine, the servers and the Lua machine each take a good share of the start,
        // and neither needs the other: the window opens on this thread (it must) while a worker makes the rest.
        var preparing = Task.Run(() => PreparedRun.Make(settings, window, engineOptions, options.AcceptUpdates));
        var opened = options.Headless ? null : RaylibWindow.Open(window);
        using var prepared = WaitFor(preparing, opened);
        if (prepared.Failure is { } failed)
        {
            opened?.Dispose();
            return failed;
        }

        var engine = prepared.Engine;
        limits.CountFramesOf(engine.Clock);
        EngineLog.Info($"Quorvale starting ({(options.Headless ? "headless" : "window")}); data folder {engine.Device.PersistentDataFolder}.");
        using var player = script is null ? null : new InputPlayer(script);
        using var console = ConsoleServer.StartIfAsked(engine, window);
        using var debugger = StartDebugger(engine, settings, window, options);
        profile?.Start(engine.Profiler);
        var overlayOpen = settings.GetValue<bool>("Device:OverlayOpen");
        var exitCode = options.Headless ? RunHeadless(engine, options.Fast, limits, player, window) : RunWindow(engine, opened, window, limits, player, options.Screenshot, overlayOpen);
        EngineLog.Info($"Quorvale stopped (exit code {exitCode}).");
        return exitCode;
    }

    private static DebugServer? StartDebugger(Engine.Engine engine, IConfiguration settings, DesktopSettings window, DesktopOptions options)
    {
        var debug = DebugSettings.From(settings, options.DebugPort);
        var server = DebugServer.StartIfAsked(debug, debug.ContentSource ?? EmbeddedServers.ContentSource(window) ?? Directory.GetCurrentDirectory());
        if (server is not null)
        {
            engine.AddStage(server);
            if (!options.Headless)
            {
                // Stopped inside a frame, the window still takes its events, so the desktop never finds it hung.
                server.WhileStopped = Raylib_cs.Raylib.PollInputEvents;
            }

            if (debug.Wait)
            {
                server.WaitForEditor();
            }
        }

        return server;
    }

    /// <summary>A failure the start reports in one line and ends with exit code 1: the message names the setting or folder.</summary>
    internal static bool StopsTheStart(Exception ex) =>
        ex is InvalidOperationException or FormatException or InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException;

    private static EngineOptions ReadEngineOptions(IConfiguration configuration, DesktopSettings window, DesktopOptions options)
    {
        var engineOptions = new EngineOptions();
        configuration.GetSection("Engine").Bind(engineOptions);
        if (!string.IsNullOrWhiteSpace(options.DataDir))
        {
            engineOptions.DataFolder = options.DataDir;
        }

        engineOptions.ScreenWidth = window.Width;
        engineOptions.ScreenHeight = window.Height;
        return engineOptions;
    }

    // A preparation that throws leaves no window behind it.
    private static PreparedRun WaitFor(Task<PreparedRun> preparing, RaylibWindow? opened)
    {
        try
        {
            return preparing.GetAwaiter().GetResult();
        }
        catch
        {
            opened?.Dispose();
            throw;
        }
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

    private static int RunWindow(Engine.Engine engine, RaylibWindow? opened, DesktopSettings window, RunLimits limits, InputPlayer? player, string? screenshot, bool overlayOpen)
    {
        using var host = new WindowHost(engine, window);
        if (!host.Attach(opened))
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
        DeveloperMode.Current.On = window.DeveloperOverlay;
        if (window.Profiler)
        {
            ProfilerOverlay.Install();
        }

        if (window.Console)
        {
            // Before the shell: the prompt reads the keyboard ahead of the game, which then does not hear what is typed.
            LuaConsoleOverlay.Install();
        }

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
