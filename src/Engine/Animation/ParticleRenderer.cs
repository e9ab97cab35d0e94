using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Draws the particle systems of a game as camera-facing billboards, one batch per system, after each camera's meshes.
/// A system is drawn by the cameras whose culling mask includes its object's layer; without a texture of its own a
/// particle is a soft round dot.
/// </summary>
public sealed class ParticleRenderer : IRenderHook
{
    private readonly List<ParticleSystem> _systems = new();
    private Billboard[] _quads = new Billboard[256];
    private Texture2D? _dot;

    private ParticleRenderer(Game game) => RenderSystem.Of(game).AddHook(this);

    public static ParticleRenderer Of(Game game) => game.GetService(static g => new ParticleRenderer(g));

    /// <summary>After opaque meshes and the other hooks that draw solid things.</summary>
    public int Order => 100;

    /// <summary>Billboards handed to the drawing host in the last frame.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>The picture of a particle without a texture of its own: a round dot with a soft edge.</summary>
    public Texture2D SoftDot
    {
        get
        {
            if (_dot != null) return _dot;
            const int size = 32;
            var dot = new Texture2D(size, size, "particle-dot");
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp((1 - d) * 2.5f, 0, 1);
                    dot.SetPixel(x, y, new Color(1, 1, 1, a * a));
                }
            dot.Apply();
            return _dot = dot;
        }
    }

    internal void Add(ParticleSystem ps)
    {
        if (!_systems.Contains(ps)) _systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);

    public void Draw(Camera camera, IDrawList3D draw)
    {
        int drawn = 0;
        foreach (var ps in _systems)
        {
            int n = ps.ParticleCount;
            if (n == 0 || !ps.IsActiveAndEnabled || !camera.Draws(ps.Object)) continue;
            if (_quads.Length < n) Array.Resize(ref _quads, Math.Max(n, _quads.Length * 2));
            var positions = ps.Positions;
            var sizes = ps.Sizes;
            var colors = ps.Colors;
            bool local = ps.SimulationSpace == SimulationSpace.Local;
            var toWorld = ps.SimulationToWorld;
            for (int i = 0; i < n; i++)
            {
                ref var q = ref _quads[i];
                q.Position = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
                q.Size = new Vector2(sizes[i], sizes[i]);
                q.Rotation = 0;
                q.Color = colors[i];
                q.Uv = new Rect(0, 0, 1, 1);
            }
            draw.DrawBillboards(ps.Texture ?? SoftDot, ps.Blend, _quads.AsSpan(0, n));
            drawn += n;
        }
        LastDrawnCount = drawn;
    }
}
