using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A scroll view that hands drags it cannot scroll to its parents: a mostly horizontal drag on a view that does not
/// scroll horizontally (or a mostly vertical one on a view that does not scroll vertically) goes, from its beginning
/// to its end, to the drag handlers above it, and the view itself stays put. Every potential drag (a press that may
/// become one) is told to the parents as well as to the view. It is the scroll view of its object: put it there
/// instead of a <see cref="ScrollView"/>, never beside one.
/// </summary>
public sealed class ScrollRectEx : ScrollView
{
    public bool routeToParent;

    private static readonly Action<IPotentialDragHandler, PointerEvent> s_potential = static (h, e) => h.OnPotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEvent> s_begin = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEvent> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEvent> s_end = static (h, e) => h.OnEndDrag(e);

    public override void OnPotentialDrag(PointerEvent e)
    {
        UiSystem.Send(Object.Parent, e, s_potential);
        base.OnPotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEvent e)
    {
        float dx = MathF.Abs(e.Position.X - e.PressPosition.X), dy = MathF.Abs(e.Position.Y - e.PressPosition.Y);
        routeToParent = (dx > dy && !Horizontal) || (dy > dx && !Vertical);
        if (routeToParent) UiSystem.Send(Object.Parent, e, s_begin);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEvent e)
    {
        if (routeToParent) UiSystem.Send(Object.Parent, e, s_drag);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEvent e)
    {
        if (routeToParent) UiSystem.Send(Object.Parent, e, s_end);
        else base.OnEndDrag(e);
        routeToParent = false;
    }
}
