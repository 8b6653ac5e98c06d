using System.Numerics;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// A built walkable mesh: triangles on planes, the portals that join them, a grid over the
/// triangles for point queries, and the scratch space path planning reuses so that queries
/// allocate nothing once the mesh exists.
/// </summary>
public sealed class NavMeshData
{
    internal struct Tri
    {
        public Vector3 v0, v1, v2;
        /// <summary>Height of the triangle's plane: y = hx * x + hz * z + h0.</summary>
        public float hx, hz, h0;
        public Vector3 normal;
        public Vector3 centroid;
        public float minX, maxX, minZ, maxZ;
        public int linkStart, linkCount;

        public readonly float HeightAt(float x, float z) => hx * x + hz * z + h0;
    }

    /// <summary>A crossing from one triangle to another over the segment a–b.</summary>
    internal struct Link
    {
        public int to;
        public Vector3 a, b;
    }

    internal readonly Tri[] tris;
    internal readonly Link[] links;

    private readonly float _gridMinX, _gridMinZ;
    private readonly float _cell;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;

    // path-planning scratch, sized once
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly Vector3[] _entry;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private int _stamp;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private int _heapCount;
    // the closest-point search's marks of triangles already looked at
    private readonly int[] _closestSeen;
    private int _closestStamp;
    private readonly int[] _corridor;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;

    public int triangleCount => tris.Length;
    /// <summary>World-space bounds of the mesh.</summary>
    public Vector3 boundsMin { get; }
    public Vector3 boundsMax { get; }

    internal NavMeshData(Tri[] triangles, Link[] linkArray, float cellSize)
    {
        tris = triangles;
        links = linkArray;
        int n = tris.Length;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            ref Tri t = ref tris[i];
            lo = Vector3.Min(lo, Vector3.Min(t.v0, Vector3.Min(t.v1, t.v2)));
            hi = Vector3.Max(hi, Vector3.Max(t.v0, Vector3.Max(t.v1, t.v2)));
        }
        if (n == 0) { lo = hi = Vector3.Zero; }
        boundsMin = lo;
        boundsMax = hi;

