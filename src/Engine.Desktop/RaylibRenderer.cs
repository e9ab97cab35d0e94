/*
 * Draws the game's frame through raylib, from DrawFrame down. Each frame first frees GPU copies
 * whose owners were collected, then renders texture-target cameras, screen cameras and canvases,
 * and finally saves the queued screenshots. RenderCamera asks the render system for draw lists,
 * and DrawItem turns each entry into one raylib mesh call; GpuTexture, GpuRenderTexture and
 * GpuMeshOf supply the GPU side on demand. Those copies hang on the engine object's HostHandle and
 * are also listed in _owned, which SweepCollected and Dispose use to free them. The raylib window
 * must be open before construction and until after Dispose, because all of this needs its GL
 * context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlImage = Raylib_cs.Image;

namespace Corvana.Engine.Desktop;

/// <summary>
/// Draws a game's cameras and canvases with raylib. The engine is left-handed (+Z forward); raylib is
/// right-handed, so positions are mirrored along Z on the way (which keeps the picture the same) and
/// triangle winding is reversed. GPU copies of meshes and textures are made on first use and refreshed when
/// their version changes (a texture fed every frame uploads once per drawn frame). The renderer holds only weak
/// references to the textures and meshes it copied: once one is collected (its scene closed, nothing else keeps it),
/// its GPU copy is freed at the next sweep (every second, and a quarter of a second after a scene was unloaded, when
/// the garbage collector is asked, in the background, to find what that scene left).
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDrawList3D, IDisposable
{
    /// <summary>
    /// One record serves both kinds of texture: Tex, W and H for an uploaded picture, Rt for a
    /// render target. W and H are the size the GPU storage was made with, which decides between
    /// updating in place and making it anew.
    /// </summary>
    private sealed class GpuTex { public RlTexture Tex; public int Version = -1; public int W, H; public RenderTexture2D? Rt; }
    /// <summary>
    /// Parts has one raylib mesh per submesh, in submesh order. Version starts at -1, so a mesh
    /// whose version counts from 0 uploads on first use.
    /// </summary>
    private sealed class GpuMesh { public RlMesh[] Parts = []; public int Version = -1; }
    /// <summary>
    /// A compiled shader with its uniform locations, looked up once at load. A name the shader
    /// lacks gives location -1, and setting a value there does nothing, so callers need not ask
    /// which shader has which uniform.
    /// </summary>
    private sealed class ShaderSlot
    {
        public RlShader Shader;
        public int UvST, Wave, Flag, Ambient, LightCount, LightPos, LightColor, Layout;
    }

    /// <summary>
    /// This matrix is its own inverse, so the same one converts into raylib's space and back.
    /// </summary>
    private static readonly Matrix4x4 s_flipZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Game _game;
    private readonly RenderSystem _rs;
    private readonly UiSystem _ui;
    private readonly RaylibUiPainter _painter;
    /// <summary>
    /// Indexed by the ShaderKind value. Unlit and WavingFlag hold the same slot object, which
    /// matters for DrawItem's wave uniform and for Dispose.
    /// </summary>
    private readonly ShaderSlot[] _shaders = new ShaderSlot[4];
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<(string Path, Camera? Camera, Action<string, bool>? Done)> _shots = new();
    /// <summary>A texture or mesh (weakly held) and its GPU copy.</summary>
    private readonly record struct Owned(WeakReference Owner, object Gpu);
    /// <summary>
    /// One entry per GPU record, added when the record is made. The record has no reference back to
    /// its owner, so holding it strongly here does not keep the owner alive.
    /// </summary>
    private readonly List<Owned> _owned = new();
    /// <summary>
    /// Counts drawn frames, not time: 60 frames is one second at 60 frames a second, and two at 30.
    /// </summary>
    private int _framesToSweep = SweepEvery;
    private bool _sceneUnloaded;
    private const int SweepEvery = 60;
    private const int SweepAfterUnload = 15;
    /// <summary>
    /// One material shared by all mesh draws; DrawItem rewrites its shader, texture and colour
    /// before each call.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// Set only while render hooks run; DrawBillboards does nothing when it is null.
    /// </summary>
    private Camera? _current;
    /// <summary>
    /// The camera's axes already mirrored into raylib's space, set by RenderCamera for the
    /// billboards drawn under it.
    /// </summary>
    private Vector3 _camRight, _camUp;
    private readonly Vector4[] _lightPos = new Vector4[4];
    private readonly Vector4[] _lightColor = new Vector4[4];

    /// <summary>
    /// Raylib's ClearBackground clears colour and depth together, so clearing depth alone goes
    /// straight to GL. The library is looked up at the first call, which only a DepthOnly camera
    /// makes.
    /// </summary>
    [DllImport("libGL.so.1")] private static extern void glClear(uint mask);
    private const uint GlDepthBufferBit = 0x00000100;

    public RaylibRenderer(Game game)
    {
        _game = game;
        _rs = RenderSystem.Of(game);
        _ui = UiSystem.Of(game);
        _painter = new RaylibUiPainter(this);
        _material = Raylib.LoadMaterialDefault();
        _shaders[(int)ShaderKind.Unlit] = Load(Shaders.Unlit);
        _shaders[(int)ShaderKind.Lit] = Load(Shaders.Lit);
        _shaders[(int)ShaderKind.StackedAlphaVideo] = Load(Shaders.StackedAlpha);
        _shaders[(int)ShaderKind.WavingFlag] = _shaders[(int)ShaderKind.Unlit];
        // Dispose must remove this handler; until then the game's scene list keeps the renderer
        // reachable.
        game.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>
    /// Only raises a flag. The sweep and the collection wait for the start of the next DrawFrame.
    /// </summary>
    private void OnSceneUnloaded(Scene _) => _sceneUnloaded = true;

    private static ShaderSlot Load(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
        // On a compile failure raylib hands back its default shader, so comparing ids detects it.
        // The slot stays usable, and drawing goes on without the uniforms that shader lacks.
        if (s.Id == Rlgl.GetShaderIdDefault()) Log.Error("A material shader did not compile; its surfaces draw with raylib's default shader.");
        return new ShaderSlot
        {
            Shader = s,
            UvST = Raylib.GetShaderLocation(s, "uvST"),
            Wave = Raylib.GetShaderLocation(s, "wave"),
            Flag = Raylib.GetShaderLocation(s, "flag"),
            Ambient = Raylib.GetShaderLocation(s, "ambient"),
            LightCount = Raylib.GetShaderLocation(s, "lightCount"),
            LightPos = Raylib.GetShaderLocation(s, "lightPos"),
            LightColor = Raylib.GetShaderLocation(s, "lightColor"),
            Layout = Raylib.GetShaderLocation(s, "stackLayout"),
        };
    }

    /// <summary>
    /// Only queues the request; the picture is taken at the end of the next DrawFrame, after the
    /// canvases. The callback gets the path and whether the file was written.
    /// </summary>
    public void RequestScreenshot(string path, Camera? camera, Action<string, bool>? done = null) => _shots.Add((path, camera, done));

    /// <summary>The textures (render textures included) and meshes that have a GPU copy now.</summary>
    /// <summary>Glyphs drawn so far from outside the text atlases (other scripts), each its own small texture.</summary>
    internal int SingleGlyphs => _painter.SingleGlyphs;

    internal (int Textures, int Meshes) GpuResources
    {
        get
        {
            int t = 0, m = 0;
            foreach (var o in _owned)
            {
                // A record counts only while it holds something on the GPU, so a failed upload or
                // a mesh without submeshes adds nothing.
                if (o.Gpu is GpuTex g && (g.Tex.Id != 0 || g.Rt != null)) t++;
                else if (o.Gpu is GpuMesh gm && gm.Parts.Length > 0) m++;
            }
            return (t, m);
        }
    }

    /// <summary>
    /// Works for positions and directions alike: (1, 2, 3) becomes (1, 2, -3), and a second call
    /// restores it.
    /// </summary>
    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    // ---- frame ----------------------------------------------------------------------------------

    /// <summary>Draws one frame: cameras into render textures, then screen cameras, then canvases; then screenshots.</summary>
    public void DrawFrame()
    {
        // The decrement comes first, so it happens on every frame. An unloaded scene forces a
        // sweep at once, which starts the collection and sets the countdown to 15 for the sweep
        // that reaps its finds.
        if (--_framesToSweep <= 0 || _sceneUnloaded) SweepCollected();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var cams = _rs.Cameras;
        // Cameras that draw into textures first, so the screen can show them this frame.
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture != null) RenderCamera(c);
        }
        Raylib.BeginDrawing();
        // Parts of the window that no camera clears or covers stay black.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null) RenderCamera(c);
        }
        // The painter flips Y with this height, so it must be set before any canvas is painted.
        _painter.Begin(h);
        _ui.Paint(_painter);
        Rlgl.DrawRenderBatchActive(); // the 2D layer must be on the screen before it is read
        if (_shots.Count > 0) TakeScreenshots(w, h);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The order of layers is far planes, opaque items, hooks, transparent items, near planes.
    /// Scissor, viewport and texture target are put back at the end, since the next camera and the
    /// canvases rely on them.
    /// </summary>
    private void RenderCamera(Camera cam)
    {
        var target = cam.TargetTexture;
        int fw, fh;
        if (target != null)
        {
            var rt = GpuRenderTexture(target);
            Raylib.BeginTextureMode(rt);
            fw = target.Width; fh = target.Height;
        }
        else { fw = Raylib.GetRenderWidth(); fh = Raylib.GetRenderHeight(); }
        var vp = cam.Viewport;
        // The viewport is in fractions with its origin at the lower left, as GL wants it: (0.5, 0,
        // 0.5, 1) on 1280×720 gives x 640, y 0, 640×720. The minimum of 1 keeps the aspect
        // division from dividing by zero.
        int vx = (int)(vp.X * fw), vy = (int)(vp.Y * fh), vw = Math.Max(1, (int)(vp.Width * fw)), vh = Math.Max(1, (int)(vp.Height * fh));
        bool full = vx == 0 && vy == 0 && vw == fw && vh == fh;
        // A GL clear ignores the viewport but obeys the scissor, so without this a small camera
        // would wipe the whole target.
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        if (cam.ClearFlags == CameraClear.SolidColor) Raylib.ClearBackground(RaylibUiPainter.ToRl(cam.BackgroundColor));
        else if (cam.ClearFlags == CameraClear.DepthOnly) glClear(GlDepthBufferBit);
        // Drawn before BeginMode3D turns depth testing on, so the scene lands over it whatever its
        // distance. The top edge is fh - vy - vh because 2D drawing counts Y downwards.
        DrawCameraPlanes(cam, farPlane: true, fw, fh, vx, fh - vy - vh, vw, vh);

        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        _camRight = Flip(Vector3.Transform(Vector3.UnitX, rot));
        _camUp = Flip(up);
        // Only the view matrix from this camera survives. BeginMode3D also sets a projection from
        // the whole target's shape, which SetMatrixProjection below replaces, so that call has to
        // come after it.
        var rlCam = new Camera3D(Flip(pos), Flip(pos + fwd), Flip(up), cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        Rlgl.Viewport(vx, vy, vw, vh);
        float aspect = vw / (float)vh;
        // The shape comes from the camera's viewport, not the window. OrthographicSize is half the
        // visible height: 5 at 16:9 spans ±8.89 by ±5. FieldOfView is the vertical angle in
        // degrees.
        var proj = cam.Projection == Engine.CameraProjection.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Raymath.MatrixPerspective(cam.FieldOfView * MathUtil.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        Rlgl.SetMatrixProjection(proj);

        _rs.BuildDrawLists(cam, _opaque, _transparent);
        PrepareLights();
        foreach (var item in _opaque) DrawItem(item);
        if (_rs.Hooks.Count > 0)
        {
            _current = cam;
            foreach (var hook in _rs.Hooks)
            {
                // A hook that throws is logged and the remaining hooks still run.
                try { hook.Draw(cam, this); }
                catch (Exception ex) { Log.Error($"Exception in render hook {hook.GetType().Name}: {ex.Message}"); }
            }
            // Hooks may leave queued vertices or another blend mode behind; both are settled here
            // before the transparent pass.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            _current = null;
        }
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Transparent surfaces are still tested against the opaque depth but write none, so
            // they do not cut holes in one another. The batch is flushed on both sides because the
            // mask applies when vertices are drawn, not when they are queued.
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawItem(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        // After EndMode3D depth testing is off again, so these pictures cover the scene.
        DrawCameraPlanes(cam, farPlane: false, fw, fh, vx, fh - vy - vh, vw, vh);
        if (!full) Rlgl.DisableScissorTest();
        if (target != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, fw, fh);
    }

    private readonly List<CameraPlane> _planes = new();

    /// <summary>Video pictures that cover the camera's view, scaled to fill it (the longer side cropped).</summary>
    private void DrawCameraPlanes(Camera cam, bool farPlane, int targetWidth, int targetHeight, int x, int top, int w, int h)
    {
        _rs.CollectCameraPlanes(cam, farPlane, _planes);
        if (_planes.Count == 0) return;
        // Drawn in the whole target's pixels (the scissor keeps it inside the camera's viewport).
        Rlgl.DrawRenderBatchActive();
        // The 2D projection spans the whole target, so the viewport must too, or pixel coordinates
        // would be squeezed into the camera's part.
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        foreach (var plane in _planes)
        {
            var (tex, flipped) = GpuTexture(plane.Texture);
            float tw = tex.Width, th = tex.Height;
            if (tw <= 0 || th <= 0) continue;
            float viewAspect = w / (float)h, texAspect = tw / th;
            float sw = tw, sh = th, sx = 0, sy = 0;
            // A 1920×1080 picture in a square view keeps the middle 1080 columns, starting at 420.
            // In a 2:1 view the other branch keeps 960 rows, starting at 60.
            if (texAspect > viewAspect) { sw = th * viewAspect; sx = (tw - sw) / 2; }
            else { sh = tw / viewAspect; sy = (th - sh) / 2; }
            // A negative source height makes raylib read the rows the other way up, which a render
            // texture's bottom-first rows need.
            var src = flipped ? new Rectangle(sx, th - sy - sh, sw, -sh) : new Rectangle(sx, sy, sw, sh);
            byte a = (byte)Math.Clamp((int)MathF.Round(plane.Alpha * 255), 0, 255);
            Raylib.DrawTexturePro(tex, src, new Rectangle(x, top, w, h), Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void PrepareLights()
    {
        int n = 0;
        // Takes the first four active lights in list order and ignores the rest. Entries beyond
        // the count keep old values, which is why the count is sent along with the arrays.
        foreach (var l in _rs.Lights)
        {
            if (n == 4) break;
            if (!l.IsActiveAndEnabled) continue;
            // W tells the two cases apart: 0 means XYZ is a direction, 1 means it is a position.
            if (l.Type == LightType.Directional) _lightPos[n] = new Vector4(Flip(l.Transform.Forward), 0);
            else _lightPos[n] = new Vector4(Flip(l.Transform.Position), 1);
            // Intensity is multiplied in without a clamp, so channels may exceed 1. The fourth
            // component carries the range.
            _lightColor[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range);
            n++;
        }
        var lit = _shaders[(int)ShaderKind.Lit];
        var amb = new Vector3(_rs.AmbientLight.R, _rs.AmbientLight.G, _rs.AmbientLight.B);
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.LightCount, &n, ShaderUniformDataType.Int);
        fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(lit.Shader, lit.LightPos, p, ShaderUniformDataType.Vec4, 4);
        fixed (Vector4* c = _lightColor) Raylib.SetShaderValueV(lit.Shader, lit.LightColor, c, ShaderUniformDataType.Vec4, 4);
    }

    private void DrawItem(in DrawItem item)
    {
        var gm = GpuMeshOf(item.Mesh);
        // An item naming a submesh the mesh does not have is skipped.
        if (item.SubMesh >= gm.Parts.Length) return;
        var m = item.Material;
        var slot = _shaders[(int)m.Shader];
        // Raylib's default texture is one white pixel, so an untextured material shows its plain
        // colour.
        uint texId = Rlgl.GetTextureIdDefault();
        bool flipped = false;
        int tw = 1, th = 1;
        if (m.MainTexture != null)
        {
            var (t, f) = GpuTexture(m.MainTexture);
            texId = t.Id; flipped = f; tw = t.Width; th = t.Height;
        }
        // Tiling and offset in the usual v-up convention, mapped to raylib's top-row-first textures.
        var st = flipped
            ? new Vector4(m.Tiling.X, -m.Tiling.Y, m.Offset.X, m.Tiling.Y + m.Offset.Y)
            : new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, 1 - m.Tiling.Y - m.Offset.Y);
        // XY is the scale and ZW the offset, applied to mesh V that Upload stored as 1 - v. With
        // tiling 2 and offset 0.25, an unflipped texture gets W = -1.25: at the mesh's v = 0 the
        // stored V is 1, giving 2 - 1.25 = 0.75, a quarter up from the bottom row.
        Raylib.SetShaderValue(slot.Shader, slot.UvST, &st, ShaderUniformDataType.Vec4);
        var wave = m.Shader == ShaderKind.WavingFlag
            ? new Vector4(m.WaveAmplitude, m.WaveFrequency, m.WaveSpeed, _game.Time.TimeSinceStart)
            : Vector4.Zero;
        // Sent for every item, zero included: uniforms keep their values, and Unlit shares its
        // program with WavingFlag, so a flat surface drawn after a flag would otherwise wave.
        Raylib.SetShaderValue(slot.Shader, slot.Wave, &wave, ShaderUniformDataType.Vec4);
        if (m.Shader == ShaderKind.WavingFlag)
        {
            // The second component is reduced to a sign: any negative value gives -1, and zero or
            // more gives 1.
            var flag = new Vector4(m.GetFloat("_WaveDirection", 1), m.GetFloat("_Invert", 1) < 0 ? -1 : 1, m.GetFloat("_Size", 0), m.GetFloat("_XStart", 0));
            Raylib.SetShaderValue(slot.Shader, slot.Flag, &flag, ShaderUniformDataType.Vec4);
        }
        if (m.Shader == ShaderKind.StackedAlphaVideo)
        {
            int layout = (int)m.StackedLayout;
            Raylib.SetShaderValue(slot.Shader, slot.Layout, &layout, ShaderUniformDataType.Int);
        }
        _material.Shader = slot.Shader;
        // Only describes a texture that GpuTexture owns; the draw binds it by its id, and nothing
        // is loaded here.
        _material.Maps[0].Texture = new RlTexture { Id = texId, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[0].Color = RaylibUiPainter.ToRl(m.Color);
        bool twoSided = m.DoubleSided || m.Shader == ShaderKind.WavingFlag;
        // Queued vertices are flushed first so they keep the old culling state. DrawMesh draws at
        // once, so culling can come back straight after it.
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        // Mirrors the uploaded vertices back to engine space, applies the world matrix, then
        // mirrors the result: a move of +5 along Z becomes -5. The transpose turns the row-vector
        // layout of System.Numerics into raylib's column-vector one.
        var model = Matrix4x4.Transpose(s_flipZ * item.World * s_flipZ);
        Raylib.DrawMesh(gm.Parts[item.SubMesh], _material, model);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    // ---- IDrawList3D ----------------------------------------------------------------------------

    public void DrawBillboards(Texture? texture, Engine.BlendMode blend, ReadOnlySpan<Billboard> quads)
    {
        if (_current == null || quads.Length == 0) return;
        // Fetched before Begin, since it may upload pixels and that must not fall inside a vertex
        // run.
        uint id = texture != null ? GpuTexture(texture).Tex.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(blend == Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Quads);
        // Must follow Begin, because starting a new draw mode resets the texture.
        Rlgl.SetTexture(id);
        foreach (ref readonly var q in quads)
        {
            var c = Flip(q.Position);
            float rad = q.Rotation * MathUtil.Deg2Rad;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            // Half-extents turned within the camera's plane. At 90 degrees right points along the
            // camera's up and up along its left, a counter-clockwise turn on screen.
            var right = (_camRight * cs + _camUp * sn) * (q.Size.X / 2);
            var up = (_camUp * cs - _camRight * sn) * (q.Size.Y / 2);
            var (r, g, b, a) = q.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            // A zero-width rectangle, such as a default one, stands for the whole texture.
            var uv = q.Uv.Width == 0 ? new Rect(0, 0, 1, 1) : q.Uv;
            // Top left, bottom left, bottom right, top right: counter-clockwise, which raylib's
            // culling takes as the front.
            Vtx(c - right + up, uv.X, uv.Y);
            Vtx(c - right - up, uv.X, uv.Y + uv.Height);
            Vtx(c + right - up, uv.X + uv.Width, uv.Y + uv.Height);
            Vtx(c + right + up, uv.X + uv.Width, uv.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be drawn while the depth mask is off and the blend mode is theirs, so the
        // flush comes before both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        static void Vtx(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    // ---- GPU resources --------------------------------------------------------------------------

    /// <summary>The GPU texture of an engine texture (uploading new pixels first); flipped for render textures.</summary>
    internal (RlTexture Tex, bool Flipped) GpuTexture(Texture texture)
    {
        // A render texture fed from another texture resolves to that source, and no render target
        // is made for it here.
        if (texture is RenderTexture { Source: { } fed }) return GpuTexture(fed);
        if (texture is RenderTexture rt) return (GpuRenderTexture(rt).Texture, true);
        var t2 = (Engine.Texture2D)texture;
        var g = texture.HostHandle as GpuTex;
        // The record is kept on the texture itself, so finding it needs no table. It enters _owned
        // only here, once per record.
        if (g == null) { g = new GpuTex(); texture.HostHandle = g; _owned.Add(new Owned(new WeakReference(texture), g)); }
        if (g.Version != t2.Version || g.Tex.Id == 0)
        {
            fixed (byte* p = t2.Pixels)
            {
                // UpdateTexture writes into existing storage, so it fits only when the size is
                // unchanged; otherwise the old texture is released and a new one made.
                if (g.Tex.Id == 0 || g.W != t2.Width || g.H != t2.Height)
                {
                    if (g.Tex.Id != 0) Raylib.UnloadTexture(g.Tex);
                    // The image borrows the pinned pixels for the length of the upload and must
                    // not be unloaded, since raylib did not allocate them.
                    var img = new RlImage { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Tex = Raylib.LoadTextureFromImage(img);
                    g.W = t2.Width; g.H = t2.Height;
                }
                else Raylib.UpdateTexture(g.Tex, p);
            }
            // Filter and wrap are applied only together with an upload, so changing them shows
            // once the version moves.
            Raylib.SetTextureFilter(g.Tex, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Tex, texture.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Version = t2.Version;
        }
        return (g.Tex, false);
    }

    private RenderTexture2D GpuRenderTexture(RenderTexture rt)
    {
        var g = rt.HostHandle as GpuTex;
        if (g == null) { g = new GpuTex(); rt.HostHandle = g; _owned.Add(new Owned(new WeakReference(rt), g)); }
        if (g.Rt == null || g.Version != rt.Version)
        {
            // A new version replaces the whole target, so its earlier picture is gone until a
            // camera draws into it again.
            if (g.Rt is { } old) Raylib.UnloadRenderTexture(old);
            var made = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
            g.Rt = made;
            g.Version = rt.Version;
        }
        return g.Rt.Value;
    }

    private GpuMesh GpuMeshOf(Engine.Mesh mesh)
    {
        var g = mesh.HostHandle as GpuMesh;
        if (g == null) { g = new GpuMesh(); mesh.HostHandle = g; _owned.Add(new Owned(new WeakReference(mesh), g)); }
        if (g.Version == mesh.Version) return g;
        // A changed mesh is rebuilt completely, since its submesh and vertex counts may both
        // differ.
        foreach (var part in g.Parts) Raylib.UnloadMesh(part);
        g.Parts = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++) g.Parts[s] = Upload(mesh, mesh.GetIndices(s));
        g.Version = mesh.Version;
        return g;
    }

    private static RlMesh Upload(Engine.Mesh mesh, int[] indices)
    {
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uvs = mesh.Uvs;
        // Raylib's indices are 16-bit. Up to 65,535 vertices the mesh stays indexed; above that
        // each index becomes a vertex of its own. Either way every submesh carries its own vertex
        // arrays.
        bool indexed = pos.Length <= ushort.MaxValue;
        int vc = indexed ? pos.Length : indices.Length;
        var m = new RlMesh(vc, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        for (int i = 0; i < vc; i++)
        {
            // The unrolled form reverses winding here, by swapping the last two corners: i = 3, 4,
            // 5 reads indices 3, 5, 4. Normals and UVs must be at least as long as the positions.
            int src = indexed ? i : indices[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
            var p = pos[src]; var n = nrm[src]; var uv = uvs[src];
            // Z is negated in the vertices themselves, which DrawItem's double mirroring of the
            // world matrix counts on.
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = -n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = 1 - uv.Y;
        }
        if (indexed)
        {
            m.AllocIndices();
            // Reverse each triangle: clockwise fronts in the engine, counter-clockwise in raylib.
            for (int t = 0; t < indices.Length; t += 3)
            {
                m.Indices[t] = (ushort)indices[t];
                m.Indices[t + 1] = (ushort)indices[t + 2];
                m.Indices[t + 2] = (ushort)indices[t + 1];
            }
        }
        // False asks for static buffers. The arrays allocated above stay with the mesh, and
        // UnloadMesh frees them along with the GPU buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ---- screenshots ----------------------------------------------------------------------------

    private void TakeScreenshots(int w, int h)
    {
        foreach (var (path, cam, done) in _shots)
        {
            bool ok = false;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                RlImage img;
                if (cam?.TargetTexture is { } rt)
                {
                    img = Raylib.LoadImageFromTexture(GpuRenderTexture(rt).Texture);
                    // The texture's rows are stored bottom first, while image files start at the
                    // top.
                    Raylib.ImageFlipVertical(ref img);
                }
                else
                {
                    img = Raylib.LoadImageFromScreen();
                    if (cam != null)
                    {
                        var r = cam.PixelRect;
                        float sx = img.Width / (float)Math.Max(1, w), sy = img.Height / (float)Math.Max(1, h);
                        // Turns the camera's lower-left rectangle into the image's top-left one: a
                        // camera over the bottom 360 of 720 pixels is cropped from row 360. The
                        // scale allows for an image whose size differs from the render size.
                        Raylib.ImageCrop(ref img, new Rectangle(r.X * sx, (h - r.YMax) * sy, r.Width * sx, r.Height * sy));
                    }
                }
                ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
            }
            catch (IOException ex) { Log.Warning($"Screenshot {path}: {ex.Message}"); }
            catch (UnauthorizedAccessException ex) { Log.Warning($"Screenshot {path}: {ex.Message}"); }
            if (ok && done == null) Log.Info($"Screenshot written: {path}"); // a caller with a callback reports it itself
            // The callback runs on failure too, with false. If it throws, that is logged and the
            // remaining screenshots are still taken.
            try { done?.Invoke(path, ok); }
            catch (Exception ex) { Log.Error($"Exception after a screenshot: {ex.Message}"); }
        }
        _shots.Clear();
    }

    /// <summary>
    /// Frees the GPU copies of textures and meshes that have been collected. After a scene was unloaded the garbage
    /// collector is asked for a background collection, so what that scene alone used goes at the next sweep, not
    /// whenever the heap next fills.
    /// </summary>
    private void SweepCollected()
    {
        _framesToSweep = SweepEvery;
        if (_sceneUnloaded)
        {
            _sceneUnloaded = false;
            // A background collection: a blocking one held the frame 7–69 ms (median 17) at every scene change; this
            // returns in about a millisecond, and what it finds is freed by the sweep a quarter of a second later.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            _framesToSweep = SweepAfterUnload;
        }
        // Compacts the list in place, keeping its order: with the second and fourth of five owners
        // dead, three entries move to the front and two are cut off. Freeing happens here, within
        // the frame, because GL calls belong to the context's thread and a finalizer runs on
        // another.
        int kept = 0;
        for (int i = 0; i < _owned.Count; i++)
        {
            var o = _owned[i];
            if (o.Owner.IsAlive) _owned[kept++] = o;
            else Free(o.Gpu);
        }
        _owned.RemoveRange(kept, _owned.Count - kept);
    }

    private static void Free(object gpu)
    {
        switch (gpu)
        {
            case GpuTex g:
                if (g.Rt is { } r) Raylib.UnloadRenderTexture(r);
                else if (g.Tex.Id != 0) Raylib.UnloadTexture(g.Tex);
                // The record is emptied after unloading, so freeing it twice does nothing, and a
                // texture still pointing at it would upload afresh.
                g.Rt = null;
                g.Tex = default;
                break;
            case GpuMesh gm:
                foreach (var p in gm.Parts) Raylib.UnloadMesh(p);
                gm.Parts = [];
                break;
        }
    }

    public void Dispose()
    {
        _game.Scenes.SceneUnloaded -= OnSceneUnloaded;
        foreach (var o in _owned)
        {
            Free(o.Gpu);
            // Living owners must drop the handle, or they would go on using freed GPU objects. The
            // reference check leaves alone a handle that has since been replaced by another
            // record.
            switch (o.Owner.Target)
            {
                case Texture t when ReferenceEquals(t.HostHandle, o.Gpu): t.HostHandle = null; break;
                case Engine.Mesh m when ReferenceEquals(m.HostHandle, o.Gpu): m.HostHandle = null; break;
            }
        }
        _owned.Clear();
        _painter.Dispose();
        // Distinct is needed because two shader kinds share one slot, whose shader would otherwise
        // be unloaded twice.
        foreach (var s in _shaders.Distinct()) Raylib.UnloadShader(s.Shader);
    }
}
