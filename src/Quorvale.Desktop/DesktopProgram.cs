using Microsoft.Extensions.Configuration;
using Quorvale.Desktop.Window;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>Builds the engine and the first scene from the configuration and runs them in a window or headless.</summary>
public static class DesktopProgram
{
    public static int Run(DesktopOptions options)
    {
        var configuration = BuildSettings.LoadConfiguration(AppContext.BaseDirectory, options.ConfigurationArgs.ToArray());
        var engineOptions = new EngineOptions();
        configuration.GetSection("Engine").Bind(engineOptions);
        if (!string.IsNullOrWhiteSpace(options.DataDir))
        {
            engineOptions.DataFolder = options.DataDir;
        }

        var window = DesktopSettings.From(configuration);
        engineOptions.ScreenWidth = window.Width;
        engineOptions.ScreenHeight = window.Height;

        BuildSettings.Current = BuildSettings.From(configuration);
        if (options.AcceptUpdates)
        {
            BuildSettings.Current.AcceptUpdates = true;
        }

        using var engine = new Engine.Engine(engineOptions);
        using var embedded = EmbeddedDefault.StartUnlessConfigured(configuration, BuildSettings.Current, window, engine.Device.PersistentDataFolder);
        using var gameServer = embedded is null ? null : EmbeddedGameServer.StartUnlessConfigured(configuration, BuildSettings.Current, engine.Device.PersistentDataFolder);
        ShellStart.Prepare(BuildSettings.Current);
        try
        {
            PlatformServices.UseScenario(configuration["Device:Scenario"]);
            PlatformServices.UseStore(configuration["Device:Store"]);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error(ex.Message + " (setting Device:Scenario)");
            return 2;
        }

        EngineLog.Info($"Quorvale starting ({(options.Headless ? "headless" : "window")}); data folder {engine.Device.PersistentDataFolder}.");

        using var limits = new RunLimits(engine.Clock, options.Frames, options.Until, options.TimeoutSeconds);
        if (options.Headless)
        {
            RunHeadless(engine, options.Fast, limits);
            return limits.ExitCode;
        }

        using var host = new WindowHost(engine, window);
        if (!host.Open())
        {
            return 1;
        }

        engine.UseAudio(RaylibAudioDevice.Open());
        DeviceOverlay.Install(PlatformServices.Device, configuration.GetValue<bool>("Device:OverlayOpen"), pollKeys: true);
        ShellStart.BuildFirstScene();
        host.Run(limits, options.Screenshot);
        return limits.ExitCode;
    }

    private static void RunHeadless(Engine.Engine engine, bool fast, RunLimits limits)
    {
        // Without a window the user interface still lays out, takes fed input and records what it would draw.
        Engine.Rendering.RenderSystem.For(engine);
        ShellStart.BuildFirstScene();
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
    }
}
