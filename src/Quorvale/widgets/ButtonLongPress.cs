using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Raises <see cref="onLongPress"/> once the pointer has stayed down for <see cref="holdTime"/>, and again every <see cref="repeatRate"/> when repeating.</summary>
public sealed class ButtonLongPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    // Frame times are sums of float steps; a raise due within this margin is due now.
    private const double DueMargin = 1e-6;

    public UiEvent onLongPress = new();

    public float holdTime = 0.5f;

    public bool isRepeat;

    public float repeatRate = 0.2f;

    // Game time of the next scheduled raise, or none when idle.
    private double? nextRaise;

    public bool IsPending => nextRaise.HasValue;

    public void OnPointerDown(PointerEventData e) => nextRaise = Now + holdTime;

    public void OnPointerUp(PointerEventData e) => CancelPress();

    public void OnPointerExit(PointerEventData e) => CancelPress();

    protected override void OnDisabled() => CancelPress();

    protected override void OnDestroyed() => CancelPress();

    protected override void OnFrame()
    {
        while (nextRaise is { } due && Now + DueMargin >= due)
        {
            nextRaise = isRepeat ? due + Math.Max(repeatRate, 0.001f) : null;
            LongPress();
        }
    }

    private double Now => World.Engine.Clock.Time;

    private void LongPress() => onLongPress.Invoke();

    private void CancelPress() => nextRaise = null;
}
