namespace Quorvale.Engine.Platform;

/// <summary>The kind of machine the program runs on (or acts as).</summary>
public enum DevicePlatform
{
    WindowsDesktop,
    MacDesktop,
    LinuxDesktop,
    Android,
    IPhone,
    WebPlayer,
    WindowsEditor,
    MacEditor,
}
