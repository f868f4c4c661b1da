using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tweens;
using Quorvale.Engine.UI;

namespace Quorvale;

// The helpers scripts find awkward on their own: progress objects, paths, text width, image fades and tweens.
public partial class LuaBehaviour
{
    /// <summary>A progress object of the Lua kind (1 normal, 2 value-following, 3 fake-following) from the application root's registry.</summary>
    public IProgress? CreateProgress(int type) => AppRoot.InstanceOrNull?.progressFactory.LuaCreate(type);

    public float GetProgress(IProgress? progress) => progress?.GetProgress() ?? 0f;

    public void SetProgress(IProgress? progress, float value) => progress?.SetProgress(value);

    /// <summary>The step per tick of a value-following progress object; other kinds have no such step.</summary>
    public void SetValueFollowProgressParams(IProgress? progress, float param)
    {
        if (progress is ValueFollowProgress follow)
        {
            follow.SetParams(param);
        }
    }

    public AppRoot? GetAppRoot() => AppRoot.InstanceOrNull;

    /// <summary>Adds <paramref name="item"/> to a carousel view; nothing unless both are given.</summary>
    /// <summary>Adds an object to a carousel as one of its items (giving it the item component when it has none); nothing unless both are given.</summary>
    public void AddItem(EnhanceScrollView? view, SceneObject? item)
    {
        if (view is not null && item is not null)
        {
            view.AddItem(item.GetComponent<LuaEnhanceItem>() ?? item.AddComponent<LuaEnhanceItem>());
        }
    }

    public Vector2 Lerp2D(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public Vector3[] PointList(Vector3[] path, int pointSize) => PointController.PointList(path, pointSize);

    public Vector3 Interp(Vector3[] path, float t) => PointController.Interp(path, t);

    /// <summary>Tweens the image on <paramref name="obj"/> to a colour and, at the same time, its alpha to <paramref name="alpha"/>.</summary>
    public void SetImgAlpha(SceneObject obj, Color toValue, float duration, float alpha)
    {
        var image = obj.GetComponent<Image>()
            ?? throw new InvalidOperationException($"SetImgAlpha: '{obj.Name}' has no image to fade.");
        image.TweenColor(toValue, duration);

        // Started last, so on every step its alpha wins over the colour tween's.
        image.TweenAlpha(alpha, duration);
    }

    /// <summary>Width in whole pixels of <paramref name="message"/> in the label's font and size; 0 without a label or message.</summary>
    /// <remarks>Advances are taken per UTF-16 unit in the regular style, whatever the label's style, and rounded one by one as the font reports them.</remarks>
    public int CalculateLengthOfText(string? message, TextLabel? tex)
    {
        if (tex is null || string.IsNullOrEmpty(message))
        {
            return 0;
        }

        var width = 0;
        foreach (var unit in message)
        {
            width += (int)MathF.Round(tex.GetCharacterAdvance(unit));
        }

        return width;
    }

    /// <summary>Kills a running tween; <paramref name="bol"/> true completes it first.</summary>
    public void KillTween(Tween? tween, bool bol) => tween?.Kill(bol);
}
