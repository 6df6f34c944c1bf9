using Nightfall.Engine.Events;

namespace Nightfall.Engine.Ui;

/// <summary>A button: a click or submit invokes <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler, IPointerDownHandler, IPointerUpHandler
{
    public EventList OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
}
