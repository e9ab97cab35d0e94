/*
 * Checks keyframe clips from JSON text through to the values they leave on scene objects, colour
 * targets and materials. Most tests build a small scene in a TestWorld with a fixed frame time,
 * start a clip, step whole frames and compare the result with a value worked out by hand. Frame
 * times are 0.125 or 0.25 s, which binary floating point holds exactly, so a clip can land right
 * on a key or an event. A clip must be added before its playback state can be looked up by name.
 * The remaining tests load or evaluate clips without a running world.
 */
using System.Numerics;
using System.Text;
using Corvana.Engine.Tests.Physics;

namespace Corvana.Engine.Tests.Animation;

/// <summary>Stands in for a material: remembers the colours it was given.</summary>
internal sealed class ColorProbe : Behaviour, IColorTarget
{
    /// <summary>
    /// Keyed by the curve's "name", so the "tint" curve is read back as Colors["tint"]; a later
    /// frame overwrites the earlier colour.
    /// </summary>
    public readonly Dictionary<string, Color> Colors = new();
    /// <summary>
    /// Accepts any property name, so a wrong name shows up as a missing key in Colors rather than
    /// as a refused call.
    /// </summary>
    public bool SetColor(string property, Color color) { Colors[property] = color; return true; }
    public bool TryGetColor(string property, out Color color) => Colors.TryGetValue(property, out color);
}

/// <summary>
/// Receives clip events, which find their method by name: Ping covers an event without "arg", Say
/// one whose "arg" arrives as the string parameter. Renaming either method breaks the event clip's
/// JSON.
/// </summary>
internal sealed class EventProbe : Behaviour
{
    /// <summary>
    /// Kept in call order, so a test can check both the sequence and that nothing fired twice.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("ping");
    public void Say(string text) => Calls.Add(text);
}

public class AnimationTests
{
    /// <summary>
    /// Goes through the same byte-based loader as real assets. The name matters because load errors
    /// quote it; it is internal because RendererColourTests builds its clip here too.
    /// </summary>
    internal static AnimationClip Clip(string json, string name = "clip") => AnimationClip.Load(name, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// One curve for each kind of value the tests read. There is no "length", so the clip lasts
    /// until its last key, 1 s. The rotation runs to 270 degrees on purpose: blending the angles
    /// gives 135 at half time, while the shortest turn would go the other way.
    /// </summary>
    private const string Move = """
        { "format": 1, "wrapMode": "Once", "curves": [
          { "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [2, 4, 0] } ] },
          { "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 270, 0] } ] },
          { "property": "scale", "interpolation": "smooth", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 1, "value": [3, 3, 3] } ] },
          { "path": "Child", "property": "active", "keys": [ { "time": 0, "value": false }, { "time": 0.75, "value": true } ] },
          { "path": "Child", "property": "color", "name": "tint", "keys": [ { "time": 0, "value": "#000000" }, { "time": 1, "value": [1, 0.5, 0, 1] } ] }
        ] }
        """;

    /// <summary>
    /// Leaves the clip added but not started, so the test decides when time begins. A null wrap
    /// keeps the mode written in the JSON. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld W, SceneObject Root, SceneObject Child, Engine.Animation Anim) Setup(string json, WrapMode? wrap = null)
    {
        var w = new TestWorld(frameSeconds: 0.125);
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddBehaviour<ColorProbe>();
        var anim = root.AddBehaviour<Engine.Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(Clip(json, "move"));
        if (wrap != null) anim["move"]!.WrapMode = wrap.Value;
        return (w, root, child, anim);
    }

    [Fact]
    public void ClipAtHalfTimeGivesTheInterpolatedPose()
    {
        var (w, root, child, anim) = Setup(Move);
        using (w)
        {
            Assert.True(anim.Play("move"));
            // No frame has run since Play, so Play itself has already applied the pose at time 0,
            // where the child's key is false.
            Assert.False(child.ActiveSelf);
            w.Frames(4); // 0.5 s
            var t = root.Transform;
            Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
            Assert.Equal(135, t.LocalEulerAngles.Y, 0.01f);
            Assert.Equal(2, t.LocalScale.X, 1e-4f); // smooth is symmetric: half-way at half time
            Assert.False(child.ActiveSelf);
            Assert.Equal(new Color(0.5f, 0.25f, 0, 1), child.GetBehaviour<ColorProbe>()!.Colors["tint"]);

            w.Frames(2); // 0.75 s
            // On/off keys step instead of blending, and a key counts from its own time on: at
            // exactly 0.75 s the new value is in force.
            Assert.True(child.ActiveSelf);
            Assert.Equal(1.5f, t.LocalPosition.X, 1e-4f);
            // The smooth curve is 3t² - 2t³: at 0.75 that is 0.84375, so the scale is 2.6875,
            // where a linear curve would give 2.5.
            Assert.Equal(1 + 2 * (0.75f * 0.75f * (3 - 2 * 0.75f)), t.LocalScale.X, 1e-4f); // eased, not linear
        }
    }

    /// <summary>
    /// X runs from 0 to 2 over one second, so the expected x is twice the clip time left after
    /// wrapping. PingPong has a period of 2 s: 1.25 s folds back to 0.75 s and gives 1.5, and 2.5 s
    /// is 0.5 s into the next round and gives 1.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 10, 2f, false)]          // 1.25 s: held at the end, stopped
    [InlineData(WrapMode.ClampForever, 10, 2f, true)]   // held at the end, still playing
    [InlineData(WrapMode.Loop, 10, 0.5f, true)]         // 1.25 s → 0.25 s
    [InlineData(WrapMode.PingPong, 10, 1.5f, true)]     // 1.25 s → on its way back, at 0.75 s
    [InlineData(WrapMode.PingPong, 16, 0f, true)]       // 2 s: back at the start
    [InlineData(WrapMode.PingPong, 20, 1f, true)]       // 2.5 s: forwards again
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode mode, int frames, float x, bool playing)
    {
        var (w, root, _, anim) = Setup(Move, mode);
        using (w)
        {
            anim.Play("move");
            w.Frames(frames);
            Assert.Equal(x, root.Transform.LocalPosition.X, 1e-4f);
            Assert.Equal(playing, anim.IsPlaying);
        }
    }

