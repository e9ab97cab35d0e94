using System.Numerics;

namespace Corvana.Engine;

public enum StackAxis { Vertical, Horizontal }
public enum FitMode { None, Preferred }

/// <summary>
/// Stacks the active children with layout rectangles one after another, top to bottom (or left to right),
/// each keeping its own height (width), with padding and spacing; across the stack children fill the space
/// between the paddings (or keep their size when <see cref="StretchAcross"/> is off).
/// </summary>
public sealed class StackLayout : Behaviour
{
    public StackAxis Axis = StackAxis.Vertical;
    public float Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool StretchAcross = true;

    /// <summary>Length of the stacked children with paddings and spacing (height when vertical).</summary>
    public float ContentLength()
    {
        float total = 0;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            if (!c.ActiveSelf || !c.HasRect) continue;
            total += Axis == StackAxis.Vertical ? c.Rect.SizeDelta.Y : c.Rect.SizeDelta.X;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        return total + (Axis == StackAxis.Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight);
    }

    internal void Arrange()
    {
        float at = Axis == StackAxis.Vertical ? PaddingTop : PaddingLeft;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            if (!c.ActiveSelf || !c.HasRect) continue;
            var r = c.Rect;
            var size = r.SizeDelta;
            if (Axis == StackAxis.Vertical)
            {
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(StretchAcross ? 1 : 0, 1);
                r.Pivot = new Vector2(StretchAcross ? 0.5f : 0, 1);
                r.SizeDelta = new Vector2(StretchAcross ? -(PaddingLeft + PaddingRight) : size.X, size.Y);
                r.AnchoredPosition = new Vector2(StretchAcross ? (PaddingLeft - PaddingRight) / 2 : PaddingLeft, -at);
                at += size.Y + Spacing;
            }
            else
            {
                r.AnchorMin = new Vector2(0, StretchAcross ? 0 : 1);
                r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, StretchAcross ? 0.5f : 1);
                r.SizeDelta = new Vector2(size.X, StretchAcross ? -(PaddingTop + PaddingBottom) : size.Y);
                r.AnchoredPosition = new Vector2(at, StretchAcross ? (PaddingBottom - PaddingTop) / 2 : -PaddingTop);
                at += size.X + Spacing;
            }
        }
    }
}

/// <summary>
/// Sizes its layout rectangle to what it holds: the stacked children of a <see cref="StackLayout"/> on the same
/// object, else the text of a <see cref="Label"/> on it (its height at the current width, or its one-line width).
/// Only axes whose anchors do not stretch are fitted.
/// </summary>
public sealed class LayoutFitter : Behaviour
{
    public FitMode Horizontal = FitMode.None;
    public FitMode Vertical = FitMode.Preferred;

    internal void Fit(Rect parentRect)
    {
        var r = Object.Rect;
        var stack = GetBehaviour<StackLayout>();
        var label = stack == null ? GetBehaviour<Label>() : null;
        if (Vertical == FitMode.Preferred && r.AnchorMin.Y == r.AnchorMax.Y)
        {
            float h = stack is { Axis: StackAxis.Vertical } ? stack.ContentLength()
                : label != null ? label.MeasureHeight(r.Compute(parentRect).Width) : r.SizeDelta.Y;
            r.SizeDelta = new Vector2(r.SizeDelta.X, h);
        }
        if (Horizontal == FitMode.Preferred && r.AnchorMin.X == r.AnchorMax.X)
        {
            float w = stack is { Axis: StackAxis.Horizontal } ? stack.ContentLength()
                : label != null ? label.MeasureWidth() : r.SizeDelta.X;
            r.SizeDelta = new Vector2(w, r.SizeDelta.Y);
        }
    }
}

/// <summary>Told when the layout rectangle of its object changes size (also the first time it is laid out).</summary>
public interface IRectSizeHandler { void OnRectSizeChanged(Rect rect); }

/// <summary>Told at a press that may become a drag (before any movement), on the object that would take the drag.</summary>
public interface IPotentialDragHandler { void OnPotentialDrag(PointerEvent e); }
