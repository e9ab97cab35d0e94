/*
 * Checks path finding and walking on a navigation mesh made from box colliders marked as walkable
 * or as obstacles. A test sets up the floor and its obstacles, gives an agent a destination, reads
 * the path status at once, and then steps frames of 0.05 s while the agent walks. Other checks ask
 * the mesh directly which points can be walked on. Together they cover detours, stopping short,
 * unreachable goals, clearance from walls and edges, and climbing low steps.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class NavigationTests
{
    /// <summary>A 20 × 20 floor with a wall across the middle (z = 0) from x = -10 to x = 6, leaving a gap at the right.</summary>
    private static (TestWorld W, SceneObject Wall) Course()
    {
        // The world is returned undisposed, so the caller owns it and wraps it in a using block.
        var w = new TestWorld(frameSeconds: 0.05);
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.GetBehaviour<BoxCollider>()!.Navigation = NavigationArea.Walkable;
        // The wall is 1 deep, so its faces lie at z = -0.5 and 0.5; the clearances checked below
        // are measured from there.
        var wall = w.Box("wall", new Vector3(-2, 1, 0), new Vector3(16, 2, 1));
        wall.GetBehaviour<BoxCollider>()!.Navigation = NavigationArea.Obstacle;
        return (w, wall);
    }

    private static NavigationAgent Agent(Vector3 at)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        var a = o.AddBehaviour<NavigationAgent>();
        // At 4 units/s and 0.05 s per frame an agent covers 0.2 units a frame.
        a.Speed = 4;
        return a;
    }

    [Fact]
    public void AgentReachesItsDestinationAroundAnObstacle()
    {
        var (w, _) = Course();
        using (w)
        {
            var agent = Agent(new Vector3(-5, 0, -5));
            Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
            Assert.Equal(PathStatus.Complete, agent.PathStatus);
            // The straight line is only 10 long. Round the wall's end at x = 6 it is about 12
            // units each way, so more than 20 proves a detour; 200 frames allow 40 units.
            Assert.True(agent.RemainingDistance > 20, $"the way round is long: {agent.RemainingDistance}");
            Assert.False(agent.HasArrived);

            for (int i = 0; i < 200 && !agent.HasArrived; i++)
            {
                w.Frames(1);
                var p = agent.Transform.Position;
                // The limits add 0.3 to the wall's end at x = 6 and to its faces at 0.5, so
                // cutting the corner too closely fails as well.
                Assert.False(p.X < 6.3f && MathF.Abs(p.Z) < 0.8f, $"walked through the wall at {p}");
            }
            Assert.True(agent.HasArrived);
            Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-5, 0, 5)) < 1e-3f, $"{agent.Transform.Position}");
            Assert.Equal(0, agent.RemainingDistance);
        }
    }

    [Fact]
    public void AgentStopsShortByItsStoppingDistanceAndFacesItsWay()
    {
        var (w, _) = Course();
        using (w)
        {
            var agent = Agent(new Vector3(-8, 0, -5));
            agent.StoppingDistance = 2;
            agent.SetDestination(new Vector3(0, 0, -5));
            w.Frames(2); // turning at 360°/s: not yet round
            Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) < 0.9f);
            // Six frames in all allow 108° of turning, enough for the quarter turn towards +X.
            w.Frames(4);
            Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
            // The agent has 8 units to go and stops 2 short, at x = -2. Those 6 units take about
            // 30 frames, and the distance left stays 2 instead of dropping to 0.
            w.Frames(60);
            Assert.True(agent.HasArrived);
            Assert.Equal(-2, agent.Transform.Position.X, 0.01f);
            Assert.Equal(2, agent.RemainingDistance, 0.01f);
        }
    }

    [Fact]
    public void UnreachableDestinationGivesAPartialPathToTheNearestPoint()
    {
        var (w, _) = Course();
        using (w)
        {
            var agent = Agent(new Vector3(-5, 0, -5));
            // SetDestination also returns true for a goal that can only be approached; PathStatus
            // tells the two cases apart.
            Assert.True(agent.SetDestination(new Vector3(-5, 1, 0))); // inside the wall
            Assert.Equal(PathStatus.Partial, agent.PathStatus);
            w.Frames(100);
            Assert.True(agent.HasArrived);
            Assert.InRange(MathF.Abs(agent.Transform.Position.Z), 0.5f, 1.5f);
            Assert.True(NavigationMesh.Of(w.Game).IsWalkable(agent.Transform.Position));
        }
    }

    [Fact]
    public void TheMeshKeepsTheAgentRadiusFromObstaclesAndEdges()
    {
        var (w, _) = Course();
        using (w)
        {
            var mesh = NavigationMesh.Of(w.Game);
            Assert.True(mesh.IsWalkable(new Vector3(0, 0, 3)));
            Assert.False(mesh.IsWalkable(new Vector3(0, 0, 0.6f)));   // within the radius of the wall
            Assert.False(mesh.IsWalkable(new Vector3(9.8f, 0, 3)));   // at the floor's edge
            Assert.True(mesh.IsWalkable(new Vector3(8, 0, 0)));      // the gap
            // The sample point hangs above the wall, so the nearest walkable point must lie beside
            // the wall and down at floor height.
            Assert.True(mesh.SamplePosition(new Vector3(0, 5, 0.2f), out var nearest));
            Assert.True(MathF.Abs(nearest.Z) >= 0.9f && MathF.Abs(nearest.Z) <= 1.3f, $"{nearest}");
            Assert.Equal(0, nearest.Y, 1e-3f);
        }
    }
}

public class NavigationHeightTests
{
    [Fact]
    public void AgentsClimbOnlyLowStepsAndWalkOnTheirTop()
    {
        using var w = new TestWorld(frameSeconds: 0.05);
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.GetBehaviour<BoxCollider>()!.Navigation = NavigationArea.Walkable;
        // The table stands on the straight line from x = -6 to 6, so the agent has to go round it.
        var table = w.Box("table", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4)); // 1 unit high: too high to step on
        table.GetBehaviour<BoxCollider>()!.Navigation = NavigationArea.Walkable;
        var step = w.Box("step", new Vector3(6, 0.1f, 0), new Vector3(4, 0.2f, 4)); // 0.2 high: walkable
        step.GetBehaviour<BoxCollider>()!.Navigation = NavigationArea.Walkable;

        var o = new SceneObject("agent");
        o.Transform.Position = new Vector3(-6, 0, 0);
        var agent = o.AddBehaviour<NavigationAgent>();
        agent.SetDestination(new Vector3(6, 0.2f, 0));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        float maxY = 0;
        for (int i = 0; i < 200 && !agent.HasArrived; i++)
        {
            w.Frames(1);
            var p = o.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 2 && MathF.Abs(p.Z) < 2, $"walked over the table at {p}");
            // The highest point of the whole walk is kept, so a climb along the way shows even
            // though the agent ends on the step.
            maxY = MathF.Max(maxY, p.Y);
        }
        Assert.True(agent.HasArrived);
        Assert.Equal(0.2f, o.Transform.Position.Y, 1e-3f);
        Assert.True(maxY <= 0.2001f);
        // The destination is set before the status is read. A refused destination yields Invalid
        // and fails the check: the table top is marked walkable, yet can only be approached.
        Assert.Equal(PathStatus.Partial, agent.SetDestination(new Vector3(0, 1, 0)) ? agent.PathStatus : PathStatus.Invalid);
    }
}
