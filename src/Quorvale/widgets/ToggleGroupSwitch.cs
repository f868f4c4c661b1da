using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Tab look for a toggle: on shows "Background/Checkmark" and hides "Label", off the reverse.</summary>
public sealed class ToggleGroupSwitch : Component
{
    private Toggle? toggle;

    protected override void OnFirstFrame()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(Switch);
    }

    protected override void OnDestroyed() => toggle?.OnValueChanged.RemoveListener(Switch);

    private void Switch(bool isOn)
    {
        Transform.Find("Background/Checkmark")?.SceneObject.SetActive(isOn);
        Transform.Find("Label")?.SceneObject.SetActive(!isOn);
    }
}
