using System.Numerics;

namespace Corvana.Engine;

/// <summary>One mesh part to draw: renderer, sub-mesh, material and distance from the camera.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance);

/// <summary>A picture that covers a camera's whole view (a video on the camera's far or near plane).</summary>
public readonly record struct CameraPlane(Texture Texture, float Alpha, double StartedAt);

/// <summary>A camera-facing textured quad of a batch.</summary>
public struct Billboard
{
    public Vector3 Position;
    public Vector2 Size;
    /// <summary>Turn about the view axis, in degrees.</summary>
    public float Rotation;
    public Color Color;
    /// <summary>Part of the texture: x, y (from the top left), width, height as fractions.</summary>
    public Rect Uv;
}

public enum BlendMode { Alpha, Additive }

/// <summary>What a render hook may draw with (the host implements it; no drawing library types leak out).</summary>
public interface IDrawList3D
{
    /// <summary>Draws camera-facing quads in one batch, after the camera's opaque surfaces, depth-tested, not depth-written.</summary>
    void DrawBillboards(Texture? texture, BlendMode blend, ReadOnlySpan<Billboard> quads);
}

/// <summary>Custom drawing for each camera (particles and the like), called after the camera's meshes.</summary>
public interface IRenderHook
{
    /// <summary>Order among hooks; smaller draws first.</summary>
    int Order { get; }
    void Draw(Camera camera, IDrawList3D draw);
}

/// <summary>The drawing host's side of screenshots and GPU resources (absent when headless).</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Writes a PNG file after the current frame has been drawn: the whole window, or only what
    /// <paramref name="camera"/> drew. <paramref name="done"/> gets the path and whether it was written.
    /// </summary>
    void RequestScreenshot(string path, Camera? camera, Action<string, bool>? done = null);
}

/// <summary>
/// Per-game registry of what draws: cameras, mesh renderers, lights, canvases and render hooks, and the
/// sorting of each camera's draw list (opaque front to back, transparent back to front).
/// </summary>
public sealed class RenderSystem
{
    private static readonly Material s_default = new(ShaderKind.Lit, new Color(0.8f, 0.8f, 0.8f));
    private readonly Game _game;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<IRenderHook> _hooks = new();
    private readonly Dictionary<PrimitiveType, Mesh> _primitives = new();

    private RenderSystem(Game game) => _game = game;

    public static RenderSystem Of(Game game) => game.GetService(static g => new RenderSystem(g));

    public static Material DefaultMaterial => s_default;

    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f);

    /// <summary>Set by the window host; null when headless.</summary>
    public IRenderBackend? Backend { get; set; }

    public bool Headless => Backend == null;

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            // Stable insertion sort (equal depths keep the order they were enabled in); no allocation.
            SortStable(_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
            return _cameras;
        }
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<IRenderHook> Hooks => _hooks;

    /// <summary>Canvases in drawing order (sort order, then enable order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortStable(_canvases, static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            return _canvases;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.Object.Tag == "MainCamera") return c;
                if (first == null && c.TargetTexture == null) first = c;
            }
            return first;
        }
    }

    private static void SortStable<T>(List<T> list, Func<T, T, int> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    public void AddHook(IRenderHook hook)
    {
        if (_hooks.Contains(hook)) return;
        _hooks.Add(hook);
        _hooks.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveHook(IRenderHook hook) => _hooks.Remove(hook);

    internal Mesh SharedPrimitive(PrimitiveType type)
    {
        if (!_primitives.TryGetValue(type, out var m)) _primitives[type] = m = Mesh.Create(type);
        return m;
    }

    private Mesh? _sphereLow, _sphereLowest;

    /// <summary>
    /// The built-in sphere drawn with fewer faces when it covers few pixels (its outline looks the same): below
    /// <see cref="SphereLowRadius"/> pixels of radius 12 × 8 segments, below <see cref="SphereLowestRadius"/> 8 × 6.
    /// </summary>
    public const float SphereLowRadius = 40f, SphereLowestRadius = 12f;

    private Mesh SphereFor(Camera camera, in Matrix4x4 world, float distance)
    {
        var full = SharedPrimitive(PrimitiveType.Sphere);
        if (distance <= 0) return full;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float perUnit = camera.Projection == CameraProjection.Orthographic
            ? camera.PixelSize.Y / (2 * MathF.Max(1e-4f, camera.OrthographicSize))
            : camera.PixelSize.Y / (2 * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2) * distance);
        float radius = 0.5f * scale * perUnit;
        if (radius >= SphereLowRadius) return full;
        if (radius >= SphereLowestRadius) return _sphereLow ??= Primitives.Sphere(12, 8);
        return _sphereLowest ??= Primitives.Sphere(8, 6);
    }

    /// <summary>Fills the camera's draw lists: opaque parts nearest first, transparent parts farthest first.</summary>
    public void BuildDrawLists(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        foreach (var r in _renderers)
        {
            if (!r.Visible || !camera.Draws(r.Object)) continue;
            var mesh = r.ActiveMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.WorldMatrix;
            var (min, max) = mesh.Bounds;
            var centre = Vector3.Transform((min + max) * 0.5f, world);
            float dist = Vector3.Dot(centre - camPos, camFwd);
            if (r.Mesh == null && r.Primitive == PrimitiveType.Sphere) mesh = SphereFor(camera, world, dist);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                var item = new DrawItem(r, mesh, s, mat, world, dist);
                if (mat.IsTransparent) transparent.Add(item);
                else opaque.Add(item);
            }
        }
        opaque.Sort(s_nearFirst);
        transparent.Sort(s_farFirst);
    }

    /// <summary>
    /// The pictures of playing (or paused) video players that cover <paramref name="camera"/>'s view on its far plane (behind
    /// everything it draws) or near plane (in front), in drawing order: the player that started playing last is drawn last, on top.
    /// </summary>
    public void CollectCameraPlanes(Camera camera, bool farPlane, List<CameraPlane> into)
    {
        into.Clear();
        var media = _game.TryGetService<MediaSystem>();
        if (media == null) return;
        var want = farPlane ? VideoRenderMode.CameraFarPlane : VideoRenderMode.CameraNearPlane;
        foreach (var p in media.Players)
        {
            // A stopped player shows nothing; a paused one keeps its picture.
            if (p.RenderMode != want || p.Texture == null || !(p.IsPlaying || p.IsPaused) || !ReferenceEquals(p.CoveredCamera, camera)) continue;
            into.Add(new CameraPlane(p.Texture, Math.Clamp(p.TargetCameraAlpha, 0f, 1f), p.StartedAt));
        }
        into.Sort(static (a, b) => a.StartedAt.CompareTo(b.StartedAt));
    }

    private static readonly Comparison<DrawItem> s_nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> s_farFirst = static (a, b) =>
    {
        int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return q != 0 ? q : b.Distance.CompareTo(a.Distance);
    };
}
