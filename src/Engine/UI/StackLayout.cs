using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Places its active children from the top down: in a grid of <see cref="Columns"/> cells of <see cref="CellSize"/>
/// (centred across its width), or, with <see cref="KeepChildHeights"/>, one under the other at their own heights and
/// the full width. With <see cref="FitHeight"/> it grows or shrinks its own height to what it holds (its anchors
/// must not stretch vertically). Runs after the frame callbacks, so children added this frame are in place when drawn.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public int Columns = 1;
    public Vector2 CellSize = new(686, 400);
    public Vector2 Spacing = new(16, 16);
    public float PaddingTop;
    public float PaddingBottom;
    /// <summary>Margins left and right of children that keep their heights.</summary>
    public float PaddingSide;
    public bool KeepChildHeights;
    public bool FitHeight = true;

    protected internal override void OnStart() => Arrange();

    protected internal override void OnLateFrame() => Arrange();

    /// <summary>Lays the children out now.</summary>
    public void Arrange()
    {
        var own = Object.Rect;
        float width = own.CanvasRect.Width > 0 ? own.CanvasRect.Width : own.SizeDelta.X;
        float y = PaddingTop;
        int placed = 0;
        if (KeepChildHeights)
        {
            foreach (var t in Object.Transform.Children)
            {
                var c = t.Object;
                if (!c.ActiveSelf) continue;
                var r = c.Rect;
                float h = r.SizeDelta.Y;
                if (placed > 0) y += Spacing.Y;
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.AnchoredPosition = new Vector2(0, -y);
                r.SizeDelta = new Vector2(-2 * PaddingSide, h);
                y += h;
                placed++;
            }
        }
        else
        {
            int cols = Math.Max(1, Columns);
            float gridWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
            float left = (width - gridWidth) / 2;
            foreach (var t in Object.Transform.Children)
            {
                var c = t.Object;
                if (!c.ActiveSelf) continue;
                int col = placed % cols, row = placed / cols;
                var r = c.Rect;
                r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 1);
                r.AnchoredPosition = new Vector2(left + col * (CellSize.X + Spacing.X), -(PaddingTop + row * (CellSize.Y + Spacing.Y)));
                r.SizeDelta = CellSize;
                placed++;
            }
            int rows = (placed + cols - 1) / cols;
            y = PaddingTop + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
        if (FitHeight && own.AnchorMin.Y == own.AnchorMax.Y)
            own.SizeDelta = new Vector2(own.SizeDelta.X, y + PaddingBottom);
    }
}

/// <summary>Keeps its rectangle as tall as the text of the label on the same object (plus padding).</summary>
public sealed class TextHeightFitter : Behaviour
{
    public float Padding;

    protected internal override void OnLateFrame()
    {
        var label = Object.GetBehaviour<Label>();
        if (label == null || Object.Rect.AnchorMin.Y != Object.Rect.AnchorMax.Y) return;
        float h = label.PreferredSize.Y + Padding;
        if (MathF.Abs(Object.Rect.SizeDelta.Y - h) > 0.5f) Object.Rect.SizeDelta = new Vector2(Object.Rect.SizeDelta.X, h);
    }
}
