using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// A control that shows its chosen option and, when clicked, opens a list of all options below it;
/// clicking an option chooses it and closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private SceneObject? list;

    public List<DropdownOption> Options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public TextLabel? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = Color.White;

    public Color ItemTextColor { get; set; } = new(0.196f, 0.196f, 0.196f);

    /// <summary>Raised with the new index whenever the choice changes.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public bool IsExpanded => list is { IsDestroyPending: false };

    /// <summary>The open list's rows, for tests and scripts that need to reach them.</summary>
    public IReadOnlyList<Button> Items => list?.GetComponentsInChildren<Button>() ?? [];

    public void SetValueWithoutNotify(int index) => Set(index, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new DropdownOption(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Text = option?.Text ?? "";
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable)
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list of options below the control.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0)
        {
            return;
        }

        // The list hangs under the root canvas, last, so it draws over (and takes clicks before) everything else.
        var own = SceneObject.Rect();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var parent = canvas?.Transform ?? Transform;
        var listRect = UiObjects.CreateRect("Dropdown List", parent);
        var parentRect = parent.SceneObject.Rect();
        var scale = parent.LossyScale.X == 0 ? 1f : parent.LossyScale.X;
        var mine = own.WorldRect;
        var origin = parentRect.WorldRect;
        listRect.Anchor = Vector2.Zero;
        listRect.Pivot = new Vector2(0, 1);
        listRect.SizeDelta = new Vector2(mine.Width / scale, ItemHeight * Options.Count);
        listRect.AnchoredPosition = new Vector2(mine.X - origin.X, mine.Y - origin.Y) / scale;
        listRect.SceneObject.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var row = UiObjects.CreateRect("Item " + i + ": " + Options[i].Text, listRect.Transform);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, ItemHeight);
            row.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            row.SceneObject.AddComponent<Image>().Color = i == value ? new Color(0.85f, 0.9f, 1f) : ListColor;
            row.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            var label = UiObjects.CreateRect("Label", row.Transform);
            label.Stretch();
            var text = label.SceneObject.AddComponent<TextLabel>();
            text.Text = Options[i].Text;
            text.Color = ItemTextColor;
            text.Alignment = TextAlignment.MiddleLeft;
            text.FontSize = MathF.Max(10, ItemHeight * 0.45f);
        }

        list = listRect.SceneObject;
    }

    public void Hide()
    {
        if (list is not null)
        {
            SceneObject.Destroy(list);
            list = null;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnDestroyed() => Hide();

    private void Set(int index, bool notify)
    {
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (index == value)
        {
            RefreshShownValue();
            return;
        }

        value = index;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(index);
        }
    }
}
