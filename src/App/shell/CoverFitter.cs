using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Layout help for a cover picture: whatever size the screen code gave the raw image (its native size), this fits
/// it to its parent (the picture's frame) and shows the middle of the texture at the texture's own aspect, so any
/// cover fills its card without stretching and the raw image's rounded corners stay visible.
/// </summary>
public sealed class CoverFitter : Behaviour
{
    /// <summary>Which part of a picture that is too tall stays in view: 0 its bottom, 0.5 its middle, 1 its top.</summary>
    public float verticalFocus = 0.5f;

    protected override void OnLateFrame()
    {
        var image = GetBehaviour<RawImage>();
        var parent = Object.Parent;
        if (image?.Texture == null || parent == null || !parent.HasRect) return;
        var box = parent.Rect.CanvasRect.Size;
        float tw = image.Texture.Width, th = image.Texture.Height;
        if (box.X <= 0 || box.Y <= 0 || tw <= 0 || th <= 0) return;
        var r = Object.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
        float textureAspect = tw / th, boxAspect = box.X / box.Y;
        if (textureAspect > boxAspect)
        {
            float w = boxAspect / textureAspect;
            image.UvRect = new Rect((1 - w) / 2, 0, w, 1);
        }
        else
        {
            float h = textureAspect / boxAspect;
            image.UvRect = new Rect(0, (1 - h) * (1 - Math.Clamp(verticalFocus, 0, 1)), 1, h);
        }
    }
}
