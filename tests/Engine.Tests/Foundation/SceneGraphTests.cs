/*
 * Covers the object tree in memory: poses, parenting, activity, behaviour lookup, copying,
 * destruction and layout rectangles. Each test that creates objects first opens a TestGame and
 * disposes it at the end, and new objects join that game's active scene without being passed to
 * it. Steps of the game stand for frames, which matters for destruction because it is delayed.
 * Poses are compared through Near, as rotations leave small rounding errors.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.Engine.Tests;

public class SceneGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        using var t = new TestGame();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The child is placed before the parent moves, so the checks below also show that its
        // world pose follows later changes of the parent.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // +90 about Y turns +X into -Z (left-handed, like most engines): (1,0,0)*2 -> (0,0,-2), then +10 in X.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        // TransformPoint of the child's local position must equal the child's world position, and
        // the inverse must lead back to (1,0,0).
        Near(child.Transform.Position, parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_the_world_pose()
    {
        using var t = new TestGame();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(3, 4, 5);
        a.Transform.EulerAngles = new Vector3(10, 20, 30);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(-1, 2, 0);
        b.Transform.EulerAngles = new Vector3(0, 45, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var before = a.Transform.Position;
        var forward = a.Transform.Forward;

        // The new parent is moved, turned by 45 degrees and scaled by 2, so the local pose of a
        // has to be recalculated to leave the world pose unchanged.
        a.Transform.SetParent(b.Transform, worldPositionStays: true);

        Near(before, a.Transform.Position);
        Near(forward, a.Transform.Forward);
        Assert.Same(b, a.Parent);
        // An object with a parent must leave the scene's root list, or it would be reached twice
        // in a walk from the roots.
        Assert.DoesNotContain(a, t.Game.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// The expected direction is the normalised target, as the eye stands at the origin: (-2,2,-2)
    /// has length 3.464, and 2 / 3.464 is 0.57735. The row looking straight down has its direction
    /// parallel to the vertical axis, where a sideways axis cannot be had from a cross product with
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 0, 1)]
    [InlineData(5, 0, 0, 1, 0, 0)]
    [InlineData(0, -3, 0, 0, -1, 0)]
    [InlineData(-2, 2, -2, -0.57735f, 0.57735f, -0.57735f)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestGame();
        var o = new SceneObject("eye");
        o.Transform.LookAt(new Vector3(x, y, z));
        Near(new Vector3(fx, fy, fz), o.Transform.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(15, 250, 40)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Rotations are compared, not angles, since different angles can describe the same turn. q
        // and -q are the same rotation too, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Active_in_hierarchy_follows_ancestors_and_find_skips_inactive_objects()
    {
        using var t = new TestGame();
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        var label = new SceneObject("Label");
        panel.Transform.SetParent(root.Transform);
        label.Transform.SetParent(panel.Transform);

        panel.SetActive(false);
        // Switching the panel off leaves the label's own flag alone; the label is inactive through
        // its ancestor.
        Assert.True(label.ActiveSelf);
        Assert.False(label.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Label"));
        Assert.Same(label, SceneObject.FindIncludingInactive("Label"));
        // A name with slashes is followed as a path from the root down.
        Assert.Same(label, SceneObject.FindIncludingInactive("Canvas/Panel/Label"));

        panel.SetActive(true);
        Assert.Same(label, SceneObject.Find("Label"));
    }

    private sealed class Marker : Behaviour { public int value; }
    private sealed class Other : Behaviour { }

    [Fact]
    public void Behaviours_are_found_on_the_object_in_parents_and_in_children()
    {
        using var t = new TestGame();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var top = root.AddBehaviour<Marker>();
        top.value = 1;
        var low = leaf.AddBehaviour<Marker>();
        low.value = 3;
        leaf.AddBehaviour<Other>();

        // The search starts at the object itself, so leaf finds its own marker, while mid has none
        // and climbs to root.
        Assert.Same(low, leaf.GetBehaviourInParent<Marker>());
        Assert.Same(top, mid.GetBehaviourInParent<Marker>());
        Assert.Same(top, root.GetBehaviourInChildren<Marker>());
        Assert.Same(low, mid.GetBehaviourInChildren<Marker>());
        // The order is parent before child, so 1 from root comes ahead of 3 from leaf.
        Assert.Equal([1, 3], root.GetBehavioursInChildren<Marker>().Select(m => m.value));

        mid.SetActive(false);
        // The leaf's own flag is still on, but its parent mid is off, and that is enough to skip
        // it.
        Assert.Equal([1], root.GetBehavioursInChildren<Marker>().Select(m => m.value));
        Assert.Equal([1, 3], root.GetBehavioursInChildren<Marker>(includeInactive: true).Select(m => m.value));
        Assert.Null(mid.GetBehaviourInChildren<Other>());
        Assert.NotNull(mid.GetBehaviourInChildren<Other>(includeInactive: true));
    }

    /// <summary>
    /// Holds one field for each case that copying must tell apart: links to objects and behaviours,
    /// a list of links, a plain data object, a simple value and an event list.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public SceneObject? target;
        public Linked? peer;
        public List<SceneObject> items = new();
        public Payload payload = new();
        public float speed;
        public EventList clicked = new();
    }

    public sealed class Payload { public string title = ""; public List<int> numbers = new(); }

    [Fact]
    public void Instantiate_deep_copies_fields_and_remaps_links_inside_the_copy()
    {
        using var t = new TestGame();
        var outside = new SceneObject("outside");
        var root = new SceneObject("card");
        root.Transform.Position = new Vector3(1, 2, 3);
        var child = new SceneObject("title");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddBehaviour<Linked>();
        var b = child.AddBehaviour<Linked>();
        a.target = child;
        a.peer = b;
        a.items.Add(child);
        // This object lies outside the copied tree, so it has no counterpart in the copy and the
        // link must still point to it afterwards.
        a.items.Add(outside);
        a.payload.title = "Hello";
        a.payload.numbers.Add(7);
        a.speed = 2.5f;
        a.clicked.Calls.Add(new EventCall { Target = child, BehaviourType = "SceneObject", Method = "SetActive", Argument = false, HasArgument = true });

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetBehaviour<Linked>()!;
        var cchild = copy.FindChild("title")!;

        Assert.NotSame(root, copy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(cchild, ca.target);
        Assert.Same(cchild.GetBehaviour<Linked>(), ca.peer);
        // Both rules in one list: the first entry now points to the copied child, the second still
        // to the shared outside object.
        Assert.Equal([cchild, outside], ca.items);
        Assert.NotSame(a.payload, ca.payload);
        Assert.Equal("Hello", ca.payload.title);
        // Adding to the copy's list must leave the source with its single 7, which shows that the
        // nested list was copied and not shared.
        ca.payload.numbers.Add(8);
        Assert.Single(a.payload.numbers);
        Assert.Equal(2.5f, ca.speed);

        // The target of the stored call is remapped as well: the copied title is switched off and
        // the source title stays on.
        ca.clicked.Invoke();
        Assert.False(cchild.ActiveSelf);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_takes_the_children()
    {
        using var t = new TestGame();
        // The journal is static, shared by the recorders on both objects, so the test installs its
        // own list and takes it away again at the end.
        var journal = Recorder.Journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddBehaviour<Recorder>();
        child.AddBehaviour<Recorder>();
        t.Step();
        // Clears what was recorded up to and during the first frame, leaving room for the
        // destruction entries alone.
        journal.Clear();

        SceneObject.Destroy(parent);
        // Destroy only queues the object. Until the frame ends both parent and child can still be
        // found and used.
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(SceneObject.Find("c"));
        t.Step();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("c"));
        Assert.Contains("c.destroy", journal);
        Assert.Contains("p.destroy", journal);
        // The parent is reported once, and the extra frame further down must add nothing to the
        // journal.
        Assert.Equal(1, journal.Count(j => j == "p.destroy"));
        journal.Clear();
        t.Step();
        Assert.Empty(journal);
        Recorder.Journal = null;
    }

    [Fact]
    public void A_parent_cannot_go_under_its_own_descendant()
    {
        using var t = new TestGame();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Such a link would close a loop, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Layout_rectangles_resolve_against_the_parent()
    {
        using var t = new TestGame();
        var o = new SceneObject("panel");
        var r = o.Rect;
        // The margins are taken from each side of 750 x 1334: the width is 750 - 32 - 32 = 686 and
        // the height 1334 - 10 - 100 = 1224. y counts from the bottom, so the rectangle starts at
        // (32, 10).
        r.Stretch(left: 32, bottom: 10, right: 32, top: 100);
        var rect = r.Compute(new Rect(0, 0, 750, 1334));
        Assert.Equal(new Rect(32, 10, 686, 1224), rect);

        // With both anchors on one point, SizeDelta is the full size. The pivot at the middle of
        // the top edge gives x = 375 - 100 = 275 and y = 1334 - 24 - 88 = 1222.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(200, 88);
        r.AnchoredPosition = new Vector2(0, -24);
        Assert.Equal(new Rect(275, 1334 - 24 - 88, 200, 88), r.Compute(new Rect(0, 0, 750, 1334)));
    }
}
