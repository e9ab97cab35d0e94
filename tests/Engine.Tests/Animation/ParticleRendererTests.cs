/*
 * Checks what the particle renderer hands to a draw list for one camera. The recording list keeps
 * a copy of the batches it receives, so the test can call Draw and then read them back. Three
 * systems cover the cases: one visible, one on a layer the camera masks out, and one with no
 * particles. Batches pile up across Draw calls, so the list is cleared before the second call.
 */
using System.Numerics;
using Corvana.Engine.Tests.Physics;

namespace Corvana.Engine.Tests.Animation;

/// <summary>Keeps the batches a render hook hands to the drawing host.</summary>
internal sealed class RecordingDrawList : IDrawList3D
{
    public readonly List<(Texture? Texture, BlendMode Blend, Billboard[] Quads)> Batches = new();
    /// <summary>
    /// A span cannot be stored in a list, so the quads are copied to an array before the call
    /// returns.
    /// </summary>
    public void DrawBillboards(Texture? texture, BlendMode blend, ReadOnlySpan<Billboard> quads) => Batches.Add((texture, blend, quads.ToArray()));
}

public class ParticleRendererTests
{
    [Fact]
    public void EachVisibleSystemIsOneBatchOfWorldSpaceBillboards()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var cam = new SceneObject("cam").AddBehaviour<Camera>();
        // Clears bit 7 only, so layer 0 passes the mask and layer 7 does not.
        cam.CullingMask = ~(1 << 7);

        ParticleSystem Make(string name, Vector3 at, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            var ps = o.AddBehaviour<ParticleSystem>();
            ps.PlayOnAwake = false;
            // With zero radius and zero speed the particles sit exactly on the emitter, so
            // positions compare without a tolerance.
            ps.ShapeRadius = 0;
            ps.StartSpeed = Vector2.Zero;
            ps.StartSize = new Vector2(0.5f, 0.5f);
            ps.StartColor = Color.Green;
            return ps;
        }
        var shown = Make("shown", new Vector3(1, 2, 3), 0);
        shown.Blend = BlendMode.Additive;
        shown.Emit(4);
        var hidden = Make("hidden", Vector3.Zero, 7);
        hidden.Emit(2);
        var empty = Make("empty", Vector3.Zero, 0);

        var draw = new RecordingDrawList();
        var renderer = ParticleRenderer.Of(w.Game);
        Assert.Contains(renderer, RenderSystem.Of(w.Game).Hooks);
        renderer.Draw(cam, draw);

        var (texture, blend, quads) = Assert.Single(draw.Batches);
        Assert.Same(renderer.SoftDot, texture);
        Assert.Equal(BlendMode.Additive, blend);
        Assert.Equal(4, quads.Length);
        Assert.All(quads, q =>
        {
            Assert.Equal(new Vector3(1, 2, 3), q.Position);
            Assert.Equal(new Vector2(0.5f, 0.5f), q.Size);
            Assert.Equal(Color.Green, q.Color);
        });
        Assert.Equal(4, renderer.LastDrawnCount);
        Assert.Equal(0, renderer.SoftDot.GetPixel(0, 0).A, 1e-3f);
        Assert.Equal(1, renderer.SoftDot.GetPixel(16, 16).A, 0.1f);

        // No frame runs in between, so the four particles have not aged; disabling the system is
        // enough to drop its batch.
        shown.Enabled = false;
        draw.Batches.Clear();
        renderer.Draw(cam, draw);
        Assert.Empty(draw.Batches);
    }
}
