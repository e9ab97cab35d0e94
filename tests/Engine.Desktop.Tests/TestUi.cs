using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Laying out UI by hand in tests.</summary>
internal static class TestUi
{
    /// <summary>A child with a rectangle given in canvas units (lower-left corner and size).</summary>
    public static SceneObject Child(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }
}
