using System.Numerics;

namespace Corvana.Engine;

/// <summary>How much of the way to its destination a path reaches.</summary>
public enum PathStatus { None, Complete, Partial, Invalid }

/// <summary>
/// A walkable grid over the scene's static geometry: the top of every collider flagged <see cref="NavigationArea.Walkable"/>
/// is floor, every collider flagged <see cref="NavigationArea.Obstacle"/> (and the edge of the floor) is kept
/// <see cref="AgentRadius"/> away from. Built on first use from the colliders enabled at that time; call
/// <see cref="Rebuild"/> after moving flagged geometry. Paths are A* over the grid's 8 neighbours, then shortened to
/// straight runs where the way is clear.
/// </summary>
public sealed class NavigationMesh
{
    private readonly Game _game;
    private bool _built;
    private Vector2 _origin;
    private int _width, _depth;
    private bool[] _walkable = [];
    private float[] _height = [];
    private readonly PriorityQueue<int, float> _open = new();
    private float[] _cost = [];
    private int[] _parent = [];
    private readonly List<int> _cells = new();
    private readonly List<RaycastHit> _hits = new();

    private NavigationMesh(Game game) => _game = game;

    public static NavigationMesh Of(Game game) => game.GetService(static g => new NavigationMesh(g));

    /// <summary>Side of a grid cell in world units.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>How far agents keep from obstacles and from the edge of the floor.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>The largest height difference between neighbouring cells that an agent steps over.</summary>
    public float MaxStepHeight { get; set; } = 0.4f;

    public int WalkableCellCount
    {
        get
        {
            EnsureBuilt();
            return _walkable.Count(w => w);
        }
    }

