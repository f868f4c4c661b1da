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
        using var engine = new Engine.Engine(engineOptions);
        ShellStart.Prepare(BuildSettings.Current);
        EngineLog.Info($"Quorvale starting ({(options.Headless ? "headless" : "window")}); data folder {engine.Device.PersistentDataFolder}.");

        if (options.Headless)
        {
            return RunHeadless(engine, options);
        }

        using var host = new WindowHost(engine, window);
        if (!host.Open())
        {
            return 1;
        }

        ShellStart.BuildFirstScene();
        host.Run(options.Frames, options.Screenshot);
        return 0;
    }

    private static int RunHeadless(Engine.Engine engine, DesktopOptions options)
    {
        ShellStart.BuildFirstScene();
        if (options.Fast)
        {
            long frames = 0;
            while (!engine.Application.QuitRequested && (options.Frames == 0 || frames < options.Frames))
            {
                engine.RunFrame(engine.Clock.FixedDeltaTime);
                frames++;
            }
        }
        else
        {
            new RealTimeHost(engine).Run(options.Frames);
        }

        return 0;
    }
}
