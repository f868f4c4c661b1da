using Quorvale.Engine;

namespace Quorvale;

/// <summary>The application's configuration table, read and written by the shell and by scripts.</summary>
public static class AppConst
{
    public const string AppName = "Quorvale";

    public static string AssetDir = "Content";

    public static string EquipmentCode = "";

    /// <summary>Root of the development folders below the application data path.</summary>
    public static string FrameworkRoot => Engine.Engine.Current.Device.ApplicationDataPath + "/" + AppName;
}
