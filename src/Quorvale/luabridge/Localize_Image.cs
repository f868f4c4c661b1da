using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Shows the sprite of the current language on an image: one sprite per language index.</summary>
public sealed class Localize_Image : Component
{
    /// <summary>The graphic changed; its own object's graphic when not set in the template.</summary>
    public UiGraphic? m_TargetGraphic;

    /// <summary>One sprite per language index.</summary>
    public List<Sprite> m_SelectSprite = new();

    private bool mStarted;

    /// <summary>The target graphic when it is an image; setting it replaces the target.</summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => m_TargetGraphic = value;
    }

    public void SelectLanguage(int LanguageIndex) => Apply(LanguageIndex);

    public void LuaSelectLanguage(int LanguageIndex) => Apply(LanguageIndex);

    protected override void OnCreated()
    {
        m_TargetGraphic ??= GetComponent<UiGraphic>();
    }

    protected override void OnFirstFrame()
    {
        mStarted = true;
        Apply(AppConst.LanguageMode);
    }

    protected override void OnEnabled()
    {
        if (mStarted)
        {
            Apply(AppConst.LanguageMode);
        }
    }

    private void Apply(int index)
    {
        if (m_SelectSprite.Count == 0)
        {
            return;
        }

        // Indexes past the list, and negative ones, show the first sprite.
        var sprite = index >= 0 && index < m_SelectSprite.Count ? m_SelectSprite[index] : m_SelectSprite[0];
        if (m_TargetGraphic is Image target)
        {
            target.OverrideSprite = sprite;
        }
    }
}
