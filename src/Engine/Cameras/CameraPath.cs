using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Cameras;

/// <summary>A point of a camera path, local to the path's transform, with the camera's roll there (degrees).</summary>
public struct Waypoint(Vector3 position, float roll = 0f)
{
    public Vector3 position = position;
    public float roll = roll;
}

/// <summary>How a position along a path is measured.</summary>
public enum PathUnits
{
    /// <summary>0 at the first waypoint, 1 at the end of the path.</summary>
    Normalized,
    /// <summary>World distance along the path from the first waypoint.</summary>
    Distance,
}

/// <summary>
/// A path through waypoints, in order, in the space of its transform; virtual cameras ride it as a
/// dolly track. Segments are straight, or Catmull-Rom curves through the waypoints with
/// <see cref="smooth"/>. Positions along it are measured by distance or normalised to [0, 1].
/// </summary>
public sealed class CameraPath : Behaviour
{
    private const int SamplesPerCurvedSegment = 16;

    private Waypoint[] _waypoints = [];
    private bool _looped, _smooth;

    // World-space samples along the path: point, cumulative distance, and waypoint parameter (for roll).
    private Vector3[] _points = [];
    private float[] _dist = [];
    private float[] _param = [];
    private int _count;
    private int _builtTransformVersion = -1;
    private bool _dirty = true;

    /// <summary>The waypoints, in path order. After changing an element in place call <see cref="InvalidateDistanceCache"/>.</summary>
    public Waypoint[] waypoints
    {
        get => _waypoints;
        set
        {
            _waypoints = value ?? [];
            _dirty = true;
        }
    }

    /// <summary>The path runs from the last waypoint back to the first.</summary>
    public bool looped
    {
        get => _looped;
        set { _looped = value; _dirty = true; }
    }

    /// <summary>Curves through the waypoints instead of straight segments.</summary>
    public bool smooth
    {
        get => _smooth;
        set { _smooth = value; _dirty = true; }
    }

    public void InvalidateDistanceCache() => _dirty = true;

    /// <summary>World length of the whole path.</summary>
    public float PathLength
    {
        get
        {
            EnsureBuilt();
            return _count == 0 ? 0f : _dist[_count - 1];
        }
    }

    public float ToDistance(float position, PathUnits units) => units == PathUnits.Distance ? position : position * PathLength;

    public float ToNormalized(float position, PathUnits units)
    {
        if (units == PathUnits.Normalized) return position;
        float len = PathLength;
        return len > 0f ? position / len : 0f;
    }

    /// <summary>The world point at <paramref name="position"/> along the path (clamped to its ends, or wrapped when looped).</summary>
    public Vector3 EvaluatePosition(float position, PathUnits units = PathUnits.Normalized)
    {
        int i = Locate(position, units, out float u);
        if (i < 0) return transformOrOrigin;
        return i + 1 < _count ? Vector3.Lerp(_points[i], _points[i + 1], u) : _points[i];
    }

    /// <summary>The roll in degrees at <paramref name="position"/>, interpolated between waypoints.</summary>
    public float EvaluateRoll(float position, PathUnits units = PathUnits.Normalized)
    {
        int i = Locate(position, units, out float u);
        if (i < 0) return 0f;
        float p = i + 1 < _count ? _param[i] + (_param[i + 1] - _param[i]) * u : _param[i];
        int n = _waypoints.Length;
        int a = Math.Clamp((int)MathF.Floor(p), 0, n - 1);
        int b = _looped ? (a + 1) % n : Math.Min(a + 1, n - 1);
        return _waypoints[a].roll + (_waypoints[b].roll - _waypoints[a].roll) * (p - MathF.Floor(p));
    }

