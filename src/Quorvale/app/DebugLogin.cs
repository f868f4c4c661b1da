using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Holds the parts of a developer log-in screen for scripts to drive: its root, the address label and the server drop-down.</summary>
public sealed class DebugLogin : Component
{
    public SceneObject? obj;

    public TextLabel? url;

    public Dropdown? dropdownItem;
}
