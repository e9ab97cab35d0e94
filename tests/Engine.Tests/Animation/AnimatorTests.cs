/*
 * Checks the animator's state machine: a controller loaded from JSON picks the current state from
 * triggers, booleans and exit times, and the state's clip moves the object. Tests share one
 * controller text and one Setup, change parameters, step frames of 0.125 s and read the state name
 * and position. A parameter change is acted on in the next frame, so a test must step the world
 * before it looks at the state. The last tests cover controllers that are refused at load and
 * parameter calls that are only logged.
 */
using System.Numerics;
using System.Text;
using Corvana.Engine.Tests.Physics;

namespace Corvana.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Two transitions are there as traps. Opening to Idle also waits for OpenBook, so a trigger
    /// that outlived its first use would carry the book on to Idle. The "any" transition fires
    /// whenever isTracking is false, from whichever state is current. Closed and Idle have no clip.
    /// </summary>
    private const string Book = """
        {
          "format": 1,
          "parameters": [ { "name": "OpenBook", "type": "trigger" }, { "name": "CloseBook", "type": "trigger" }, { "name": "isTracking", "type": "bool" } ],
          "defaultState": "Closed",
          "states": [
            { "name": "Closed" },
            { "name": "Opening", "clip": "opening" },
            { "name": "Open", "clip": "open" },
            { "name": "Idle" }
          ],
          "transitions": [
            { "from": "Closed", "to": "Opening", "conditions": [ { "parameter": "OpenBook" } ] },
            { "from": "Opening", "to": "Open", "exitTime": 1 },
            { "from": "Open", "to": "Closed", "conditions": [ { "parameter": "CloseBook" } ] },
            { "from": "Opening", "to": "Idle", "conditions": [ { "parameter": "OpenBook" } ] },
            { "from": "any", "to": "Idle", "conditions": [ { "parameter": "isTracking", "mode": "ifNot" } ], "exitTime": 0 },
            { "from": "Idle", "to": "Closed", "conditions": [ { "parameter": "isTracking" } ] }
          ],
          "clips": {
            "opening": { "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 10, 0] } ] } ] },
            "open": { "wrapMode": "Loop", "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 10, 0] }, { "time": 1, "value": [0, 20, 0] } ] } ] }
          }
        }
        """;

    /// <summary>
    /// The start position differs from the clips in x and z, which they write as 0, so a restored
    /// pose can be told from an animated one. isTracking is set before the first frame because it
    /// starts false, and the "any" transition would then lead to Idle.
    /// </summary>
    private static (TestWorld, SceneObject, Animator) Setup()
    {
        var w = new TestWorld(frameSeconds: 0.125);
        var o = new SceneObject("book");
        o.Transform.LocalPosition = new Vector3(5, 5, 5);
        var animator = o.AddBehaviour<Animator>();
        animator.Controller = AnimatorController.Load("book", Encoding.UTF8.GetBytes(Book));
        animator.SetBool("isTracking", true);
        return (w, o, animator);
    }

    [Fact]
    public void ATriggerMovesToTheNextStateOnce()
    {
        var (w, o, animator) = Setup();
        using (w)
        {
            w.Frames(3);
            Assert.Equal("Closed", animator.CurrentState);
            animator.SetTrigger("OpenBook");
            w.Frames(1);
            Assert.Equal("Opening", animator.CurrentState); // not on to Idle: the trigger was used up
            Assert.False(animator.IsTriggerSet("OpenBook"));
            // The frame that took the trigger entered Opening at time 0, so these four make 0.5 s
            // and y is half of 10.
            w.Frames(4); // half-way through the opening
            Assert.Equal("Opening", animator.CurrentState);
            Assert.Equal(5, o.Transform.LocalPosition.Y, 1e-4f);
            // Four frames bring the clip from 0.5 s to its end at 1 s; the fifth leaves room for
            // the change of state.
            w.Frames(5); // exit time reached: Open
            Assert.Equal("Open", animator.CurrentState);
            animator.SetTrigger("CloseBook");
            w.Frames(1);
            Assert.Equal("Closed", animator.CurrentState);
        }
    }

    [Fact]
    public void BooleansDriveTransitionsFromAnyState()
    {
        var (w, _, animator) = Setup();
        using (w)
        {
            w.Frames(1);
            animator.SetBool("isTracking", false);
            w.Frames(1);
            Assert.Equal("Idle", animator.CurrentState);
            w.Frames(3);
            Assert.Equal("Idle", animator.CurrentState); // an any-state transition does not restart its own target
            animator.SetBool("isTracking", true);
            Assert.True(animator.GetBool("isTracking"));
            // Idle has no clip and no exit time, so the condition alone lets it leave.
            w.Frames(1);
            Assert.Equal("Closed", animator.CurrentState);
        }
    }

    [Fact]
    public void DisablingFreezesThePoseAndRebindRestoresTheStart()
    {
        var (w, o, animator) = Setup();
        using (w)
        {
            w.Frames(1);
            animator.SetTrigger("OpenBook");
            w.Frames(3); // entered Opening, then 2 × 0.125 s
            Assert.Equal(2.5f, o.Transform.LocalPosition.Y, 1e-4f);
            animator.Enabled = false;
            w.Frames(4);
            Assert.Equal(2.5f, o.Transform.LocalPosition.Y, 1e-4f);
            Assert.Equal("Opening", animator.CurrentState);
            // Time stood still while disabled: the clip goes on from 0.25 s to 0.375 s, giving
            // 3.75, and does not skip the four missed frames.
            animator.Enabled = true;
            w.Frames(1);
            Assert.Equal(3.75f, o.Transform.LocalPosition.Y, 1e-4f);

            // Works at once, without a frame: default state, default parameters and the position
            // from before the clip wrote to it. With isTracking false again, a caller who wants to
            // stay in Closed must set it before the next frame.
            animator.Rebind();
            Assert.Equal("Closed", animator.CurrentState);
            Assert.False(animator.GetBool("isTracking"));
            Assert.Equal(new Vector3(5, 5, 5), o.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData("""{ "states": [] }""", "no states")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "unknown state \"B\"")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "B" } ], "transitions": [ { "from": "A", "to": "B" } ] }""", "needs conditions or an exit time")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "B" } ], "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "Go" } ] } ] }""", "unknown parameter \"Go\"")]
    [InlineData("""{ "parameters": [ { "name": "x", "type": "colour" } ], "states": [ { "name": "A" } ] }""", "type")]
    public void BadControllersAreRefused(string json, string message)
    {
        // The message must name the controller as well as the fault, so that an author with many
        // files can find the right one.
        var ex = Assert.Throws<FormatException>(() => AnimatorController.Load("ctl", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("\"ctl\"", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void UnknownParametersAreReportedAndIgnored()
    {
        var (w, _, animator) = Setup();
        using (w)
        {
            // Added after Setup, so the two warnings counted below can only come from the two
            // calls that follow.
            var sink = new MemoryLogSink();
            w.Game.Logger.AddSink(sink);
            animator.SetTrigger("Nope");
            // The name exists but as a bool, so the call is dropped and the value stays true as
            // Setup left it.
            animator.SetFloat("isTracking", 3); // wrong type
            Assert.True(animator.GetBool("isTracking"));
            Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Warning));
        }
    }
}
