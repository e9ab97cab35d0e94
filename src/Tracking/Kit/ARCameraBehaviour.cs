using System.Numerics;
using Corvana.Engine;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Marks the AR camera: targets are placed relative to this object. When the object carries a
/// <see cref="Engine.Camera"/>, the camera image is drawn behind the scene (a background camera on layer
/// <see cref="BackgroundLayer"/> showing the picture on a quad) and the camera's field of view is kept equal to
/// the picture's as the window shows it (the picture fills the window, cropped on the longer side), so
/// content on a found target lines up with the printed picture.
/// </summary>
public sealed class ARCameraBehaviour : Behaviour
{
    /// <summary>The layer of the camera-image quad; the AR camera does not draw it.</summary>
    public const int BackgroundLayer = 31;

    private Engine.Camera? _camera;
    private Engine.Camera? _backgroundCamera;
    private SceneObject? _background;
    private SceneObject? _quad;
    private Texture2D? _texture;
    private byte[] _rgba = [];
    private long _shownVersion = -1;

    /// <summary>Draw the camera image behind the scene.</summary>
    public bool ShowBackground = true;

    protected override void OnCreate() => TrackingSession.Current.ARCamera = this;

    protected override void OnStart()
    {
        var session = TrackingSession.Current;
        session.StartCamera();
        _camera = GetBehaviour<Engine.Camera>();
        if (session.Camera is VirtualCamera && GetBehaviour<VirtualCameraControls>() == null) Object.AddBehaviour<VirtualCameraControls>();
        if (_camera == null || !ShowBackground) return;
        _camera.ClearFlags = CameraClear.DepthOnly;
        _camera.CullingMask &= ~(1 << BackgroundLayer);
        _background = new SceneObject("AR Background");
        _background.Layer = BackgroundLayer;
        _background.Transform.Position = new Vector3(0, -10_000, 0);
        _backgroundCamera = _background.AddBehaviour<Engine.Camera>();
        _backgroundCamera.Projection = CameraProjection.Orthographic;
        _backgroundCamera.OrthographicSize = 0.5f;
        _backgroundCamera.NearClip = 0.01f;
        _backgroundCamera.FarClip = 10f;
        _backgroundCamera.CullingMask = 1 << BackgroundLayer;
        _backgroundCamera.Depth = _camera.Depth - 1;
        _backgroundCamera.ClearFlags = CameraClear.SolidColor;
        _backgroundCamera.BackgroundColor = new Engine.Color(0, 0, 0);
        _quad = new SceneObject("AR Background Image") { Layer = BackgroundLayer };
        _quad.Transform.SetParent(_background.Transform, worldPositionStays: false);
        _quad.Transform.LocalPosition = new Vector3(0, 0, 1);
        var renderer = _quad.AddBehaviour<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Quad;
        _texture = new Texture2D(2, 2, "camera image");
        renderer.Material = new Material(ShaderKind.Unlit, Engine.Color.White, _texture);
        Fit();
    }

    protected override void OnLateFrame()
    {
        var session = TrackingSession.Current;
        if (_camera == null) return;
        Fit();
        if (_texture == null || session.LatestFrame is not { } frame || session.FrameVersion == _shownVersion) return;
        _shownVersion = session.FrameVersion;
        int n = frame.Width * frame.Height * 4;
        if (_rgba.Length != n) _rgba = new byte[n];
        using var rgba = new Mat();
        Cv2.CvtColor(frame.Color, rgba, frame.Color.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, _rgba, 0, n);
        _texture.SetPixels(_rgba, frame.Width, frame.Height);
    }

    /// <summary>Sizes the background to cover the view and sets the camera's vertical field of view to match it.</summary>
    private void Fit()
    {
        var session = TrackingSession.Current;
        if (_camera == null || session.Camera is not { } source) return;
        var k = source.Intrinsics;
        float viewAspect = _camera.Aspect;
        float imageAspect = (float)k.Width / k.Height;
        _camera.FieldOfView = FieldOfViewFor(k, viewAspect);
        if (_quad != null)
        {
            // the quad is the picture; the view is 1 high and viewAspect wide
            float h = viewAspect > imageAspect ? viewAspect / imageAspect : 1f;
            _quad.Transform.LocalScale = new Vector3(h * imageAspect, h, 1);
        }
    }

    /// <summary>Vertical field of view (degrees) of a view of the given aspect that the camera picture fills.</summary>
    public static float FieldOfViewFor(CameraIntrinsics k, float viewAspect)
    {
        float imageAspect = (float)k.Width / k.Height;
        double halfTan = viewAspect > imageAspect
            ? (k.Width / 2.0 / k.Fx) / viewAspect   // fit by width: the top and bottom are cropped
            : k.Height / 2.0 / k.Fy;                // fit by height: the sides are cropped
        return (float)(2 * Math.Atan(halfTan) * 180 / Math.PI);
    }

    protected override void OnDestroy()
    {
        var s = TrackingSession.Current;
        if (s.ARCamera == this) s.ARCamera = null;
        if (_background is { IsDestroyed: false }) SceneObject.Destroy(_background);
    }

    /// <summary>Vertical field of view of the camera picture, degrees.</summary>
    public float VerticalFieldOfView => (float)(TrackingSession.Current.Camera?.Intrinsics.VerticalFovDegrees
        ?? CameraIntrinsics.FromHorizontalFov(1280, 720).VerticalFovDegrees);
}
