/*
 * Loads JSON scene files through the scene manager and checks the objects, fields, links and
 * events that come out. The behaviours declared first are the targets: Everything has a field of
 * each supported kind, and Receiver takes event calls. The fixture points a folder source at a
 * temporary directory and sets a two-scene build list, so a test writes a file with Write and then
 * loads it by name or index. Failed loads are read from the returned operation and from the log,
 * not from an exception.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.Engine.Tests;

public enum Mood { Calm, Excited }

/// <summary>
/// A plain class without a behaviour base, used to show that nested records and lists of them are
/// filled member by member. A member absent from the JSON keeps its initial value.
/// </summary>
public sealed class SongInfo
{
    public string title = "";
    public int year;
}

/// <summary>
/// The loader finds fields by their exact C# names, so renaming one here breaks the scene text in
/// Full and the expected error messages.
/// </summary>
public sealed class Everything : Behaviour
{
    public int count;
    public float speed;
    public double ratio;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Color tint;
    public Color tint2;
    public Vector3 offset;
    public Vector2 size;
    public Rect area;
    public Quaternion turn = Quaternion.Identity;
    public List<string> names = new();
    public int[] numbers = [];
    public SceneObject? target;
    public Transform? anchor;
    public Receiver? receiver;
    public List<SceneObject> items = new();
    public SongInfo song = new();
    public List<SongInfo> songs = new();
    public TextAsset? notes;
    public EventList onTap = new();
    /// <summary>
    /// The attribute opens a private field to the loader. The start value of -1 lets the test tell
    /// a loaded 42 from a field that was skipped.
    /// </summary>
    [SceneField] private int hidden = -1;
    public int Hidden => hidden;
    public bool createdWithFields;

    /// <summary>
    /// Records what was visible at creation time: true needs both the link and the plain value to
    /// be set before this callback runs. Checking the fields after the load could not show that
    /// order.
    /// </summary>
    protected internal override void OnCreate() => createdWithFields = target != null && count == 3;
}

/// <summary>
/// Target of the event calls in the scene file. Hear proves that the argument arrives, since it
/// stores the text it was given.
/// </summary>
public sealed class Receiver : Behaviour
{
    public List<string> got = new();
    public void Hear(string what) => got.Add(what);
    public void Ping() => got.Add("ping");
}

/// <summary>
/// The scene file names this type "custom.renamed", so the attribute's name and not the class name
/// is what the file must use.
/// </summary>
[SceneType("custom.renamed")]
public sealed class RenamedBehaviour : Behaviour;

public class SceneFileTests : IDisposable
{
    private readonly TestGame _t = new();
    private readonly string _dir;

    public SceneFileTests()
    {
        _dir = Path.Combine(_t.DataPath, "scenes");
        Directory.CreateDirectory(_dir);
        _t.Game.Scenes.AddSource(new FolderSceneSource(_dir));
        // The position in this list is the build index: Splash is 0 and Main is 1. Overlay, Broken
        // and Nowhere are not in it and are loaded by name.
        _t.Game.Scenes.SetBuildList(["Splash", "Main"]);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The file name without its extension is the scene name that the loader is later asked for.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_dir, name + ".json"), json);

    /// <summary>
    /// One scene with each kind of value. Links name an object either by id ("popup") or by path
    /// ("Canvas/Popup"), and Canvas links to a child that comes later in the text, so links cannot
    /// be resolved while objects are read in a single pass.
    /// </summary>
    private const string Full = """
        { "format": 1, "name": "Main", "objects": [
          { "name": "Canvas", "id": "canvas", "layer": 5, "tag": "UI",
            "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "size": [0,0] },
            "behaviours": [ { "type": "Everything", "fields": {
               "count": 3, "speed": 2.5, "ratio": 0.25, "label": "Grüße ✓", "flag": true, "mood": "Excited",
               "tint": "#FF5A36", "tint2": [0, 0.5, 1, 0.5], "offset": [1, 2, 3], "size": [750, 88], "area": [0.7, 0.6, 0.25, 0.2], "turn": [0, 90, 0],
               "names": ["a", "b"], "numbers": [4, 5, 6],
               "target": { "object": "popup" }, "anchor": { "object": "Canvas/Popup" },
               "receiver": { "object": "popup" }, "items": [ { "object": "popup" }, { "object": "canvas" } ],
               "song": { "title": "Nightfall", "year": 2021 }, "songs": [ { "title": "One" }, { "title": "Two", "year": 2 } ],
               "notes": { "asset": "notes.txt" },
               "onTap": [ { "target": "popup", "behaviour": "Receiver", "method": "Hear", "arg": "tapped" },
                          { "target": "popup", "behaviour": "SceneObject", "method": "SetActive", "arg": false } ],
               "hidden": 42 } } ],
            "children": [
              { "name": "Popup", "id": "popup", "position": [0, 1, 0], "scale": 2,
                "behaviours": [ { "type": "Receiver" }, { "type": "custom.renamed", "enabled": false } ] } ] } ] }
        """;

    [Fact]
    public void A_scene_file_fills_every_kind_of_field_and_links_before_creation_callbacks()
    {
        Write("Main", Full);
        // Full refers to this asset, and a missing asset fails the whole load, so the file must
        // exist before LoadScene.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "hello notes");
        var op = SceneManager.LoadScene("Main");
        Assert.Null(op.Error);
        Assert.Equal(1, op.Scene!.BuildIndex);

        var canvas = SceneObject.Find("Canvas")!;
        var e = canvas.GetBehaviour<Everything>()!;
        var popup = SceneObject.Find("Popup")!;
        Assert.Equal(5, canvas.Layer);
        Assert.Equal("UI", canvas.Tag);
        Assert.Equal(Vector2.One, canvas.Rect.AnchorMax);
        Assert.True(e.createdWithFields);
        Assert.Equal((3, 2.5f, 0.25, "Grüße ✓", true, Mood.Excited), (e.count, e.speed, e.ratio, e.label, e.flag, e.mood));
        Assert.Equal(Color.FromBytes(0xFF, 0x5A, 0x36), e.tint);
        // Colours come in two forms: a hex string with byte channels, and an array of floats that
        // can also carry alpha.
        Assert.Equal(new Color(0, 0.5f, 1, 0.5f), e.tint2);
        Assert.Equal(new Vector3(1, 2, 3), e.offset);
        Assert.Equal(new Vector2(750, 88), e.size);
        Assert.Equal(new Rect(0.7f, 0.6f, 0.25f, 0.2f), e.area);
        // The file gives Euler angles in degrees. A turn of 90 about Y carries +Z onto +X, which
        // is compared by distance because the rotation is not exact in floats.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, e.turn)) < 1e-4f);
        Assert.Equal(["a", "b"], e.names);
        Assert.Equal([4, 5, 6], e.numbers);
        Assert.Same(popup, e.target);
        Assert.Same(popup.Transform, e.anchor);
        // The field's type decides what a link yields: the same "popup" link gives the object
        // itself, its Transform or its Receiver behaviour.
        Assert.Same(popup.GetBehaviour<Receiver>(), e.receiver);
        Assert.Equal([popup, canvas], e.items);
        Assert.Equal(("Nightfall", 2021), (e.song.title, e.song.year));
        Assert.Equal(["One", "Two"], e.songs.Select(s => s.title));
        Assert.Equal("hello notes", e.notes!.Text);
        Assert.Equal(42, e.Hidden);
        // A single number for scale is spread over all three axes.
        Assert.Equal(new Vector3(2, 2, 2), popup.Transform.LocalScale);
        Assert.False(popup.GetBehaviour<RenamedBehaviour>()!.Enabled);

        // Runs the two calls from the file in turn: Hear with "tapped", then SetActive with false.
        // The behaviour name "SceneObject" addresses the object itself and not a behaviour on it.
        e.onTap.Invoke();
        Assert.Equal(["tapped"], popup.GetBehaviour<Receiver>()!.got);
        Assert.False(popup.ActiveSelf);
    }

    /// <summary>
    /// The messages lead to the spot: nested objects appear as a path such as "A/B", followed by
    /// the behaviour and the field. Unknown keys are errors, so a typo like "spede" is not skipped
    /// silently. An asset path that climbs out of the folder is answered as not found, the same as
    /// a missing file.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "spede": 1 } } ] } ] }""", "object \"Canvas\", behaviour Everything, field \"spede\": unknown field")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "behaviours": [ { "type": "NoSuchThing" } ] } ] } ] }""", "object \"A/B\": unknown behaviour type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "count": "three" } } ] } ] }""", "field \"count\": cannot use string \"three\" as Int32")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "target": { "object": "nowhere" } } } ] } ] }""", "field \"target\": linked object \"nowhere\" is not in this scene")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "mood": "Sleepy" } } ] } ] }""", "\"Sleepy\" is not one of Calm, Excited")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "notes": { "asset": "missing.txt" } } } ] } ] }""", "asset \"missing.txt\" (TextAsset) not found")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "colour": "red" } ] }""", "object \"Canvas\": unknown key \"colour\"")]
    [InlineData("""{ "objects": [ { "name": "Canvas" }, ] """, "not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Everything", "fields": { "notes": { "asset": "../../etc/passwd" } } } ] } ] }""", "asset \"../../etc/passwd\" (TextAsset) not found")]
    public void A_bad_scene_file_gives_an_error_naming_the_file_object_and_field(string json, string expected)
    {
        Write("Broken", json);
        var op = SceneManager.LoadScene("Broken");
        Assert.NotNull(op.Error);
        Assert.Contains("Broken.json", op.Error);
        Assert.Contains(expected, op.Error);
        // The same text must reach the log as an error, so a caller that ignores the returned
        // operation still leaves a trace.
        Assert.Contains(_t.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains(expected));
    }

    [Fact]
    public void Loading_by_build_index_and_asynchronously_completes_on_a_later_frame()
    {
        Write("Splash", """{ "objects": [ { "name": "Loader" } ] }""");
        Write("Main", """{ "objects": [ { "name": "Menu" } ] }""");
        Scene? loaded = null;
        _t.Game.Scenes.SceneLoaded += (s, _) => loaded = s;
        SceneManager.LoadScene(0);
        // No frame has been stepped yet, so the plain load must have raised SceneLoaded before
        // LoadScene returned.
        Assert.Equal("Splash", loaded?.Name);
        _t.Step();

        var op = SceneManager.LoadSceneAsync("Main");
        Assert.False(op.IsDone);
        // Until the next frame the old scene stays in place, so code that started the load can go
        // on using its objects.
        Assert.NotNull(SceneObject.Find("Loader"));
        _t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("Loader"));
        Assert.NotNull(SceneObject.Find("Menu"));
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_additive_load_keeps_the_current_scene()
    {
        Write("Splash", """{ "objects": [ { "name": "Loader" } ] }""");
        Write("Overlay", """{ "objects": [ { "name": "Scanner" } ] }""");
        SceneManager.LoadScene("Splash");
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.Find("Loader"));
        Assert.NotNull(SceneObject.Find("Scanner"));
        // An additive load adds objects but does not move the active scene, which stays Splash.
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_reported()
    {
        var op = SceneManager.LoadScene("Nowhere");
        Assert.True(op.IsDone);
        Assert.Contains("Scene \"Nowhere\" cannot be loaded", op.Error);
        // The build list has two entries, so index 7 is out of range and must give an error
        // result, not an exception.
        var byIndex = SceneManager.LoadScene(7);
        Assert.NotNull(byIndex.Error);
    }

    [Fact]
    public void Event_lists_run_scene_calls_and_code_listeners_and_remove_all_clears_only_listeners()
    {
        Write("Main", Full);
        // The content does not matter here, but without the file the load of Full would fail.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "x");
        SceneManager.LoadScene("Main");
        var e = SceneObject.Find("Canvas")!.GetBehaviour<Everything>()!;
        int heard = 0;
        e.onTap.AddListener(() => heard++);
        e.onTap.Invoke();
        e.onTap.RemoveAllListeners();
        e.onTap.Invoke();
        // The listener ran in the first Invoke and was gone before the second, so it is counted
        // once. The two calls from the scene file survive the removal.
        Assert.Equal(1, heard);
        Assert.Equal(2, e.onTap.Calls.Count);
    }

    [Fact]
    public void Removing_all_listeners_through_the_plain_event_type_also_clears_typed_listeners()
    {
        var changed = new EventList<float>();
        int typed = 0, plain = 0;
        changed.AddListener(_ => typed++);
        changed.AddListener(() => plain++);
        // Same object seen through its base type. The removal must reach the typed listeners as
        // well, or the later Invoke with 0.5 would still run one of them.
        EventList asPlain = changed;
        asPlain.RemoveAllListeners();
        changed.Invoke(0.5f);
        Assert.Equal((0, 0), (typed, plain));
    }
}
