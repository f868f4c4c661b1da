/*
 * Runs the fade of the loading screen around a scene change. Show builds the panel from its
 * template, Init supplies the callbacks, and OnFrame then moves the alpha one step per frame. At
 * full opacity the fade stops and the show callback lets SceneLoadManager begin the load. Reverse
 * later sends the alpha back down, and at zero the hide callback runs and the panel's object is
 * destroyed. m_IsBegin tells whether a fade is running, m_IsShow its direction.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>The loading screen of scene changes: fades its image in, shows its background when nearly opaque, fades out and goes.</summary>
public sealed class SceneLoadingPanel : View
{
    public Image? Img;
    public SceneObject? loadingBg;
    public float m_SmoothSpeed = 2f;
    public bool m_IsBegin = true;
    public bool m_IsShow = true;
    private Action? m_ShowCallback;
    private Action? m_HideCallback;
    /// <summary>
    /// Carries the alpha between frames when Img is null, so the fade still takes its time and both
    /// callbacks still fire.
    /// </summary>
    private float alphaWithoutImage;

    /// <summary>Creates the loading screen from the bundle "SceneLoading" on layer 4; null when the template is missing.</summary>
    public static SceneLoadingPanel? Show()
    {
        var assets = BundleAssets.Current;
        var template = assets.LoadAsset<Template>("SceneLoading", "SceneLoadingPanel");
        if (template is null)
        {
            return null;
        }

        var obj = template.Instantiate(null, assets.AsResolver());
        if (obj.GetComponent<SceneLoadingPanel>() is not { } panel)
        {
            Util.LogError("The template SceneLoadingPanel of bundle SceneLoading has no SceneLoadingPanel component; loading without the loading screen.");
            SceneObject.Destroy(obj);
            return null;
        }

        obj.Name = "SceneLoadingPanel";
        PanelManager?.SetLayer(obj.Transform, 4);
        return panel;
    }

    public void Init(Action? show, Action? hide)
    {
        m_IsShow = true;
        loadingBg?.SetActive(false);
        m_ShowCallback = show;
        m_HideCallback = hide;
    }

    /// <summary>Starts the fade the other way.</summary>
    public void Reverse()
    {
        loadingBg?.SetActive(false);
        m_IsBegin = true;
        // Toggles rather than sets, so a second call would fade in again; the alpha continues from
        // its current value.
        m_IsShow = !m_IsShow;
    }

    public void IOSLoadingBgHandle() => loadingBg?.SetActive(false);

    protected override void OnFrame()
    {
        if (!m_IsBegin)
        {
            return;
        }

        var a = Img?.Color.A ?? alphaWithoutImage;
        var dt = (float)World.Engine.Clock.DeltaTime;
        if (m_IsShow)
        {
            // At speed 2 a full fade takes half a second: a frame of 0.05 s adds 0.1.
            a += m_SmoothSpeed * dt;
            if (a >= 0.9f && m_ShowCallback is not null)
            {
                loadingBg?.SetActive(true);
            }
        }
        else
        {
            a -= m_SmoothSpeed * dt;
        }

        if (a >= 1f && m_IsShow)
        {
            // Cleared before the callback, which calls Reverse at once when the scene bundle fails
            // to open; clearing it afterwards would cancel that fade-out and leave the screen up.
            m_IsBegin = false;
            m_ShowCallback?.Invoke();
            a = 1f;
        }
        else if (a <= 0f && !m_IsShow)
        {
            m_IsBegin = false;
            m_HideCallback?.Invoke();
            SceneObject.Destroy(SceneObject);
            a = 0f;
        }

        if (Img is not null)
        {
            Img.Color = Img.Color.WithAlpha(a);
        }
        else
        {
            alphaWithoutImage = a;
        }
    }
}