        _cell = MathF.Max(cellSize, 0.5f);
        _gridMinX = lo.X;
        _gridMinZ = lo.Z;
        _gridW = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / _cell) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / _cell) + 1);
        // Guard against absurd extents turning into a huge grid.
        while ((long)_gridW * _gridH > 1_000_000)
        {
            _cell *= 2f;
            _gridW = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / _cell) + 1);
            _gridH = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / _cell) + 1);
        }
        _cellStart = new int[_gridW * _gridH + 1];
        for (int i = 0; i < n; i++)
        {
            ref Tri t = ref tris[i];
            for (int z = CellZ(t.minZ); z <= CellZ(t.maxZ); z++)
                for (int x = CellX(t.minX); x <= CellX(t.maxX); x++)
                    _cellStart[z * _gridW + x + 1]++;
        }
        for (int c = 1; c < _cellStart.Length; c++) _cellStart[c] += _cellStart[c - 1];
        _cellItems = new int[_cellStart[^1]];
        int[] cursor = (int[])_cellStart.Clone();
        for (int i = 0; i < n; i++)
        {
            ref Tri t = ref tris[i];
            for (int z = CellZ(t.minZ); z <= CellZ(t.maxZ); z++)
                for (int x = CellX(t.minX); x <= CellX(t.maxX); x++)
                    _cellItems[cursor[z * _gridW + x]++] = i;
        }

        _closestSeen = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _entry = new Vector3[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[links.Length + n + 1];
        _heapKey = new float[links.Length + n + 1];
        _corridor = new int[n + 1];
        _portalLeft = new Vector3[n + 2];
        _portalRight = new Vector3[n + 2];
    }

    private int CellX(float x) => Math.Clamp((int)((x - _gridMinX) / _cell), 0, _gridW - 1);
    private int CellZ(float z) => Math.Clamp((int)((z - _gridMinZ) / _cell), 0, _gridH - 1);

    // ---- point queries ----

    internal bool Contains(int t, float x, float z, float eps = 1e-4f)
    {
        ref Tri tr = ref tris[t];
        if (x < tr.minX - eps || x > tr.maxX + eps || z < tr.minZ - eps || z > tr.maxZ + eps) return false;
        float d0 = Cross(tr.v0, tr.v1, x, z), d1 = Cross(tr.v1, tr.v2, x, z), d2 = Cross(tr.v2, tr.v0, x, z);
        // scale the tolerance by edge lengths so it is a distance, not an area
        bool neg = d0 < -eps * EdgeLen(tr.v0, tr.v1) || d1 < -eps * EdgeLen(tr.v1, tr.v2) || d2 < -eps * EdgeLen(tr.v2, tr.v0);
        bool pos = d0 > eps * EdgeLen(tr.v0, tr.v1) || d1 > eps * EdgeLen(tr.v1, tr.v2) || d2 > eps * EdgeLen(tr.v2, tr.v0);
        return !(neg && pos);
    }

    private static float EdgeLen(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    /// <summary>2D cross product in the ground plane: positive when (x, z) is left of a→b (counter-clockwise seen from above).</summary>
    private static float Cross(Vector3 a, Vector3 b, float x, float z) => (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);

    internal float HeightAt(int t, float x, float z) => tris[t].HeightAt(x, z);

    /// <summary>The triangle under or over (x, z) whose surface is nearest to p.y, or -1.</summary>
    internal int FindContaining(Vector3 p, float maxDy = float.PositiveInfinity)
    {
        if (tris.Length == 0) return -1;
        if (p.X < boundsMin.X - 1e-3f || p.X > boundsMax.X + 1e-3f || p.Z < boundsMin.Z - 1e-3f || p.Z > boundsMax.Z + 1e-3f) return -1;
        int cell = CellZ(p.Z) * _gridW + CellX(p.X);
        int best = -1;
        float bestDy = maxDy;
        for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
        {
            int t = _cellItems[k];
            if (!Contains(t, p.X, p.Z)) continue;
            float dy = MathF.Abs(tris[t].HeightAt(p.X, p.Z) - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = t; }
        }
        return best;
    }

    /// <summary>The point of triangle t nearest to p (nearest in the ground plane, on the triangle's surface).</summary>
    internal Vector3 ClosestPointOn(int t, Vector3 p)
    {
        ref Tri tr = ref tris[t];
        if (Contains(t, p.X, p.Z, 0f)) return new Vector3(p.X, tr.HeightAt(p.X, p.Z), p.Z);
        Vector2 q = new(p.X, p.Z);
        Vector2 best = ClosestOnSegment(q, tr.v0, tr.v1);
        float bd = Vector2.DistanceSquared(q, best);
        Vector2 c = ClosestOnSegment(q, tr.v1, tr.v2);
        float d = Vector2.DistanceSquared(q, c);
        if (d < bd) { bd = d; best = c; }
        c = ClosestOnSegment(q, tr.v2, tr.v0);
        d = Vector2.DistanceSquared(q, c);
        if (d < bd) best = c;
        return new Vector3(best.X, tr.HeightAt(best.X, best.Y), best.Y);
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector3 a3, Vector3 b3)
    {
        Vector2 a = new(a3.X, a3.Z), b = new(b3.X, b3.Z);
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Nearest mesh point to p within maxDistance, searching the grid outwards from p. Height
    /// differences count <paramref name="yWeight"/> times; walking agents weigh them heavily so they
    /// keep to the level they are on.
    /// </summary>
    internal bool ClosestPoint(Vector3 p, float maxDistance, out int tri, out Vector3 point, float yWeight = 1f)
    {
        tri = -1;
        point = p;
        if (tris.Length == 0 || !(maxDistance >= 0f)) return false;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        float bestSq = float.IsPositiveInfinity(maxDistance) ? float.PositiveInfinity : maxDistance * maxDistance;
        int maxRing = Math.Max(_gridW, _gridH);
        if (!float.IsPositiveInfinity(maxDistance))
        {
            // the cell of p may be clamped when p is outside the grid, so rings are counted from there
            float outside = MathF.Max(0f, MathF.Max(MathF.Max(boundsMin.X - p.X, p.X - boundsMax.X), MathF.Max(boundsMin.Z - p.Z, p.Z - boundsMax.Z)));
            if (outside > maxDistance) return false;
            maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / _cell) + 1);
        }
        // A triangle spans cells and is met again in each: once is enough. One whose box lies
        // further than the best point so far cannot hold a nearer one (a millimetre of slack
        // keeps rounding from ever skipping a winner).
        int stamp = ++_closestStamp;
        if (stamp == int.MaxValue) { Array.Clear(_closestSeen); _closestStamp = stamp = 1; }
        float pruneSq = float.PositiveInfinity;
        for (int r = 0; r <= maxRing; r++)
        {
            float lower = (r - 1) * _cell;
            if (lower > 0f && lower * lower > bestSq) break;
            int z0 = cz - r, z1 = cz + r, x0 = cx - r, x1 = cx + r;
            for (int z = z0; z <= z1; z++)
            {
                if ((uint)z >= (uint)_gridH) continue;
                bool edgeRow = z == z0 || z == z1;
                for (int x = x0; x <= x1; x += edgeRow ? 1 : Math.Max(1, x1 - x0))
                {
                    if ((uint)x >= (uint)_gridW) continue;
                    int cell = z * _gridW + x;
                    for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        int t = _cellItems[k];
                        if (_closestSeen[t] == stamp) continue;
                        _closestSeen[t] = stamp;
                        ref Tri box = ref tris[t];
                        float bx = MathF.Max(0f, MathF.Max(box.minX - p.X, p.X - box.maxX));
                        float bz = MathF.Max(0f, MathF.Max(box.minZ - p.Z, p.Z - box.maxZ));
                        if (bx * bx + bz * bz > pruneSq) continue;
                        Vector3 c = ClosestPointOn(t, p);
                        Vector3 off = c - p;
                        off.Y *= yWeight;
                        float d = off.LengthSquared();
                        if (d < bestSq || (d == bestSq && tri < 0))
                        {
                            bestSq = d;
                            tri = t;
                            point = c;
                            float reach = MathF.Sqrt(d) + 1e-3f;
                            pruneSq = reach * reach;
                        }
                    }
                }
            }
        }
        return tri >= 0;
    }

    /// <summary>
    /// Puts p on the mesh near triangle <paramref name="from"/>: the triangle itself, its neighbours,
    /// or else the nearest mesh point. Returns the triangle p now lies on.
    /// </summary>
    internal int Relocate(int from, ref Vector3 p, float maxDy)
    {
        if ((uint)from < (uint)tris.Length)
        {
            if (Contains(from, p.X, p.Z))
            {
                p.Y = tris[from].HeightAt(p.X, p.Z);
                return from;
            }
            ref Tri tr = ref tris[from];
            for (int l = tr.linkStart; l < tr.linkStart + tr.linkCount; l++)
            {
                int n = links[l].to;
                if (Contains(n, p.X, p.Z))
                {
                    p.Y = tris[n].HeightAt(p.X, p.Z);
                    return n;
                }
            }
        }
        int t = FindContaining(p, maxDy);
        if (t >= 0)
        {
            p.Y = tris[t].HeightAt(p.X, p.Z);
            return t;
        }
        if (ClosestPoint(p, float.PositiveInfinity, out t, out Vector3 c, 4f))
        {
            p = c;
            return t;
        }
        return -1;
    }

    /// <summary>Where a destination lands on the mesh: the surface straight under or over it, else the nearest point.</summary>
    internal bool Project(Vector3 p, out int tri, out Vector3 point, out bool over)
    {
        tri = FindContaining(p);
        if (tri >= 0)
        {
            over = true;
            point = new Vector3(p.X, tris[tri].HeightAt(p.X, p.Z), p.Z);
            return true;
        }
        over = false;
        return ClosestPoint(p, float.PositiveInfinity, out tri, out point);
    }

    // ---- paths ----

    /// <summary>
    /// Plans from <paramref name="start"/> on triangle <paramref name="startTri"/> towards
    /// <paramref name="target"/>: A* over the triangles, then the funnel pulls the corridor tight.
    /// A destination that cannot be reached gives a partial path to the reachable point nearest to it.
    /// </summary>
    internal NavMeshPathStatus FindPath(Vector3 start, int startTri, Vector3 target, NavMeshPath path)
    {
        path.count = 0;
        if ((uint)startTri >= (uint)tris.Length || !Project(target, out int endTri, out Vector3 end, out bool over))
        {
            path.status = NavMeshPathStatus.PathInvalid;
            return path.status;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int stamp = _stamp;
        _heapCount = 0;
        _g[startTri] = 0f;
        _parent[startTri] = -1;
        _parentLink[startTri] = -1;
        _entry[startTri] = start;
        _seen[startTri] = stamp;
        Push(startTri, Vector3.Distance(start, end));

        int bestTri = startTri;
        float bestDist = Vector3.DistanceSquared(ClosestPointOn(startTri, target), target);
        bool reached = false;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            if (cur == endTri) { reached = true; break; }
            float dCur = Vector3.DistanceSquared(ClosestPointOn(cur, target), target);
            if (dCur < bestDist) { bestDist = dCur; bestTri = cur; }
            ref Tri tr = ref tris[cur];
            for (int l = tr.linkStart; l < tr.linkStart + tr.linkCount; l++)
            {
                ref Link link = ref links[l];
                int n = link.to;
                if (_closed[n] == stamp) continue;
                Vector3 mid = (link.a + link.b) * 0.5f;
                float g = _g[cur] + Vector3.Distance(_entry[cur], mid);
                if (_seen[n] == stamp && g >= _g[n]) continue;
                _seen[n] = stamp;
                _g[n] = g;
                _parent[n] = cur;
                _parentLink[n] = l;
                _entry[n] = mid;
                Push(n, g + Vector3.Distance(mid, end));
            }
        }

        NavMeshPathStatus status;
        if (reached)
        {
            status = over ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        }
        else
        {
            endTri = bestTri;
            end = ClosestPointOn(bestTri, target);
            status = NavMeshPathStatus.PathPartial;
        }

        int count = 0;
        for (int t = endTri; t >= 0; t = _parent[t]) _corridor[count++] = t;
        Funnel(start, end, count, path);
        path.status = status;
        return status;
    }

    private void Funnel(Vector3 start, Vector3 end, int corridorCount, NavMeshPath path)
    {
        // Portals in walking order; the corridor is stored from the end back to the start.
        int np = 0;
        _portalLeft[np] = start;
        _portalRight[np] = start;
        np++;
        for (int i = corridorCount - 1; i > 0; i--)
        {
            int from = _corridor[i];
            int to = _corridor[i - 1];
            ref Link link = ref links[_parentLink[to]];
            Vector3 c = tris[from].centroid;
            Vector3 m = (link.a + link.b) * 0.5f;
            // a is on the left when it lies counter-clockwise of the walking direction seen from above
            bool aLeft = (m.X - c.X) * (link.a.Z - c.Z) - (m.Z - c.Z) * (link.a.X - c.X) > 0f;
            _portalLeft[np] = aLeft ? link.a : link.b;
            _portalRight[np] = aLeft ? link.b : link.a;
            np++;
        }
        _portalLeft[np] = end;
        _portalRight[np] = end;
        np++;

        path.Add(start);
        Vector3 apex = start, left = _portalLeft[0], right = _portalRight[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < np; i++)
        {
            Vector3 pl = _portalLeft[i], pr = _portalRight[i];
            // tighten the right side
            if (Area(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Area(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (Area(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Area(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, end);
        if (path.count == 1) path.Add(end);
    }

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.count > 0 && Same(path.cornerBuffer[path.count - 1], p)) return;
        path.Add(p);
    }

    /// <summary>Positive when c is left of a→b seen from above.</summary>
    private static float Area(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private void Push(int node, float key)
    {
        int i = _heapCount++;
        if (i >= _heap.Length) { _heapCount--; return; }
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int node = _heap[n];
        float key = _heapKey[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heap[i] = _heap[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heap[i] = node;
        _heapKey[i] = key;
        return top;
    }
}
