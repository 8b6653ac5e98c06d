using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// A character that walks on the navigation mesh. Setting a destination plans a path at once;
/// the navigation stage then moves the agent along it at <see cref="speed"/>, accelerating and
/// braking, keeping apart from other agents and obstacles when avoidance is on, and writes the
/// object's position (mesh height + <see cref="baseOffset"/>) and facing unless told not to.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Turn speed in degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public float baseOffset;
    public float radius = 0.5f;
    public float height = 2f;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool autoBraking = true;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.Simple;
    /// <summary>Whether other agents steer round this one and keep out of it; off for companions that may crowd another.</summary>
    public bool avoidedByOthers = true;

    private bool _isStopped;
    private NavigationSystem? _system;
    private NavMeshData? _mesh;
    private int _tri = -1;
    private int _meshVersion = -1;
    private Vector3 _pos;             // on the mesh surface (no base offset)
    private Vector3 _lastWritten;     // what this agent last wrote to the transform
    private bool _wroteTransform;
    private Vector3 _velocity, _desired;

    private readonly NavMeshPath _path = new();
    private float[] _after = new float[16]; // path length from corner i to the end
    private int _corner;
    private bool _hasPath, _pathPending, _hasDestination;
    private Vector3 _destination;
    private float _remaining = float.PositiveInfinity;

    /// <summary>How far from the mesh the agent may stand and still find its footing when placed.</summary>
    private float SnapDistance => MathF.Max(NavMesh.StartSnapDistance, height);

    /// <summary>
    /// How far above or below its feet a walking agent looks for ground straight under it. Kept
    /// small so that stepping into a hole under a block lands on the hole's edge, not on the block.
    /// </summary>
    private float StepDy => MathF.Max(0.5f, height * 0.25f);

    public bool isStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    public bool isOnNavMesh => _mesh is not null && _tri >= 0 && isActiveAndEnabled;
    public bool hasPath => _hasPath;
    public bool pathPending => _pathPending;
    public NavMeshPathStatus pathStatus => _path.status;
    /// <summary>Length of the rest of the path: infinite while unknown, exactly 0 once arrived.</summary>
    public float remainingDistance => _pathPending ? float.PositiveInfinity : _remaining;
    public NavMeshPath path => _path;

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = NavMesh.IsFinite(value) ? value : Vector3.Zero;
    }

    public Vector3 desiredVelocity => _desired;

    /// <summary>The corner the agent is walking towards, or its position when it has no path.</summary>
    public Vector3 steeringTarget => _hasPath ? _path.cornerBuffer[_corner] : _pos;

    /// <summary>
    /// The agent's simulated position. Setting it puts it on the mesh (a point off the mesh lands on
    /// the nearest mesh point) and, with <see cref="updatePosition"/>, moves the object there.
    /// </summary>
    public Vector3 nextPosition
    {
        get => _pos + new Vector3(0f, baseOffset, 0f);
        set
        {
            if (!NavMesh.IsFinite(value)) return;
            Vector3 p = value - new Vector3(0f, baseOffset, 0f);
            EnsureMesh();
            if (_mesh is not null)
            {
                _tri = _mesh.Relocate(_tri, ref p, StepDy);
            }
            else if (_system is not null && _system.Locate(p, float.PositiveInfinity, out NavMeshData? m, out int t, out Vector3 c))
            {
                _mesh = m;
                _tri = t;
                p = c;
            }
            _pos = p;
            if (updatePosition) WriteTransform();
        }
    }

    public Vector3 destination
    {
        get => _hasDestination ? _destination : _pos;
        set => SetDestination(value);
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not on a mesh or the target is not a point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.IsFinite(target) || !isActiveAndEnabled) return false;
        _destination = target;
        _hasDestination = true;
        SyncFromTransform();
        EnsureMesh();
        if (_mesh is null || _tri < 0)
        {
            _pos = FromTransform();
            TryLocate();
        }
        return Plan();
    }

    /// <summary>Plans a path to <paramref name="target"/> into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.ClearCorners();
        EnsureMesh();
        if (_mesh is null || _tri < 0 || !NavMesh.IsFinite(target)) return false;
        return _mesh.FindPath(_pos, _tri, target, result) != NavMeshPathStatus.PathInvalid;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _pathPending = false;
        _hasDestination = false;
        _path.ClearCorners();
        _remaining = float.PositiveInfinity;
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.IsFinite(position)) return false;
        _system ??= Runtime.Current.GetOrAddSystem(static () => new NavigationSystem());
        Vector3 p = position - new Vector3(0f, baseOffset, 0f);
        if (!_system.Locate(p, SnapDistance, out NavMeshData? m, out int t, out Vector3 c)) return false;
        ResetPath();
        _mesh = m;
        _tri = t;
        _meshVersion = _system.meshVersion;
        _pos = c;
        _velocity = Vector3.Zero;
        if (updatePosition) WriteTransform();
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/>, kept on the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (!NavMesh.IsFinite(offset)) return;
        SyncFromTransform();
        nextPosition = nextPosition + offset;
    }

    protected internal override void OnEnable()
    {
        _system = Runtime.Current.GetOrAddSystem(static () => new NavigationSystem());
        _system.Add(this);
        _pos = FromTransform();
        _wroteTransform = false;
        _mesh = null;
        _tri = -1;
        TryLocate();
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        ResetPath();
        _velocity = _desired = Vector3.Zero;
        _mesh = null;
        _tri = -1;
    }

    // ---- the navigation step ----

    private Vector3 FromTransform() => transform.position - new Vector3(0f, baseOffset, 0f);

    private void TryLocate()
    {
        if (_system is null) return;
        _meshVersion = _system.meshVersion;
        if (_system.Locate(_pos, SnapDistance, out NavMeshData? m, out int t, out Vector3 c))
        {
            _mesh = m;
            _tri = t;
            _pos = c;
        }
        else
        {
            _mesh = null;
            _tri = -1;
        }
    }

    /// <summary>Finds the footing again when meshes came or went since the agent last looked.</summary>
    private void EnsureMesh()
    {
        if (_system is null || _system.meshVersion == _meshVersion) return;
        bool had = _hasPath;
        TryLocate();
        if (had && _hasDestination) _pathPending = true;
    }

    /// <summary>Game code that moved the object moves the agent with it.</summary>
    private void SyncFromTransform()
    {
        if (!updatePosition || !_wroteTransform) return;
        Vector3 now = transform.position;
        if (now == _lastWritten) return;
        Vector3 p = now - new Vector3(0f, baseOffset, 0f);
        if (_mesh is not null) _tri = _mesh.Relocate(_tri, ref p, StepDy);
        _pos = p;
        WriteTransform();
    }

    private void WriteTransform()
    {
        Vector3 p = _pos + new Vector3(0f, baseOffset, 0f);
        // A standing agent leaves its object alone: every write marks the whole tree under it as
        // moved (bones, ragdoll bodies, colliders), which costs each idle character every frame.
        if (!_wroteTransform || transform.position != p) transform.position = p;
        _lastWritten = transform.position;
        _wroteTransform = true;
    }

    private bool Plan()
    {
        _pathPending = false;
        _hasPath = false;
        if (_mesh is null || _tri < 0)
        {
            _path.ClearCorners();
            _remaining = float.PositiveInfinity;
            return false;
        }
        NavMeshPathStatus status = _mesh.FindPath(_pos, _tri, _destination, _path);
        if (status == NavMeshPathStatus.PathInvalid)
        {
            _remaining = float.PositiveInfinity;
            return false;
        }
        int n = _path.count;
        if (_after.Length < n) _after = new float[Math.Max(n, _after.Length * 2)];
        _after[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_path.cornerBuffer[i], _path.cornerBuffer[i + 1]);
        _corner = Math.Min(1, n - 1);
        _hasPath = true;
        _remaining = _after[0];
        return true;
    }

    internal void Step(NavigationSystem sys, float dt)
    {
        _system = sys;
        SyncFromTransform();
        EnsureMesh();
        if (_mesh is null || _tri < 0)
        {
            TryLocate();
            if (_mesh is null) return;
        }
        if (_pathPending) Plan();

        Vector3[] corners = _path.cornerBuffer;
        int last = _path.count - 1;
        float stepLen = MathF.Max(speed, 0f) * dt;
        Vector3 dir = Vector3.Zero;
        _desired = Vector3.Zero;
        if (_hasPath)
        {
            // pass corners that are reached
            while (_corner < last && Flat(corners[_corner] - _pos).Length() <= MathF.Max(stepLen, 0.1f)) _corner++;
            Vector3 toCorner = Flat(corners[_corner] - _pos);
            float dCorner = toCorner.Length();
            _remaining = dCorner + _after[_corner];
            if (_corner == last && _remaining <= MathF.Max(stoppingDistance, 1e-4f))
            {
                Arrive(stoppingDistance <= 0f);
                return;
            }
            if (!_isStopped)
            {
                dir = dCorner > 1e-6f ? toCorner / dCorner : Vector3.Zero;
                float want = MathF.Max(speed, 0f);
                if (autoBraking && _corner == last && acceleration > 0f)
                    want = MathF.Min(want, MathF.Sqrt(2f * acceleration * MathF.Max(0f, _remaining - stoppingDistance)) + acceleration * dt);
                _desired = dir * want;
            }
        }

        Vector3 steer = _desired;
        bool avoid = obstacleAvoidanceType == ObstacleAvoidanceType.Simple;
        if (avoid && (_hasPath || _velocity != Vector3.Zero)) steer += Avoidance(sys, dir);
        steer = Vector3.ClampMagnitude(steer, MathF.Max(speed, 0f));

        float accel = acceleration > 0f ? acceleration * dt : float.PositiveInfinity;
        _velocity = Vector3.MoveTowards(Flat(_velocity), steer, accel);
        Vector3 move = _velocity * dt;

        // the last leg ends inside this step: land on the end (or the stopping distance) exactly
        if (_hasPath && !_isStopped && _corner == last && _remaining - stoppingDistance <= move.Length() + 1e-4f && Vector3.Dot(move, dir) > 0f)
        {
            Arrive(stoppingDistance <= 0f);
            return;
        }

        if (move != Vector3.Zero)
        {
            Vector3 p = _pos + move;
            if (avoid) Separate(sys, ref p);
            _tri = _mesh.Relocate(_tri, ref p, StepDy);
            _pos = p;
        }
        if (_hasPath) _remaining = Flat(corners[_corner] - _pos).Length() + _after[_corner];

        if (updatePosition) WriteTransform();
        if (updateRotation) Turn(dt);
    }

    private void Arrive(bool snapToEnd)
    {
        if (snapToEnd)
        {
            Vector3 end = _path.cornerBuffer[_path.count - 1];
            Vector3 p = end;
            _tri = _mesh!.Relocate(_tri, ref p, SnapDistance);
            _pos = p;
        }
        else
        {
            // stop at the stopping distance along the last leg
            Vector3 end = _path.cornerBuffer[_path.count - 1];
            Vector3 to = Flat(end - _pos);
            float d = to.Length();
            if (d > stoppingDistance && d > 1e-6f)
            {
                Vector3 p = _pos + to / d * (d - stoppingDistance);
                _tri = _mesh!.Relocate(_tri, ref p, SnapDistance);
                _pos = p;
            }
        }
        _hasPath = false;
        _remaining = 0f;
        _velocity = _desired = Vector3.Zero;
        if (updatePosition) WriteTransform();
    }

    private void Turn(float dt)
    {
        Vector3 v = Flat(_velocity);
        if (v.LengthSquared() < 1e-6f) return;
        Quaternion target = Rotations.LookRotation(v, Vector3.UnitY);
        transform.rotation = Quaternion.RotateTowards(transform.rotation, target, MathF.Max(angularSpeed, 0f) * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Steering away from nearby agents and obstacles, with a sideways push past what is straight ahead.</summary>
    private Vector3 Avoidance(NavigationSystem sys, Vector3 dir)
    {
        Vector2 p = new(_pos.X, _pos.Z);
        Vector2 d2 = new(dir.X, dir.Z);
        Vector2 push = Vector2.Zero;
        float look = radius * 2f + MathF.Max(speed, 0f) * 0.25f;
        List<NavMeshAgent> agents = sys.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent o = agents[i];
            if (o == this || !o.avoidedByOthers || o._mesh != _mesh || o._tri < 0) continue;
            if (MathF.Abs(o._pos.Y - _pos.Y) > MathF.Max(height, o.height)) continue;
            Vector2 away = p - new Vector2(o._pos.X, o._pos.Z);
            float dist = away.Length();
            float range = radius + o.radius + look;
            if (dist >= range) continue;
            Vector2 n = dist > 1e-5f ? away / dist : Perp(d2 == Vector2.Zero ? Vector2.UnitY : d2);
            push += Push(n, dist - (radius + o.radius), look, d2);
        }
        for (int i = 0; i < sys.footprintCount; i++)
        {
            ref ObstacleFootprint f = ref sys.footprints[i];
            if (f.maxY < _pos.Y || f.minY > _pos.Y + height) continue;
            f.Nearest(p, out Vector2 n, out float dist);
            if (dist - radius >= look) continue;
            push += Push(n, dist - radius, look, d2);
        }
        return new Vector3(push.X, 0f, push.Y) * MathF.Max(speed, 0f);
    }

    /// <summary>Away from a neighbour's nearest point (normal n, clearance gap), stronger when closer; round it when it is ahead.</summary>
    private static Vector2 Push(Vector2 n, float gap, float look, Vector2 dir)
    {
        float w = Math.Clamp(1f - gap / look, 0f, 2f);
        Vector2 f = n * w;
        float ahead = -Vector2.Dot(n, dir);
        if (ahead > 0f)
        {
            // pass on the side the neighbour is not on; straight ahead passes to the right
            Vector2 side = Perp(dir);
            float s = Vector2.Dot(n, side);
            // nearly head-on counts as head-on, so rounding noise cannot flip the side from frame to frame
            f += (s > -0.1f ? side : -side) * (w * ahead);
        }
        return f;
    }

    /// <summary>The right-hand side of a ground direction (x right, z forward).</summary>
    private static Vector2 Perp(Vector2 d) => new(d.Y, -d.X);

    /// <summary>Pushes a new position out of overlaps with other agents and obstacles.</summary>
    private void Separate(NavigationSystem sys, ref Vector3 p3)
    {
        Vector2 p = new(p3.X, p3.Z);
        List<NavMeshAgent> agents = sys.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent o = agents[i];
            if (o == this || !o.avoidedByOthers || o._mesh != _mesh || o._tri < 0) continue;
            if (MathF.Abs(o._pos.Y - p3.Y) > MathF.Max(height, o.height)) continue;
            Vector2 away = p - new Vector2(o._pos.X, o._pos.Z);
            float dist = away.Length();
            float min = radius + o.radius;
            if (dist >= min || dist < 1e-6f) continue;
            // the moving agent gives way in full: the other may be standing still
            p += away / dist * (min - dist);
        }
        for (int i = 0; i < sys.footprintCount; i++)
        {
            ref ObstacleFootprint f = ref sys.footprints[i];
            if (f.maxY < p3.Y || f.minY > p3.Y + height) continue;
            f.Nearest(p, out Vector2 n, out float dist);
            if (dist < radius) p += n * (radius - dist);
        }
        p3.X = p.X;
        p3.Z = p.Y;
    }
}
