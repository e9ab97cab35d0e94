using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Layout help for a cover picture: after the screen code has given the raw image its native size, this sizes it to
/// cover its parent (the picture's mask) at the picture's own aspect, centred, so any cover fills its card.
/// </summary>
public sealed class CoverFitter : Behaviour
{
    protected override void OnLateFrame()
    {
        var image = GetBehaviour<RawImage>();
        var parent = Object.Parent;
        if (image?.Texture == null || parent == null || !parent.HasRect) return;
        var box = parent.Rect.CanvasRect.Size;
        if (box.X <= 0 || box.Y <= 0) return;
        float tw = image.Texture.Width * image.UvRect.Width, th = image.Texture.Height * image.UvRect.Height;
        if (tw <= 0 || th <= 0) return;
        float scale = MathF.Max(box.X / tw, box.Y / th);
        var r = Object.Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(tw * scale, th * scale);
    }
}
