using System.Numerics;

namespace Corvana.Engine;

public enum CameraProjection { Perspective, Orthographic }
public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// Draws the objects whose layer is in its culling mask, looking along its +Z, into the screen or a render
/// texture. Cameras draw in order of <see cref="Depth"/> (smaller first); UI canvases draw on top of all.
/// </summary>
public sealed class Camera : Behaviour
{
    public CameraProjection Projection = CameraProjection.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.0627f, 0.0784f, 0.0941f); // #101418
    /// <summary>Bit per layer; -1 draws every layer.</summary>
    public int CullingMask = -1;
    public float Depth;
    /// <summary>Part of the target to draw into, as fractions (x, y from the lower left, width, height).</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture;

    /// <summary>The camera tagged "MainCamera", else the first camera that draws to the screen.</summary>
    public static Camera? Main => RenderSystem.Of(Game.Current).MainCamera;

    public static IReadOnlyList<Camera> All => RenderSystem.Of(Game.Current).Cameras;

    protected internal override void OnEnable() => RenderSystem.Of(Object.Game).Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(Object.Game).Remove(this);

    public bool Draws(SceneObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;

    /// <summary>Size in pixels of what this camera draws into.</summary>
    public Vector2 PixelSize
    {
        get
        {
            float w = TargetTexture?.Width ?? Object.Game.Device.ScreenWidth;
            float h = TargetTexture?.Height ?? Object.Game.Device.ScreenHeight;
            return new Vector2(MathF.Max(1, w * Viewport.Width), MathF.Max(1, h * Viewport.Height));
        }
    }

    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Object.Game.Device.ScreenWidth;
            float h = TargetTexture?.Height ?? Object.Game.Device.ScreenHeight;
            return new Rect(Viewport.X * w, Viewport.Y * h, MathF.Max(1, Viewport.Width * w), MathF.Max(1, Viewport.Height * h));
        }
    }

    public float Aspect => PixelSize.X / PixelSize.Y;

    /// <summary>World to camera space (camera at the origin looking along +Z, +Y up), ignoring scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin lower left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2 - 1;
        float ny = (screen.Y - r.Y) / r.Height * 2 - 1;
        var rot = Transform.Rotation;
        if (Projection == CameraProjection.Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1);
        return new Ray(Transform.Position, Vector3.Transform(dir, rot));
    }

    /// <summary>Screen position (pixels, origin lower left) and distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        var r = PixelRect;
        float nx, ny;
        if (Projection == CameraProjection.Orthographic)
        {
            nx = p.X / (OrthographicSize * Aspect);
            ny = p.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * t * Aspect);
            ny = p.Y / (z * t);
        }
        return new Vector3(r.X + (nx + 1) / 2 * r.Width, r.Y + (ny + 1) / 2 * r.Height, p.Z);
    }
}

public enum LightType { Directional, Point }

/// <summary>A simple light for the lit shader: a directional light shines along its +Z; a point light fades to zero at its range.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected internal override void OnEnable() => RenderSystem.Of(Object.Game).Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(Object.Game).Remove(this);
}

/// <summary>Draws a mesh with one material per sub-mesh (the last material serves the remaining sub-meshes).</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>A built-in shape, used when no <see cref="Mesh"/> is set.</summary>
    public PrimitiveType Primitive = PrimitiveType.None;
    public Mesh? Mesh;
    public List<Material> Materials = new();
    public bool Visible = true;

    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { Materials.Clear(); return; }
            if (Materials.Count == 0) Materials.Add(value);
            else Materials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own mesh, to change: a built-in shape becomes a copy that only this renderer draws.
    /// Null when it has no mesh.
    /// </summary>
    public Mesh? OwnMesh
    {
        get
        {
            if (Mesh == null && Primitive != PrimitiveType.None) Mesh = Engine.Mesh.Create(Primitive);
            return Mesh;
        }
    }

    /// <summary>The axis-aligned box (world space) around the drawn mesh; a zero box at the object without one.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var mesh = ActiveMesh;
            var world = Transform.WorldMatrix;
            if (mesh == null || mesh.VertexCount == 0) { var p = world.Translation; return (p, p); }
            var (lo, hi) = mesh.Bounds;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }

    /// <summary>The mesh drawn: <see cref="Mesh"/>, or the shared built-in shape.</summary>
    public Mesh? ActiveMesh => Mesh ?? (Primitive == PrimitiveType.None ? null : RenderSystem.Of(Object.Game).SharedPrimitive(Primitive));

    public Material MaterialFor(int subMesh) =>
        Materials.Count == 0 ? RenderSystem.DefaultMaterial : Materials[Math.Min(subMesh, Materials.Count - 1)];

    protected internal override void OnEnable() => RenderSystem.Of(Object.Game).Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(Object.Game).Remove(this);
}
