namespace Quorvale.Engine.UI;

/// <summary>An on/off control: each click flips it; its check mark graphic shows when it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while the toggle is on.</summary>
    public UiGraphic? Graphic { get; set; }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn)
            {
                group.NotifyOn(this);
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable)
        {
            return;
        }

        // A group that needs one toggle on keeps its only active toggle on.
        if (isOn && group is { AllowSwitchOff: false } g && g.ActiveToggles().All(t => t == this))
        {
            return;
        }

        IsOn = !isOn;
    }

    protected override void OnCreated() => ShowGraphic();

    protected override void OnDestroyed() => group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (value == isOn)
        {
            return;
        }

        isOn = value;
        if (isOn)
        {
            group?.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }
}