    /// <summary>Builds the grid again from the flagged colliders now enabled.</summary>
    public void Rebuild()
    {
        _built = true;
        var world = PhysicsWorld.Of(_game);
        world.SyncTransforms();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in world.Colliders)
        {
            if (c.Navigation != NavigationArea.Walkable || c.IsTrigger) continue;
            var (bmin, bmax) = c.BoundsNow;
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
            any = true;
        }
        if (!any)
        {
            _width = _depth = 0;
            _walkable = [];
            _height = [];
            Log.Warning("The navigation mesh has no walkable geometry: flag floor colliders as walkable.");
            return;
        }
        float cell = Math.Max(CellSize, 0.01f);
        _origin = new Vector2(min.X, min.Z);
        _width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        _depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        int n = _width * _depth;
        var floor = new bool[n];
        _height = new float[n];
        float top = max.Y + 1;
        for (int z = 0; z < _depth; z++)
        {
            for (int x = 0; x < _width; x++)
            {
                var p = CellCenter(x, z);
                world.RaycastAll(new Ray(new Vector3(p.X, top, p.Y), -Vector3.UnitY), _hits, float.PositiveInfinity, Physics.AllLayers, hitTriggers: false, sync: false);
                foreach (var h in _hits)
                {
                    if (h.Collider.Navigation == NavigationArea.None) continue;
                    floor[z * _width + x] = h.Collider.Navigation == NavigationArea.Walkable;
                    _height[z * _width + x] = h.Point.Y;
                    break;
                }
            }
        }
        // Keep the agent's radius away from every cell that is not floor (obstacles and the floor's edge).
        _walkable = (bool[])floor.Clone();
        int r = (int)MathF.Ceiling(AgentRadius / cell - 0.5f);
        if (r > 0)
        {
            for (int z = 0; z < _depth; z++)
                for (int x = 0; x < _width; x++)
                {
                    if (floor[z * _width + x] && !(x == 0 || z == 0 || x == _width - 1 || z == _depth - 1)) continue;
                    for (int dz = -r; dz <= r; dz++)
                        for (int dx = -r; dx <= r; dx++)
                        {
                            if (dx * dx + dz * dz > r * r) continue;
                            int cx = x + dx, cz = z + dz;
                            if ((uint)cx < (uint)_width && (uint)cz < (uint)_depth) _walkable[cz * _width + cx] = false;
                        }
                }
        }
        _cost = new float[n];
        _parent = new int[n];
    }

    private void EnsureBuilt()
    {
        if (!_built) Rebuild();
    }

    private Vector2 CellCenter(int x, int z) => _origin + new Vector2((x + 0.5f) * CellSize, (z + 0.5f) * CellSize);

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - _origin.Y) / CellSize);
        return (uint)x < (uint)_width && (uint)z < (uint)_depth;
    }

    private bool Walkable(int x, int z) => (uint)x < (uint)_width && (uint)z < (uint)_depth && _walkable[z * _width + x];

    /// <summary>Whether an agent may stand at the point (its x and z).</summary>
    public bool IsWalkable(Vector3 p)
    {
        EnsureBuilt();
        return CellOf(p, out int x, out int z) && _walkable[z * _width + x];
    }

    /// <summary>The walkable point nearest to <paramref name="p"/> within a distance, on the floor's surface.</summary>
    public bool SamplePosition(Vector3 p, out Vector3 nearest, float maxDistance = float.PositiveInfinity)
    {
        EnsureBuilt();
        nearest = p;
        int best = NearestWalkableCell(p, maxDistance);
        if (best < 0) return false;
        nearest = CellPoint(best);
        if (CellOf(p, out int x, out int z) && z * _width + x == best) nearest = new Vector3(p.X, _height[best], p.Z);
        return true;
    }

    private Vector3 CellPoint(int cell)
    {
        var c = CellCenter(cell % _width, cell / _width);
        return new Vector3(c.X, _height[cell], c.Y);
    }

    private int NearestWalkableCell(Vector3 p, float maxDistance)
    {
        if (_width == 0) return -1;
        int x0 = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / CellSize), 0, _width - 1);
        int z0 = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / CellSize), 0, _depth - 1);
        if (_walkable[z0 * _width + x0] && CellOf(p, out _, out _)) return z0 * _width + x0;
        int best = -1;
        float bestD = maxDistance * maxDistance;
        int maxRing = Math.Max(_width, _depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Once a cell is found, rings further out than its distance cannot be nearer.
            if (best >= 0 && (ring - 1) * CellSize * (ring - 1) * CellSize > bestD) break;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = x0 + dx, z = z0 + dz;
                    if (!Walkable(x, z)) continue;
                    var c = CellCenter(x, z);
                    float d = Vector2.DistanceSquared(c, new Vector2(p.X, p.Z));
                    if (d <= bestD)
                    {
                        bestD = d;
                        best = z * _width + x;
                    }
                }
        }
        return best;
    }

    /// <summary>
    /// A path of corner points from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/>. When the
    /// destination cannot be reached the path leads to the reachable point closest to it (status Partial).
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBuilt();
        corners.Clear();
        int start = NearestWalkableCell(from, float.PositiveInfinity);
        int goal = NearestWalkableCell(to, float.PositiveInfinity);
        if (start < 0 || goal < 0) return PathStatus.Invalid;
        bool goalIsExact = CellOf(to, out int tx, out int tz) && tz * _width + tx == goal;

        Array.Fill(_cost, float.PositiveInfinity);
        _open.Clear();
        _cost[start] = 0;
        _parent[start] = -1;
        _open.Enqueue(start, Heuristic(start, goal));
        int closest = start;
        float closestH = Heuristic(start, goal);
        while (_open.TryDequeue(out int cell, out float f))
        {
            if (cell == goal) { closest = goal; break; }
            float g = _cost[cell];
            if (f - Heuristic(cell, goal) > g + 1e-4f) continue; // a stale entry
            int cx = cell % _width, cz = cell / _width;
            float h = Heuristic(cell, goal);
            if (h < closestH) { closestH = h; closest = cell; }
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!Walkable(nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz) || !Walkable(cx, cz + dz))) continue; // no corner cutting
                    int next = nz * _width + nx;
                    if (MathF.Abs(_height[next] - _height[cell]) > MaxStepHeight) continue;
                    float step = dx != 0 && dz != 0 ? 1.41421356f : 1f;
                    float ng = g + step;
                    if (ng >= _cost[next]) continue;
                    _cost[next] = ng;
                    _parent[next] = cell;
                    _open.Enqueue(next, ng + Heuristic(next, goal));
                }
        }

        _cells.Clear();
        for (int c = closest; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();

        var startPoint = CellOf(from, out int fx, out int fz) && fz * _width + fx == start ? new Vector3(from.X, _height[start], from.Z) : CellPoint(start);
        corners.Add(startPoint);
        // Straighten: from each corner go to the furthest cell in plain sight.
        int i = 0;
        var current = startPoint;
        while (i < _cells.Count - 1)
        {
            int j = _cells.Count - 1;
            while (j > i + 1 && !Clear(current, CellPoint(_cells[j]))) j--;
            current = CellPoint(_cells[j]);
            corners.Add(current);
            i = j;
        }
        bool complete = closest == goal;
        if (complete && goalIsExact)
        {
            var end = new Vector3(to.X, _height[goal], to.Z);
            if (corners.Count > 1 && Clear(corners[^2], end)) corners[^1] = end;
            else if (corners[^1] != end) corners.Add(end);
        }
        if (corners.Count == 1) corners.Add(corners[0]);
        return complete && goalIsExact ? PathStatus.Complete : PathStatus.Partial;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % _width - b % _width), dz = Math.Abs(a / _width - b / _width);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>True when the straight line between two points crosses walkable cells only.</summary>
    private bool Clear(Vector3 a, Vector3 b)
    {
        float dist = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(dist / (CellSize * 0.25f)));
        float last = float.NaN;
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            if (!CellOf(p, out int x, out int z) || !_walkable[z * _width + x]) return false;
            float h = _height[z * _width + x];
            if (!float.IsNaN(last) && MathF.Abs(h - last) > MaxStepHeight) return false;
            last = h;
        }
        return true;
    }
}

