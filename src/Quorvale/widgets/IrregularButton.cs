using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>A button whose shape is its picture: hits count only where the image is at least slightly opaque; counts its clicks.</summary>
public sealed class IrregularButton : Component
{
    private const float HitAlpha = 0.1f;

    public TextLabel? text;

    private int count;

    protected override void OnCreated()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.AlphaHitTestMinimumThreshold = HitAlpha;
        }

        count = 0;
    }

    /// <summary>The click operation templates wire to the button's click event.</summary>
    public void OnButtonClicked()
    {
        count++;
        if (text is not null)
        {
            text.Text = "第" + count + "次按下按钮";
        }
    }
}
