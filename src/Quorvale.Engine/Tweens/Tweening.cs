/*
 * Builds tweens and hands them to the current engine's TweenRunner, which first advances them on
 * its next tick. The To overloads pair a getter and setter with a lerp for their type; the
 * extension methods wrap them for common objects and set the object as target. That target is what
 * Kill matches and what lets the runner drop tweens of destroyed objects, so a bare To needs
 * SetTarget for either. The getter is read only once the delay has passed, so the start is the
 * value at that moment.
 */
using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tweens;

/// <summary>Starts tweens on the current engine: values, colours, alphas, positions and scales, and sequences.</summary>
public static class Tweening
{
    /// <summary>
    /// Looked up on each use, so tweens join the engine that is current at the time of the call.
    /// </summary>
    private static TweenRunner Runner => TweenRunner.For(Engine.Current);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Play(new Tweener<float>(getter, setter, end, duration, float.Lerp));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Play(new Tweener<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.Play(new Tweener<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    /// <summary>
    /// Uses the local lerp so that an overshooting ease can carry channels past the end colour.
    /// </summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner.Play(new Tweener<Color>(getter, setter, end, duration, LerpUnclamped));

    /// <summary>A time line to append tweens to; it plays from the next frame.</summary>
    public static Sequence Sequence() => Runner.Play(new Sequence());

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    /// <summary>
    /// Matches with Equals against the stored target: a tween made by TweenMove is found by its
    /// Transform, not by the scene object. Returns how many tweens were ended.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Fades a control's whole colour.</summary>
    public static Tween TweenColor(this UiGraphic graphic, Color to, float duration) =>
        To(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);

    /// <summary>Fades only a control's alpha, leaving its colour as it is at every step.</summary>
    public static Tween TweenAlpha(this UiGraphic graphic, float to, float duration) =>
        To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), to, duration).SetTarget(graphic);

    public static Tween TweenColor(this Material material, Color to, float duration) =>
        To(() => material.Color, c => material.Color = c, to, duration).SetTarget(material);

    /// <summary>
    /// Each step takes the material's present colour and replaces only alpha, so colour changes
    /// made meanwhile survive.
    /// </summary>
    public static Tween TweenAlpha(this Material material, float to, float duration) =>
        To(() => material.Color.A, a => material.Color = material.Color.WithAlpha(a), to, duration).SetTarget(material);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        To(() => group.Alpha, a => group.Alpha = a, to, duration).SetTarget(group);

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        To(() => transform.Position, p => transform.Position = p, to, duration).SetTarget(transform);

    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        To(() => transform.LocalPosition, p => transform.LocalPosition = p, to, duration).SetTarget(transform);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        To(() => transform.LocalScale, s => transform.LocalScale = s, to, duration).SetTarget(transform);

    /// <summary>
    /// Uses one factor for all three axes: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        transform.TweenScale(new Vector3(to), duration);

    public static Tween TweenAnchorPos(this UiRect rect, Vector2 to, float duration) =>
        To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration).SetTarget(rect);

    /// <summary>
    /// float.Lerp does not clamp t: a channel going from 0.2 to 0.8 at t = 1.1 gives 0.86.
    /// </summary>
    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(float.Lerp(a.R, b.R, t), float.Lerp(a.G, b.G, t), float.Lerp(a.B, b.B, t), float.Lerp(a.A, b.A, t));
}