    /// <summary>The direction of travel at <paramref name="position"/> (world, unit length).</summary>
    public Vector3 EvaluateTangent(float position, PathUnits units = PathUnits.Normalized)
    {
        int i = Locate(position, units, out _);
        if (i < 0 || _count < 2) return Vector3.UnitZ;
        int a = Math.Min(i, _count - 2);
        Vector3 d = _points[a + 1] - _points[a];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Facing along the path, rolled by the waypoints' roll.</summary>
    public Quaternion EvaluateOrientation(float position, PathUnits units = PathUnits.Normalized)
    {
        Quaternion look = Rotations.LookRotation(EvaluateTangent(position, units), Vector3.UnitY);
        return look * Quaternion.AngleAxis(EvaluateRoll(position, units), Vector3.UnitZ);
    }

    /// <summary>The position along the path nearest to a world point, in <paramref name="units"/>.</summary>
    public float FindClosestPosition(Vector3 worldPoint, PathUnits units = PathUnits.Normalized)
    {
        EnsureBuilt();
        if (_count == 0) return 0f;
        float best = float.MaxValue, bestDist = 0f;
        if (_count == 1) return 0f;
        for (int i = 0; i + 1 < _count; i++)
        {
            Vector3 a = _points[i], ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(worldPoint - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(worldPoint, a + ab * u);
            if (d2 < best)
            {
                best = d2;
                bestDist = _dist[i] + (_dist[i + 1] - _dist[i]) * u;
            }
        }
        return units == PathUnits.Distance ? bestDist : ToNormalized(bestDist, PathUnits.Distance);
    }

    private Vector3 transformOrOrigin => gameObject is null ? Vector3.Zero : transform.position;

    /// <summary>Finds the sample segment holding <paramref name="position"/>; -1 when the path has no waypoint.</summary>
    private int Locate(float position, PathUnits units, out float u)
    {
        EnsureBuilt();
        u = 0f;
        if (_count == 0) return -1;
        float total = _dist[_count - 1];
        if (_count == 1 || total <= 0f) return 0;
        float d = units == PathUnits.Distance ? position : position * total;
        if (!float.IsFinite(d)) d = 0f;
        if (_looped) d = Mathf.Repeat(d, total);
        else d = Math.Clamp(d, 0f, total);
        // binary search for the last sample at or before d
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_dist[mid] <= d) lo = mid; else hi = mid;
        }
        float seg = _dist[lo + 1] - _dist[lo];
        u = seg > 0f ? (d - _dist[lo]) / seg : 0f;
        return lo;
    }

    private void EnsureBuilt()
    {
        int tv = gameObject is null ? 0 : transform.version;
        if (!_dirty && tv == _builtTransformVersion) return;
        _dirty = false;
        _builtTransformVersion = tv;
        int n = _waypoints.Length;
        if (n == 0)
        {
            _count = 0;
            return;
        }
        int segments = _looped && n > 1 ? n : n - 1;
        int per = _smooth ? SamplesPerCurvedSegment : 1;
        int needed = segments * per + 1;
        if (_points.Length < needed)
        {
            _points = new Vector3[needed];
            _dist = new float[needed];
            _param = new float[needed];
        }
        Matrix4x4 toWorld = gameObject is null ? Matrix4x4.Identity : transform.localToWorldMatrix;
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 0; j < per; j++)
            {
                float t = j / (float)per;
                _points[k] = Vector3.Transform(LocalPoint(s, t), toWorld);
                _param[k] = s + t;
                k++;
            }
        }
        _points[k] = Vector3.Transform(LocalPoint(segments, 0f), toWorld);
        _param[k] = segments;
        k++;
        _count = k;
        _dist[0] = 0f;
        for (int i = 1; i < _count; i++) _dist[i] = _dist[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    private Vector3 Wp(int i)
    {
        int n = _waypoints.Length;
        if (_looped) return _waypoints[((i % n) + n) % n].position;
        return _waypoints[Math.Clamp(i, 0, n - 1)].position;
    }

    private Vector3 LocalPoint(int segment, float t)
    {
        if (!_smooth || t == 0f) return t == 0f ? Wp(segment) : Vector3.Lerp(Wp(segment), Wp(segment + 1), t);
        // Catmull-Rom through p1 and p2; the ends repeat their waypoint
        Vector3 p0 = Wp(segment - 1), p1 = Wp(segment), p2 = Wp(segment + 1), p3 = Wp(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
