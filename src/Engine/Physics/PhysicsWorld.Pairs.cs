using System.Numerics;
using Jitter2.Dynamics;

namespace Corvana.Engine;

// Touching collider pairs: the simulation's contacts (arbiters) grouped per pair of colliders, and trigger overlaps.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<ArbiterKey, PairKey> _arbiters = new();
    private readonly Dictionary<PairKey, Pair> _pairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PairKey> _removeKeys = new();
    private readonly List<ArbiterKey> _removeArbiters = new();
    private readonly List<Pair> _watched = new(); // pairs looked at after every step, in the order they began
    private int _watchedAt = -1; // Game.BehaviourListChanges when the watched list was last rebuilt
    private bool _pruneArbiters;

    /// <summary>
    /// The pair events of a step that no callback raises: trigger stays and exits, and contact stays. Only the watched
    /// pairs are looked at (triggers, and touching pairs whose colliders listen for stays), so a pile of bodies nobody
    /// listens to costs nothing here; the watched list is rebuilt whenever the behaviours of any of the game's objects have changed.
    /// </summary>
    private void CollectPairEvents()
    {
        int changes = Volatile.Read(ref _game.BehaviourListChanges);
        if (changes != _watchedAt) RebuildWatched(changes);
        int kept = 0;
        for (int i = 0; i < _watched.Count; i++)
        {
            var pair = _watched[i];
            if (pair.A == null) // released since the last step
            {
                pair.Watched = false;
                _pairPool.Push(pair);
                continue;
            }
            if (pair.Trigger)
            {
                if (pair.LastSeen == _stepIndex)
                {
                    if (pair.Began && WantsAny(pair, CbTriggerStay)) Queue(EventKind.TriggerStay, pair.A, pair.B, default, default, default);
                    pair.Began = true;
                }
                else if (BothResting(pair.A, pair.B))
                {
                    pair.LastSeen = _stepIndex; // sleeping bodies are not tested; they still overlap
                }
                else
                {
                    Queue(EventKind.TriggerExit, pair.A, pair.B, default, default, default);
                    _pairs.Remove(new PairKey(pair.A, pair.B));
                    pair.A = pair.B = null!;
                    pair.Watched = false;
                    _pairPool.Push(pair);
                    continue;
                }
            }
            else if (pair.Arbiters > 0 && pair.Arbiter != null)
            {
                ReadContact(pair.Arbiter, pair.A, out var point, out var normal, out var rel);
                Queue(EventKind.ContactStay, pair.A, pair.B, point, normal, rel);
            }
            _watched[kept++] = pair;
        }
        _watched.RemoveRange(kept, _watched.Count - kept);
    }

    /// <summary>Looks again at every pair: which to watch after each step, now that behaviours have come or gone.</summary>
    private void RebuildWatched(int changes)
    {
        _watchedAt = changes;
        foreach (var pair in _watched)
        {
            pair.Watched = false;
            if (pair.A == null) _pairPool.Push(pair);
        }
        _watched.Clear();
        foreach (var pair in _pairs.Values)
            if (pair.Trigger || WantsAny(pair, CbStay)) Watch(pair);
    }

    private void Watch(Pair pair)
    {
        if (pair.Watched) return;
        pair.Watched = true;
        _watched.Add(pair);
    }

    private static bool BothResting(Collider a, Collider b) => Resting(a) && Resting(b);

    private static bool Resting(Collider c)
    {
        if (c.Shapes.Count == 0) return false;
        var j = c.Shapes[0].RigidBody;
        return j == null || j.MotionType == MotionType.Static || !j.IsActive;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (_arbiters.TryGetValue(key, out var known))
        {
            // Raised for both bodies, or the pair's arbiter was replaced without an end: keep the pair, use the new one.
            if (_pairs.TryGetValue(known, out var existing)) existing.Arbiter = arbiter;
            return;
        }
        if (!_shapeById.TryGetValue(key.Key1, out var s1) || !_shapeById.TryGetValue(key.Key2, out var s2)) return;
        var pk = new PairKey(s1.Owner, s2.Owner);
        _arbiters[key] = pk;
        if (!_pairs.TryGetValue(pk, out var pair))
        {
            pair = RentPair(pk, trigger: false);
            _pairs[pk] = pair;
            if (WantsAny(pair, CbStay)) Watch(pair);
        }
        pair.Arbiters++;
        pair.Arbiter = arbiter;
        if (pair.Arbiters == 1 && !pair.Began)
        {
            pair.Began = true;
            ReadContact(arbiter, pair.A, out var point, out var normal, out var rel);
            Queue(EventKind.ContactBegin, pair.A, pair.B, point, normal, rel);
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_arbiters.Remove(key, out var pk)) return;
        if (!_pairs.TryGetValue(pk, out var pair)) return;
        pair.Arbiters--;
        if (pair.Arbiter == arbiter) pair.Arbiter = null;
        if (pair.Arbiters <= 0)
        {
            var va = VelocityOf(pair.A) - VelocityOf(pair.B);
            Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, va);
            ReleasePair(pk);
        }
    }

    /// <summary>
    /// The simulation drops contacts without an end event when bodies or shapes are removed (handled where we remove
    /// them) and may do so when a body changes how it moves. After such a change, pairs whose contacts are gone end
    /// here, and the others keep a contact that is still valid.
    /// </summary>
    private void PruneVanishedArbiters()
    {
        if (!_pruneArbiters) return;
        _pruneArbiters = false;
        if (_arbiters.Count == 0) return;
        _removeArbiters.Clear();
        foreach (var (key, pk) in _arbiters)
        {
            if (_world.GetArbiter(key.Key1, key.Key2, out var live))
            {
                if (_pairs.TryGetValue(pk, out var p)) p.Arbiter = live;
            }
            else
            {
                _removeArbiters.Add(key);
            }
        }
        foreach (var key in _removeArbiters)
        {
            if (!_arbiters.Remove(key, out var pk) || !_pairs.TryGetValue(pk, out var pair)) continue;
            pair.Arbiters--;
            if (pair.Arbiters > 0) continue;
            Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, VelocityOf(pair.A) - VelocityOf(pair.B));
            ReleasePair(pk);
        }
        _removeArbiters.Clear();
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.Jitter != null ? (Vector3)c.Body.Jitter.Velocity : Vector3.Zero;

    private void ReadContact(Arbiter arbiter, Collider a, out Vector3 point, out Vector3 normal, out Vector3 relative)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        uint mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & 1) == 0)
        {
            if ((mask & 2) != 0) c = ref data.Contact1;
            else if ((mask & 4) != 0) c = ref data.Contact2;
            else if ((mask & 8) != 0) c = ref data.Contact3;
        }
        point = (Vector3)(b1.Position + c.RelativePosition1);
        normal = c.Normal;
        // The normal points towards body 1; turn it towards a.
        bool aIsFirst = _shapeById.TryGetValue(data.Key.Key1, out var s1) && s1.Owner == a;
        if (aIsFirst) normal = -normal;
        relative = VelocityOf(a) - VelocityOf(aIsFirst ? OwnerOf(data.Key.Key2) : OwnerOf(data.Key.Key1));
    }

    private Collider? OwnerOfOrNull(ulong id) => _shapeById.TryGetValue(id, out var s) ? s.Owner : null;
    private Collider OwnerOf(ulong id) => OwnerOfOrNull(id) ?? throw new InvalidOperationException("Unknown shape.");

    internal void TouchTrigger(Collider a, Collider b)
    {
        if (!LayersCollide(a, b)) return;
        var pk = new PairKey(a, b);
        if (!_pairs.TryGetValue(pk, out var pair))
        {
            pair = RentPair(pk, trigger: true);
            _pairs[pk] = pair;
            Watch(pair);
            Queue(EventKind.TriggerEnter, pair.A, pair.B, default, default, default);
        }
        pair.LastSeen = _stepIndex; // the step being simulated
    }

    private Pair RentPair(PairKey key, bool trigger)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = key.A;
        p.B = key.B;
        p.Trigger = trigger;
        p.Arbiters = 0;
        p.Arbiter = null;
        p.Began = false;
        p.LastSeen = 0;
        return p;
    }

    private void ReleasePair(PairKey key)
    {
        if (!_pairs.Remove(key, out var p)) return;
        p.Arbiter = null;
        p.A = p.B = null!;
        if (!p.Watched) _pairPool.Push(p); // a watched pair goes back to the pool when the watched list drops it
    }

    /// <summary>Ends every pair a collider takes part in (its shapes left the world).</summary>
    private void EndPairsOf(Collider c)
    {
        _removeKeys.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.A != c && pair.B != c) continue;
            if (pair.Trigger) Queue(EventKind.TriggerExit, pair.A, pair.B, default, default, default);
            else if (pair.Began) Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, default);
            _removeKeys.Add(key);
        }
        if (_removeKeys.Count == 0) return;
        _removeArbiters.Clear();
        foreach (var (ak, pk) in _arbiters)
            if (_removeKeys.Contains(pk)) _removeArbiters.Add(ak);
        foreach (var ak in _removeArbiters) _arbiters.Remove(ak);
        _removeArbiters.Clear();
        foreach (var key in _removeKeys) ReleasePair(key);
        _removeKeys.Clear();
    }

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public bool Began;
        public int Arbiters;
        public Arbiter? Arbiter;
        public int LastSeen;
        public bool Watched;
    }

    private readonly struct PairKey : IEquatable<PairKey>
    {
        public PairKey(Collider a, Collider b)
        {
            if (a.Serial <= b.Serial) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public Collider A { get; }
        public Collider B { get; }

        public bool Equals(PairKey other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);
    }
}
