using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A scroll view that hands drags it cannot scroll to its parents: a mostly horizontal drag on a view that does not
/// scroll horizontally (or a mostly vertical one on a view that does not scroll vertically) goes, from its beginning
/// to its end, to the drag handlers above it. Put it before the <see cref="ScrollView"/> on the same object.
/// </summary>
public sealed class ScrollRectEx : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool routeToParent;

    private ScrollView? View => GetBehaviour<ScrollView>();

    private T? ParentHandler<T>() where T : class => UiSystem.FindHandler<T>(Object.Parent);

    public void OnBeginDrag(PointerEvent e)
    {
        var view = View;
        float dx = MathF.Abs(e.Position.X - e.PressPosition.X), dy = MathF.Abs(e.Position.Y - e.PressPosition.Y);
        bool horizontal = view?.Horizontal ?? false, vertical = view?.Vertical ?? false;
        routeToParent = (dx > dy && !horizontal) || (dy > dx && !vertical);
        if (routeToParent) ParentHandler<IBeginDragHandler>()?.OnBeginDrag(e);
        else view?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (routeToParent) ParentHandler<IDragHandler>()?.OnDrag(e);
        else View?.OnDrag(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (routeToParent) ParentHandler<IEndDragHandler>()?.OnEndDrag(e);
        else View?.OnEndDrag(e);
        routeToParent = false;
    }
}
