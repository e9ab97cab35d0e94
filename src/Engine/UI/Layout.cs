using System.Numerics;

namespace Corvana.Engine;

public enum FitMode { None, Preferred }

/// <summary>
/// Sizes its layout rectangle to the text of the <see cref="Label"/> on the same object: its height at the current
/// width, and (when asked) its width without wrapping. Only axes whose anchors do not stretch are fitted. It fits
/// during layout, so the text's box is right in the frame it changes. (Lists fit themselves:
/// <see cref="StackLayout.FitHeight"/>.)
/// </summary>
public sealed class LayoutFitter : Behaviour
{
    public FitMode Horizontal = FitMode.None;
    public FitMode Vertical = FitMode.Preferred;

    internal void Fit(Rect parentRect)
    {
        var r = Object.Rect;
        var label = GetBehaviour<Label>();
        if (label == null) return;
        if (Horizontal == FitMode.Preferred && r.AnchorMin.X == r.AnchorMax.X)
            r.SizeDelta = new Vector2(label.MeasureWidth(), r.SizeDelta.Y);
        if (Vertical == FitMode.Preferred && r.AnchorMin.Y == r.AnchorMax.Y)
            r.SizeDelta = new Vector2(r.SizeDelta.X, label.MeasureHeight(r.Compute(parentRect).Width));
    }
}

/// <summary>Told when the layout rectangle of its object changes size (also the first time it is laid out).</summary>
public interface IRectSizeHandler { void OnRectSizeChanged(Rect rect); }

/// <summary>Told at a press that may become a drag (before any movement), on the object that would take the drag.</summary>
public interface IPotentialDragHandler { void OnPotentialDrag(PointerEvent e); }
