namespace Quorvale;

/// <summary>Builds the user-interface root and its layers, and creates panels from templates.</summary>
public sealed class PanelManager : Manager
{
    public void StartInit()
    {
    }

    public void OpenUpdatePanel()
    {
    }
}
