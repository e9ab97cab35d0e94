using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Corvana.Engine;

// Ray casts against the colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>The layer of objects that ray casts pass through by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>The closest collider the ray hits within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0)) return false;
        if (!_inStep) Sync(0f);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        JVector o = ray.Origin, d = ray.Direction;
        bool found = float.IsFinite(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, ray.GetPoint(lambda), normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray hits, closest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        RaycastAll(ray, results, maxDistance, layerMask, hitTriggers, sync: true);

    /// <summary>Many casts in a row (building a navigation grid) sync once before the first.</summary>
    internal int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers, bool sync)
    {
        results.Clear();
        if (_disposed || !(maxDistance > 0)) return 0;
        if (sync && !_inStep) Sync(0f);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        JVector o = ray.Origin, d = ray.Direction;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, o, d);
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape cs || !RayFilter(cs)) continue;
            if (!cs.RayCast(o, d, out JVector normal, out float lambda) || lambda > maxDistance) continue;
            // A compound or mesh collider may be hit through several shapes: keep its nearest.
            int existing = results.FindIndex(h => h.Collider == cs.Owner);
            var hit = new RaycastHit(cs.Owner, ray.GetPoint(lambda), normal, lambda);
            if (existing < 0) results.Add(hit);
            else if (lambda < results[existing].Distance) results[existing] = hit;
        }
        _candidates.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape cs && cs.Owner.Registered && (_rayMask & (1 << (cs.Owner.Object.Layer & 31))) != 0 &&
        (_rayTriggers || !cs.Owner.IsTrigger);
}
