using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Corvana.Engine;

/// <summary>
/// The physics of one game (a Jitter2 world). It steps in the frame loop's fixed step: first it brings the world up to
/// date with the scene (moved transforms, changed colliders and bodies, forces added since the last step), then it steps,
/// then it writes the poses of moving bodies back to their transforms. Contact and trigger callbacks are collected during
/// the step and delivered on the main thread right after it. Nothing is allocated per step once the scene is settled.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Game _game;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _lone = new(); // the colliders the collider pass looks at: all but the riders
    private bool _loneStale = true;
    private long _fullPassKey = long.MinValue;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _stepIndex;
    private bool _inStep;
    private bool _disposed;
    private bool _directSphereContacts = true;

    private PhysicsWorld(Game game)
    {
        _game = game;
        _world = new World();
        _world.AllowDeactivation = true;
        Array.Fill(_layerMasks, uint.MaxValue);
        _contactFilter = new ContactFilter(this);
        _edgeFilter = _world.NarrowPhaseFilter;
        _triggerFilter = new TriggerFilter(this, _edgeFilter);
        UpdateFilters();
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayFilter = RayFilter;
        Gravity = new Vector3(0, -9.81f, 0);
        game.Loop.FixedStep += Step;
        game.Loop.AfterFixedStep += DeliverEvents;
    }

    /// <summary>The physics world of a game, made on first use.</summary>
    public static PhysicsWorld Of(Game game) => game.GetService(static g => new PhysicsWorld(g));

    /// <summary>The physics world of the game on this thread.</summary>
    public static PhysicsWorld Current => Of(Game.Current);

    /// <summary>Acceleration of every body that uses gravity (default 9.81 down).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Solver iterations per step (more is stiffer and slower; default 6).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.Item1;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.Item2);
    }

    /// <summary>Velocity relaxation iterations after the solver in each step (default 4).</summary>
    public int RelaxationIterations
    {
        get => _world.SolverIterations.Item2;
        set => _world.SolverIterations = (_world.SolverIterations.Item1, Math.Max(0, value));
    }

    /// <summary>
    /// Whether sphere–sphere and sphere–box contacts are computed directly (closest points, exact) instead of through
    /// the general convex test every other pair of shapes goes through. The contacts are the same; they cost a fraction
    /// (default true). Trigger pairs always take the general path.
    /// </summary>
    public bool DirectSphereContacts
    {
        get => _directSphereContacts;
        set
        {
            _directSphereContacts = value;
            UpdateFilters();
        }
    }

    /// <summary>Sub-steps per fixed step (default 1).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether bodies that have come to rest stop being simulated until something touches them (default true).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Touching shape pairs the solver works on now.</summary>
    public int ActiveContactCount => _world.RawData.ActiveContacts.Length;

    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public int StepCount => _stepIndex;

    public void Dispose()
    {
        if (_disposed) return;
        _game.Loop.FixedStep -= Step;
        _game.Loop.AfterFixedStep -= DeliverEvents;
        _disposed = true;
        _world.Dispose();
    }
}
