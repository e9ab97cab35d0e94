namespace Corvana.Engine;

/// <summary>
/// Turns the pointer events a control receives on its object into event lists a scene can bind: press, release,
/// and the start and end of a drag (a slider's drag-start and drag-end, for example). Put it beside the control;
/// the control keeps handling the same events.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public EventList PointerDown = new();
    public EventList PointerUp = new();
    public EventList BeginDrag = new();
    public EventList EndDrag = new();

    public void OnPointerDown(PointerEvent e) => PointerDown.Invoke();
    public void OnPointerUp(PointerEvent e) => PointerUp.Invoke();
    public void OnBeginDrag(PointerEvent e) => BeginDrag.Invoke();
    public void OnEndDrag(PointerEvent e) => EndDrag.Invoke();
}