/// <summary>
/// Walks its object over the navigation mesh to a destination: <see cref="Speed"/> in units per second, turning to face
/// where it goes, stopping <see cref="StoppingDistance"/> short. <see cref="RemainingDistance"/> is the length of the
/// path still ahead; <see cref="HasArrived"/> says the walk is over.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private readonly List<Vector3> _corners = new();
    private int _next;
    private Vector3 _velocity;

    [SceneField] public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second the agent turns towards its way.</summary>
    [SceneField] public float AngularSpeed { get; set; } = 360f;
    [SceneField] public float StoppingDistance { get; set; }
    /// <summary>Height of the object's origin above the floor.</summary>
    [SceneField] public float BaseOffset { get; set; }
    [SceneField] public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination { get; private set; }
    public PathStatus PathStatus { get; private set; }
    public bool HasPath => _corners.Count > 0 && _next < _corners.Count;
    public IReadOnlyList<Vector3> Corners => _corners;
    public Vector3 Velocity => _velocity;

    /// <summary>Length of the path still ahead (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var p = Feet;
            float d = 0;
            for (int i = _next; i < _corners.Count; i++)
            {
                d += Vector3.Distance(p, _corners[i]);
                p = _corners[i];
            }
            return d;
        }
    }

    /// <summary>True when the agent has no path left or stands within the stopping distance of its end.</summary>
    public bool HasArrived => !HasPath || RemainingDistance <= StoppingDistance + 1e-3f;

    private Vector3 Feet => Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>Plans a path to a point; false when there is no walkable floor at all.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var mesh = NavigationMesh.Of(Object.Game);
        PathStatus = mesh.FindPath(Feet, target, _corners);
        _next = _corners.Count > 1 ? 1 : _corners.Count;
        return PathStatus != PathStatus.Invalid;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _velocity = Vector3.Zero;
        PathStatus = PathStatus.None;
    }

    /// <summary>Puts the agent at a point at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position + new Vector3(0, BaseOffset, 0);
    }

    protected internal override void OnFrame()
    {
        _velocity = Vector3.Zero;
        if (IsStopped || !HasPath) return;
        float budget = Speed * Time.Delta;
        if (budget <= 0) return;
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance) return;
        budget = Math.Min(budget, remaining - StoppingDistance);
        var p = Feet;
        var start = p;
        while (budget > 0 && _next < _corners.Count)
        {
            var target = _corners[_next];
            float d = Vector3.Distance(p, target);
            if (d <= budget)
            {
                p = target;
                budget -= d;
                _next++;
            }
            else
            {
                p += (target - p) / d * budget;
                budget = 0;
            }
        }
        var delta = p - start;
        Transform.Position = p + new Vector3(0, BaseOffset, 0);
        if (Time.Delta > 0) _velocity = delta / Time.Delta;
        var flat = new Vector3(delta.X, 0, delta.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-10f)
        {
            var want = MathUtil.LookRotation(flat, Vector3.UnitY);
            float maxTurn = AngularSpeed * MathUtil.Deg2Rad * Time.Delta;
            var cur = Transform.Rotation;
            float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cur, want)), 0, 1));
            Transform.Rotation = angle <= maxTurn || angle < 1e-5f ? want : Quaternion.Slerp(cur, want, maxTurn / angle);
        }
        if (_next >= _corners.Count) _corners.Clear();
    }
}
