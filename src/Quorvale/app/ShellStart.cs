using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>What a program does to start the shell: reset the application's state, apply build settings, build the first scene.</summary>
public static class ShellStart
{
    /// <summary>Fresh facade, device services and configuration state, and the build settings put into the configuration table.</summary>
    public static void Prepare(BuildSettings settings)
    {
        BuildSettings.Current = settings;
        Facade.Reset();
        PlatformServices.Reset();
        // A start again finds what a first start finds: the configuration's games listed once, the constants as
        // built, no lost connection remembered.
        DownloadUrlManager.Discard();
        AppInstance.Current.Attach(new AppConstValues());
        AppInstance.Current.Attach(new ConnectionLossFlag());
        AppConst.ApplyBuildSettings(settings);
        // Templates name the shell's components (panels, widgets) by type name.
        ComponentTypes.RegisterAssembly(typeof(ShellStart).Assembly);
    }

    /// <summary>The first scene: the application root and the start-up component.</summary>
    public static void BuildFirstScene()
    {
        var root = new SceneObject("AppRoot");
        root.AddComponent<AppRoot>();
        root.KeepAcrossSceneChanges();
        new SceneObject("Main").AddComponent<Main>();
    }
}
