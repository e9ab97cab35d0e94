/*
 * Writes a scene, an animation clip and an animator controller as JSON into a temporary folder,
 * loads the scene by name and checks that the described objects really work. The first frame
 * checks values read from the file, the next 99 let physics, particles and animation play out, and
 * a trigger then drives the animator. Object names, asset file names and parameter names tie the
 * three texts to each other and to the assertions, so they must be changed together.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>Physics, animation and particles set up entirely from a scene file and the clip assets beside it.</summary>
public class SceneFileTests
{
    private const string Scene = """
        {
          "format": 1,
          "name": "PhysicsSample",
          "objects": [
            { "name": "Floor", "position": [0, -0.5, 0], "behaviours": [
              { "type": "BoxCollider", "fields": { "Size": [20, 1, 20], "Navigation": "Walkable" } } ] },
            { "name": "Ball", "position": [0, 3, 0], "tag": "interactable", "behaviours": [
              { "type": "SphereCollider", "fields": { "Radius": 0.5 } },
              { "type": "RigidBody", "fields": { "Mass": 2, "Drag": 0.1, "Constraints": "FreezePositionX, FreezePositionZ", "MaxAngularVelocity": 3 } } ] },
            { "name": "Spinner", "position": [5, 1, 0], "behaviours": [
              { "type": "Animation", "fields": { "Clip": { "asset": "spin.json" } } } ] },
            { "name": "Book", "behaviours": [
              { "type": "Animator", "fields": { "Controller": { "asset": "book.json" }, "Clips": [ { "asset": "spin.json" } ] } } ] },
            { "name": "Sparks", "position": [-5, 1, 0], "behaviours": [
              { "type": "ParticleSystem", "fields": {
                "EmissionRate": 0, "Looping": false, "StartLifetime": [1, 1],
                "Bursts": [ { "Time": 0, "Count": 25 } ], "Shape": "Sphere", "StartColor": "#FFAA00" } } ] }
          ]
        }
        """;

    /// <summary>
    /// One turn in two seconds, 180° per second. The keys 0 and 360 are the same orientation, so
    /// the clip turns only because the angles themselves are interpolated.
    /// </summary>
    private const string Spin = """
        { "format": 1, "wrapMode": "Loop", "curves": [
          { "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 360, 0] } ] } ] }
        """;

    /// <summary>
    /// Closed has no clip, so the book rests until OpenBook is set. Spinning names the same file
    /// that the Book's Animator lists under Clips.
    /// </summary>
    private const string BookController = """
        { "format": 1, "parameters": [ { "name": "OpenBook", "type": "trigger" } ],
          "states": [ { "name": "Closed" }, { "name": "Spinning", "clip": "spin.json" } ],
          "transitions": [ { "from": "Closed", "to": "Spinning", "conditions": [ { "parameter": "OpenBook" } ] } ] }
        """;

    [Fact]
    public void ASceneFileSetsUpBodiesCollidersClipsAndParticles()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvana-physcene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "PhysicsSample.json"), Scene);
            File.WriteAllText(Path.Combine(dir, "spin.json"), Spin);
            File.WriteAllText(Path.Combine(dir, "book.json"), BookController);
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it loads from.
            using var w = new TestWorld();
            w.Game.Scenes.AddSource(new FolderSceneSource(dir));
            w.Game.Scenes.LoadScene("PhysicsSample");
            w.Frames(1);
            var ball = SceneObject.Find("Ball")!;
            var rb = ball.GetBehaviour<RigidBody>()!;
            Assert.Equal(2, rb.Mass);
            Assert.Equal(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, rb.Constraints);
            var sparks = SceneObject.Find("Sparks")!.GetBehaviour<ParticleSystem>()!;
            // The burst is due at time 0, so all 25 particles exist after a single frame. They
            // live for 1 s and are gone at the 2 s check below.
            Assert.Equal(25, sparks.ParticleCount);
            Assert.Equal(Color.ParseHex("#FFAA00"), sparks.Colors[0]);

            w.Frames(99); // 2 s
            Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
            Assert.Equal(0, sparks.ParticleCount);
            // Cast straight down from above, the ray meets the ball, whose top is near y = 1,
            // before the floor at y = 0.
            Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
            Assert.Equal("interactable", hit.Object.Tag);
            var spinner = SceneObject.Find("Spinner")!;
            Assert.True(spinner.GetBehaviour<Engine.Animation>()!.IsPlaying);
            Assert.True(NavigationMesh.Of(w.Game).IsWalkable(new Vector3(3, 0, 3)));

            var book = SceneObject.Find("Book")!;
            var animator = book.GetBehaviour<Animator>()!;
            animator.SetTrigger("OpenBook");
            // The first frame takes the transition and the other 25 play 0.5 s of the clip, a
            // quarter of the turn. One frame is worth 3.6°, so the 0.5° tolerance catches a count
            // that is off by one.
            w.Frames(26); // entered, then half a second of a 2 s turn
            Assert.Equal("Spinning", animator.CurrentState);
            Assert.Equal(90, book.Transform.LocalEulerAngles.Y, 0.5f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
