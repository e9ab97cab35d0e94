using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvana.Engine;

// The fixed step: sync, simulate, write poses back, then the pair events of the step.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: sync, simulate, write back, collect trigger changes.</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepIndex++;
        _inStep = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _inStep = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Jitter == null || b.BodyType == BodyType.Static) continue;
            ref var data = ref b.JitterData.Data;
            if (!data.IsActive)
            {
                // A body that fell asleep keeps the gravity added before the step (the solver no longer ran for it):
                // asleep is at rest.
                if (b.BodyType == BodyType.Dynamic && (data.Velocity.LengthSquared() > 0 || data.AngularVelocity.LengthSquared() > 0))
                    data.Velocity = data.AngularVelocity = JVector.Zero;
                continue;
            }
            if (b.MaxAngularVelocity < float.MaxValue)
            {
                Vector3 w = data.AngularVelocity;
                var clamped = b.ClampAngular(w);
                if (clamped != w) data.AngularVelocity = clamped;
            }
            var t = b.OwnTransform;
            t.SetPositionAndRotation(data.Position, data.Orientation);
            b.SyncedVersion = t.Version;
        }
        if (_triggerShapes > 0) DetectKinematicTriggers(); // without a trigger there is nothing for it to find
        PruneVanishedArbiters();
        CollectPairEvents();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSyncSeconds = (t1 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastSimulationSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastWriteBackSeconds = (t3 - t2) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Seconds the last step spent bringing the world up to date with the scene.</summary>
    public double LastSyncSeconds { get; private set; }

    /// <summary>Seconds the last step spent in the simulation itself.</summary>
    public double LastSimulationSeconds { get; private set; }

    /// <summary>Seconds the last step spent writing poses back and collecting pair events.</summary>
    public double LastWriteBackSeconds { get; private set; }

    /// <summary>
    /// The simulation never tests a kinematic body against static or other kinematic geometry, but a kinematic body
    /// (or a trigger on one) entering a trigger volume is an event all the same: test those overlaps here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.BodyType != BodyType.Kinematic || b.Jitter == null) continue;
            foreach (var shape in b.Jitter.Shapes)
            {
                if (shape is not ColliderShape mine) continue;
                var box = mine.WorldBoundingBox;
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not ColliderShape other || other.Owner == mine.Owner) continue;
                    if (!mine.Owner.IsTrigger && !other.Owner.IsTrigger) continue;
                    var ob = other.RigidBody;
                    if (ob == null || ob == b.Jitter || ob.MotionType == MotionType.Dynamic) continue; // dynamic pairs are the simulation's
                    if (ob.MotionType == MotionType.Kinematic && mine.Owner.Serial > other.Owner.Serial) continue; // once per pair
                    var pa = b.Jitter.Position; var qa = b.Jitter.Orientation;
                    var pb = ob.Position; var qb = ob.Orientation;
                    if (NarrowPhase.Overlap(mine, other, qa, qb, pa, pb)) TouchTrigger(mine.Owner, other.Owner);
                }
            }
        }
        _candidates.Clear();
    }
}