    [Fact]
    public void SpeedTimeAndStopControlPlayback()
    {
        var (w, root, _, anim) = Setup(Move, WrapMode.Loop);
        using (w)
        {
            anim.Play("move");
            anim["move"]!.Speed = 2;
            w.Frames(2); // 0.25 s × 2
            Assert.Equal(1, root.Transform.LocalPosition.X, 1e-4f);
            Assert.Equal(0.5f, anim["move"]!.NormalizedTime, 1e-4f);
            // Zero speed holds the time without ending playback, unlike Stop below.
            anim["move"]!.Speed = 0; // holds
            w.Frames(3);
            Assert.Equal(1, root.Transform.LocalPosition.X, 1e-4f);
            anim.Stop();
            Assert.False(anim.IsPlaying);
            // Speed goes back to 1 first, so that the unchanged pose proves Stop took effect and
            // is not owed to the zero speed.
            anim["move"]!.Speed = 1;
            w.Frames(3);
            Assert.Equal(1, root.Transform.LocalPosition.X, 1e-4f); // a stopped clip leaves the pose alone
            Assert.False(anim.Play("missing"));
        }
    }

    [Fact]
    public void PlayAutomaticallyStartsTheDefaultClip()
    {
        using var w = new TestWorld(frameSeconds: 0.125);
        var o = new SceneObject("auto");
        var anim = o.AddBehaviour<Engine.Animation>();
        // Assigning Clip is enough here: neither AddClip nor Play is called, and PlayAutomatically
        // keeps its default.
        anim.Clip = Clip(Move, "move");
        w.Frames(5); // started and advanced in each of 5 frames of 0.125 s
        Assert.True(anim.IsPlayingClip("move"));
        Assert.Equal(1.25f, o.Transform.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void EventsFireOncePerPassAndReachMethodsByName()
    {
        using var w = new TestWorld(frameSeconds: 0.125);
        var o = new SceneObject("events");
        var probe = o.AddBehaviour<EventProbe>();
        var anim = o.AddBehaviour<Engine.Animation>();
        anim.PlayAutomatically = false;
        // "length" is given because there are no curves to take it from. The event at 0.9 s falls
        // between the frames at 0.875 and 1.0 s, so events must fire when their time is crossed,
        // not only when a frame hits it.
        anim.AddClip(Clip("""
            { "length": 1, "wrapMode": "Loop", "events": [ { "time": 0.5, "method": "Ping" }, { "time": 0.9, "method": "Say", "arg": "hi" } ] }
            """, "ev"));
        anim.Play("ev");
        w.Frames(20); // 2.5 s: passes 0.5, 0.9, 1.5, 1.9, 2.5
        // The last "ping" is due at 2.5 s, exactly where frame 20 ends, so a frame's span includes
        // its end.
        Assert.Equal(["ping", "hi", "ping", "hi", "ping"], probe.Calls);
    }

    [Theory]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 1, "value": [0,0,0] }, { "time": 0.5, "value": [0,0,0] } ] } ] }""", "key times must increase")]
    [InlineData("""{ "curves": [ { "property": "wobble", "keys": [ { "time": 0, "value": 1 } ] } ] }""", "wobble")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [0,0] } ] } ] }""", "[x, y, z]")]
    [InlineData("""{ "curves": [ { "property": "color", "keys": [ { "time": 0, "value": "#12" } ] } ] }""", "not a colour")]
    [InlineData("""{ "wrapMode": "Bounce" }""", "wrapMode")]
    [InlineData("""{ "format": 2 }""", "format")]
    [InlineData("""{ "curves": [ """, "not valid JSON")]
    public void BadClipsAreRefusedWithTheClipNameAndThePlace(string json, string message)
    {
        // Refusal comes at load time, before any object is animated, and broken JSON surfaces as
        // the same FormatException as a bad value.
        var ex = Assert.Throws<FormatException>(() => Clip(json, "broken"));
        Assert.Contains("\"broken\"", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ClipsLoadFromPackageFoldersThroughTheAssetLoaders()
    {
        // A fresh GUID keeps parallel or repeated runs out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "corvana-clips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "anim"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "anim", "move.json"), Move);
            var clip = Assert.IsType<AnimationClip>(new FolderAssetResolver(dir).Resolve("anim/move.json", typeof(AnimationClip)));
            // The clip is named by the path it was asked for, folder and extension included.
            Assert.Equal("anim/move.json", clip.Name);
            Assert.Equal(1, clip.Length);
            Assert.Equal(5, clip.Curves.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void QuaternionKeysBlendAlongTheShortestArc()
    {
        var q0 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        // The dot product of q0 and q1 is negative, about -0.995. Blending the components without
        // flipping one sign would give a rotation whose dot product with the expected one is 0.
        var q1 = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); // same turn, other hemisphere
        var clip = Clip($$"""
            { "curves": [ { "property": "rotation", "keys": [
              { "time": 0, "value": [{{q0.X}}, {{q0.Y}}, {{q0.Z}}, {{q0.W}}] }, { "time": 1, "value": [{{q1.X}}, {{q1.Y}}, {{q1.Z}}, {{q1.W}}] } ] } ] }
            """);
        Span<float> v = stackalloc float[4];
        clip.Curves[0].Evaluate(0.5f, v);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        // The absolute value is needed because q and -q are the same rotation, and the curve may
        // return either.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"{q} vs {expected}");
    }
}

public class RendererColourTests
{
    [Fact]
    public void AColourCurveDrivesTheMaterialOfAMeshRenderer()
    {
        using var w = new TestWorld(frameSeconds: 0.25);
        var o = new SceneObject("lamp");
        var renderer = o.AddBehaviour<MeshRenderer>();
        var bare = new SceneObject("bare").AddBehaviour<MeshRenderer>(); // no material yet
        // The curve's path "bare" is looked up below the animated object, so the object has to be
        // its child.
        bare.Transform.SetParent(o.Transform, false);
        renderer.Material = new Material(ShaderKind.Lit, Color.White);
        var anim = o.AddBehaviour<Engine.Animation>();
        anim.PlayAutomatically = false;
        // These colour curves have no "name", so they drive the material's main colour. The single
        // blue key holds for the whole clip.
        anim.AddClip(AnimationTests.Clip("""
            { "curves": [
              { "property": "color", "keys": [ { "time": 0, "value": "#000000" }, { "time": 1, "value": "#FF0000" } ] },
              { "path": "bare", "property": "color", "keys": [ { "time": 0, "value": "#0000FF" } ] } ] }
            """, "glow"));
        anim.Play("glow");
        w.Frames(2);
        // Two frames of 0.25 s reach half of the one-second fade from black to red.
        Assert.Equal(new Color(0.5f, 0, 0, 1), renderer.Material!.Color);
        Assert.Equal(Color.Blue, bare.Material!.Color);
        Assert.NotSame(RenderSystem.DefaultMaterial, bare.Material); // a copy, so the default stays as it was
        Assert.NotEqual(Color.Blue, RenderSystem.DefaultMaterial.Color);
    }
}
