using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Raises <see cref="onLongPress"/> once the pointer has stayed down for <see cref="holdTime"/>, and again every <see cref="repeatRate"/> when repeating.</summary>
public sealed class ButtonLongPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public UiEvent onLongPress = new();

    public float holdTime = 0.5f;

    public bool isRepeat;

    public float repeatRate = 0.2f;

    private Routine? pending;

    public void OnPointerDown(PointerEventData e)
    {
        CancelPress();
        pending = StartRoutine(Hold());
    }

    public void OnPointerUp(PointerEventData e) => CancelPress();

    public void OnPointerExit(PointerEventData e) => CancelPress();

    protected override void OnDisabled() => CancelPress();

    protected override void OnDestroyed() => CancelPress();

    private IEnumerator Hold()
    {
        yield return Wait.Seconds(holdTime);
        LongPress();
        while (isRepeat)
        {
            yield return Wait.Seconds(repeatRate);
            LongPress();
        }

        pending = null;
    }

    private void LongPress() => onLongPress.Invoke();

    private void CancelPress()
    {
        StopRoutine(pending);
        pending = null;
    }
}
