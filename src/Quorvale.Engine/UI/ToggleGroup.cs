/*
 * Holds the toggles that joined through Toggle.Group and switches the others off when one comes
 * on: Toggle calls NotifyOn, which sets IsOn to false on the rest. AllowSwitchOff is only stored
 * here; Toggle.OnPointerClick enforces it.
 */
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Keeps at most one of its toggles on, and with <see cref="AllowSwitchOff"/> false exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (var toggle in toggles.ToArray())
        {
            toggle.IsOn = false;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, since each change raises OnValueChanged and a listener may register
        // or unregister toggles. Switching off never calls NotifyOn again.
        foreach (var other in toggles.ToArray())
        {
            if (other != on)
            {
                other.IsOn = false;
            }
        }
    }
}
