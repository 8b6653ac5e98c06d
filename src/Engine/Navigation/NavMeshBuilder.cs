using System.Numerics;
using NetTopologySuite.Densify;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Triangulate.Polygon;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// Builds a walkable mesh from the tops of boxes. Overlapping tops that lie on the same plane are
/// merged (polygon union); wherever another box rises above a top within an agent's head room, that part
/// of the top is cut away, so a higher top wins where tops overlap. The merged areas are
/// triangulated, and areas on different planes are joined along the edges where they meet at
/// heights no further apart than <see cref="NavMeshBuildSettings.joinHeight"/> (a ramp meeting
/// a platform, a kerb). Gaps between boxes stay gaps.
/// </summary>
public static partial class NavMeshBuilder
{
    /// <summary>Where surfaces get their sources. The box-source components are always served.</summary>
    public static List<INavMeshSourceProvider> Providers { get; } = [NavMeshBoxSource.Provider, BoxColliderSourceProvider.Instance];

    // Floating precision: a fixed grid made the overlays snap-round and cost several times more, and
    // areas are joined by a tolerant edge match anyway.
    private static readonly GeometryFactory s_factory = new(new PrecisionModel());
    private const float SamePlane = 1e-3f;
    private const float Eps = 1e-3f;

    /// <summary>Asks every provider for sources and keeps those whose layer passes the query's mask.</summary>
    public static void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results)
    {
        List<NavMeshBuildSource> scratch = t_collected ??= new List<NavMeshBuildSource>(128);
        foreach (INavMeshSourceProvider provider in Providers)
        {
            scratch.Clear();
            try { provider.CollectSources(query, scratch); }
            catch (Exception e) { Debug.LogException(e); continue; }
            foreach (NavMeshBuildSource s in scratch)
                if ((uint)s.layer <= 31 && query.Accepts(s.layer)) results.Add(s);
        }
        scratch.Clear();
    }

    [ThreadStatic] private static List<NavMeshBuildSource>? t_collected;

    private sealed class Top
    {
        public Vector2[] poly = [];      // walkable top face in the ground plane (x, z)
        public Vector2[] hull = [];      // the whole box seen from above
        public float hx, hz, h0;         // y = hx x + hz z + h0 on the top face
        public Vector3 normal;
        public float minY, maxY;
        public bool walkable;
        public Envelope env = new();
        public Envelope hullEnv = new();
        public int group = -1;
        public Vector2 centroid;

        public float HeightAt(float x, float z) => hx * x + hz * z + h0;
        public float HeightAt(Vector2 p) => hx * p.X + hz * p.Y + h0;
    }

    private sealed class Group
    {
        public Top plane = null!;
        public readonly List<Top> tops = [];
    }

    private struct Boundary
    {
        public int tri, piece;
        public Vector2 a, b;
        public float minZ, maxZ;
    }

    /// <summary>
    /// Builds a mesh from <paramref name="sources"/>. <paramref name="blockers"/> are boxes that only
    /// cut the mesh (carving obstacles). Bad boxes (non-finite, flat in width or depth) are skipped.
    /// </summary>
    public static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource>? blockers = null)
        => Build(sources, settings, blockers, useCache: true);

    private static int s_warming;

    /// <summary>
    /// Once per process, builds a small mesh on a worker and throws it away: the polygon code is
    /// compiled by the time a level builds its first mesh (that build waited 60 to 70 ms for it).
    /// Nothing it makes is kept, the piece cache included.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref s_warming, 1) != 0) return;
        _ = WarmUp();
    }

    /// <summary>The warm-up build on a worker (tests wait for it).</summary>
    internal static Task WarmUp() => Task.Run(static () =>
        {
            // a slab, an overlapping one at the same height, a block rising from it, a ramp up to a deck
            var sources = new List<NavMeshBuildSource>
            {
                new(Matrix4x4.CreateTranslation(0f, -0.5f, 5f), Vector3.Zero, new Vector3(10f, 1f, 10f), 0),
                new(Matrix4x4.CreateTranslation(3f, -0.5f, 12f), Vector3.Zero, new Vector3(4f, 1f, 8f), 0),
                new(Matrix4x4.CreateTranslation(0f, 0.5f, 4f), Vector3.Zero, new Vector3(2f, 1f, 2f), 0),
                new(Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0f, 0.4f, 17f), Vector3.Zero, new Vector3(4f, 0.2f, 3f), 0),
            };
            // only a head start: should it fail, the first real build does the work as before
            try { Build(sources, NavMeshBuildSettings.Default, sources.GetRange(2, 1), useCache: false); }
            catch (Exception) { }
        });

    private static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource>? blockers, bool useCache)
    {
        Sanitize(ref settings);
        float minNormalY = MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 89.9f) * Mathf.Deg2Rad);

        var tops = new List<Top>(sources.Count);
        foreach (NavMeshBuildSource s in sources)
        {
            Top? t = MakeTop(s, minNormalY);
            if (t is not null) tops.Add(t);
        }
        if (blockers is not null)
        {
            foreach (NavMeshBuildSource s in blockers)
            {
                Top? t = MakeTop(s, minNormalY);
                if (t is null) continue;
                t.walkable = false;
                tops.Add(t);
            }
        }

        // Group walkable tops by plane.
        var groups = new List<Group>();
        foreach (Top t in tops)
        {
            if (!t.walkable) continue;
            Group? g = null;
            foreach (Group candidate in groups)
            {
                Top p = candidate.plane;
                if (MathF.Abs(p.hx - t.hx) < SamePlane && MathF.Abs(p.hz - t.hz) < SamePlane && MathF.Abs(p.HeightAt(t.centroid) - t.HeightAt(t.centroid)) < SamePlane)
                {
                    g = candidate;
                    break;
                }
            }
            if (g is null)
            {
                g = new Group { plane = t };
                groups.Add(g);
            }
            t.group = groups.IndexOf(g);
            g.tops.Add(t);
        }

        // the working lists are kept from build to build (a level reload builds again): only the result is new
        Scratch scratch = t_scratch ??= new Scratch();
        scratch.Clear();
        List<NavMeshData.Tri> triList = scratch.tris;
        List<(int tri, NavMeshData.Link link)> linkLists = scratch.links;
        List<Boundary> boundaries = scratch.boundaries;

        // Each plane is split into pieces of overlapping tops. Only overlapping tops need a union;
        // pieces that merely touch are joined like any two areas, along their shared border.
        var piecePlanes = new List<Top>();
        for (int gi = 0; gi < groups.Count; gi++)
        {
            Group g = groups[gi];
            foreach (List<Top> cluster in Clusters(g.tops))
            {
                List<Vector2[]> cuts = scratch.cuts;
                cuts.Clear();
                foreach (Top b in tops)
                {
                    if (b.group == gi) continue;
                    bool near = false;
                    foreach (Top t in cluster) near |= b.hullEnv.Intersects(t.env);
                    if (!near) continue;
                    Vector2[]? cut = CutOf(b, g.plane, settings.agentHeight);
                    if (cut is not null && cut.Length >= 3 && OverlapsAnyTop(cut, cluster)) cuts.Add(cut);
                }
                // A piece is a pure function of its tops, its cuts, its plane and the edge length:
                // a reload that lays the same piece again takes the triangles made last time.
                PieceKey key = PieceKey.Of(cluster, cuts, g.plane, settings.maxEdgeLength, scratch.keyFloats);
                PieceMesh? mesh;
                if (!useCache) mesh = BuildPiece(cluster, cuts, g.plane, settings.maxEdgeLength, scratch);
                else if (!s_pieces.TryGet(key, scratch.keyFloats, out mesh))
                {
                    mesh = BuildPiece(cluster, cuts, g.plane, settings.maxEdgeLength, scratch);
                    s_pieces.Add(key, scratch.keyFloats, mesh);
                }
                if (mesh.tris.Length == 0) continue;
                int piece = piecePlanes.Count;
                piecePlanes.Add(g.plane);
                mesh.AppendTo(piece, triList, linkLists, boundaries);
            }
        }

        JoinPieces(piecePlanes, boundaries, settings.joinHeight, linkLists);

        // Flatten the links.
        // Flatten the links: grouped by triangle, each triangle's in the order they were found.
        var tris = triList.ToArray();
        var links = new NavMeshData.Link[linkLists.Count];
        foreach ((int tri, NavMeshData.Link _) in linkLists) tris[tri].linkCount++;
        int k = 0;
        for (int i = 0; i < tris.Length; i++)
        {
            tris[i].linkStart = k;
            k += tris[i].linkCount;
            tris[i].linkCount = 0;
        }
        foreach ((int tri, NavMeshData.Link l) in linkLists) links[tris[tri].linkStart + tris[tri].linkCount++] = l;
        scratch.Clear();
        return new NavMeshData(tris, links, settings.maxEdgeLength);
    }

    /// <summary>Whether a cut's bounds overlap (with some area) the bounds of a top of the piece: most cuts miss every top.</summary>
    private static bool OverlapsAnyTop(Vector2[] cut, List<Top> cluster)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (Vector2 p in cut)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Y); z1 = MathF.Max(z1, p.Y);
        }
        foreach (Top t in cluster)
        {
            Envelope e = t.env;
            if (MathF.Min(x1, (float)e.MaxX) - MathF.Max(x0, (float)e.MinX) > Eps && MathF.Min(z1, (float)e.MaxY) - MathF.Max(z0, (float)e.MinY) > Eps) return true;
        }
        return false;
    }

    /// <summary>Tops of one plane grouped so that tops whose bounds overlap with some area share a group.</summary>
    private static List<List<Top>> Clusters(List<Top> tops)
    {
        int n = tops.Count;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        for (int i = 0; i < n; i++)
        {
            Envelope a = tops[i].env;
            for (int j = i + 1; j < n; j++)
            {
                Envelope b = tops[j].env;
                if (Math.Min(a.MaxX, b.MaxX) - Math.Max(a.MinX, b.MinX) > Eps && Math.Min(a.MaxY, b.MaxY) - Math.Max(a.MinY, b.MinY) > Eps)
                    parent[Find(i)] = Find(j);
            }
        }
        var byRoot = new Dictionary<int, List<Top>>();
        var result = new List<List<Top>>();
        for (int i = 0; i < n; i++)
        {
            int r = Find(i);
            if (!byRoot.TryGetValue(r, out List<Top>? list))
            {
                list = [];
                byRoot[r] = list;
                result.Add(list);
            }
            list.Add(tops[i]);
        }
        return result;
    }

    private static void Sanitize(ref NavMeshBuildSettings s)
    {
        NavMeshBuildSettings d = NavMeshBuildSettings.Default;
        if (!float.IsFinite(s.maxSlope) || s.maxSlope < 0f) s.maxSlope = d.maxSlope;
        if (!float.IsFinite(s.joinHeight) || s.joinHeight < 0f) s.joinHeight = d.joinHeight;
        if (!float.IsFinite(s.agentHeight) || s.agentHeight <= 0f) s.agentHeight = d.agentHeight;
        if (!float.IsFinite(s.maxEdgeLength) || s.maxEdgeLength < 0.5f) s.maxEdgeLength = d.maxEdgeLength;
    }

    private static Top? MakeTop(in NavMeshBuildSource s, float minNormalY)
    {
        Matrix4x4 m = s.localToWorld;
        Vector3 half = Vector3.Abs(s.size) * 0.5f;
        if (!IsFinite(m) || !float.IsFinite(half.X) || !float.IsFinite(half.Y) || !float.IsFinite(half.Z) || !float.IsFinite(s.center.X + s.center.Y + s.center.Z)) return null;

        Span<Vector3> w = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            w[i] = Vector3.Transform(s.center + local, m);
        }

        // The face whose normal points most upwards is the top: check the two faces of each local axis.
        float bestNy = -2f;
        Vector3 bestN = default;
        int bestAxis = -1, bestSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = 0; sign < 2; sign++)
            {
                Face(w, axis, sign, out Vector3 a, out Vector3 b, out Vector3 c, out _);
                Vector3 n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-9f) continue;
                n /= len;
                // orient the normal away from the box centre
                Vector3 centre = Vector3.Transform(s.center, m);
                if (Vector3.Dot(n, a - centre) < 0f) n = -n;
                if (n.Y > bestNy) { bestNy = n.Y; bestN = n; bestAxis = axis; bestSign = sign; }
            }
        }
        if (bestAxis < 0) return null;

        Face(w, bestAxis, bestSign, out Vector3 f0, out Vector3 f1, out Vector3 f2, out Vector3 f3);
        var t = new Top
        {
            normal = bestN,
            walkable = bestN.Y >= minNormalY,
            minY = float.MaxValue,
            maxY = float.MinValue,
        };
        foreach (Vector3 p in w)
        {
            t.minY = MathF.Min(t.minY, p.Y);
            t.maxY = MathF.Max(t.maxY, p.Y);
        }
        t.poly = [new(f0.X, f0.Z), new(f1.X, f1.Z), new(f2.X, f2.Z), new(f3.X, f3.Z)];
        t.hull = Hull(w);
        if (t.hull.Length < 3) return null;
        if (bestN.Y > 1e-4f)
        {
            t.hx = -bestN.X / bestN.Y;
            t.hz = -bestN.Z / bestN.Y;
            t.h0 = f0.Y - t.hx * f0.X - t.hz * f0.Z;
        }
        else
        {
            t.walkable = false;
        }
        if (MathF.Abs(PolyArea(t.poly)) < 1e-6f) t.walkable = false;
        foreach (Vector2 p in t.poly) t.env.ExpandToInclude(p.X, p.Y);
        foreach (Vector2 p in t.hull) t.hullEnv.ExpandToInclude(p.X, p.Y);
        t.centroid = (t.poly[0] + t.poly[1] + t.poly[2] + t.poly[3]) * 0.25f;
        return t;
    }

    private static bool IsFinite(in Matrix4x4 m)
        => float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    /// <summary>The four corners of one face, in order around it. Corner index bits are x, y, z.</summary>
    private static void Face(ReadOnlySpan<Vector3> w, int axis, int sign, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        int bit = 1 << axis;
        int u = 1 << ((axis + 1) % 3);
        int v = 1 << ((axis + 2) % 3);
        int baseIdx = sign == 1 ? bit : 0;
        a = w[baseIdx];
        b = w[baseIdx | u];
        c = w[baseIdx | u | v];
        d = w[baseIdx | v];
    }

    /// <summary>Convex hull of the box's corners in the ground plane (monotone chain).</summary>
    private static Vector2[] Hull(ReadOnlySpan<Vector3> w)
    {
        var pts = new Vector2[w.Length];
        for (int i = 0; i < w.Length; i++) pts[i] = new Vector2(w[i].X, w[i].Z);
        Array.Sort(pts, static (p, q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y));
        var h = new Vector2[pts.Length * 2];
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        return h.AsSpan(0, Math.Max(0, k - 1)).ToArray();
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static float PolyArea(Vector2[] p)
    {
        float s = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s * 0.5f;
    }

    /// <summary>
    /// The part of the plane of <paramref name="plane"/> that box b makes unwalkable: where b's top
    /// is above the plane and b's underside is within head room of it.
    /// </summary>
    private static Vector2[]? CutOf(Top b, Top plane, float agentHeight)
    {
        float planeMax = float.MinValue;
        foreach (Vector2 p in b.hull) planeMax = MathF.Max(planeMax, plane.HeightAt(p));
        if (b.minY >= planeMax + agentHeight) return null; // high enough to walk under
        if (!b.walkable)
        {
            // a steep or degenerate box: blocks wherever it rises above the plane
            float planeMin = float.MaxValue;
            foreach (Vector2 p in b.hull) planeMin = MathF.Min(planeMin, plane.HeightAt(p));
            return b.maxY > planeMin + Eps ? b.hull : null;
        }
        // where b's top is above the plane: b.top - plane > eps, a half-plane in (x, z)
        float ax = b.hx - plane.hx, az = b.hz - plane.hz, c = b.h0 - plane.h0 - Eps;
        return ClipHalfPlane(b.poly, ax, az, c);
    }

    /// <summary>Keeps the part of a convex polygon where ax·x + az·z + c &gt; 0 (Sutherland–Hodgman).</summary>
    private static Vector2[]? ClipHalfPlane(Vector2[] poly, float ax, float az, float c)
    {
        var result = new List<Vector2>(poly.Length + 1);
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Length];
            float fp = ax * p.X + az * p.Y + c, fq = ax * q.X + az * q.Y + c;
            if (fp > 0f) result.Add(p);
            if ((fp > 0f) != (fq > 0f))
            {
                float t = fp / (fp - fq);
                result.Add(p + (q - p) * t);
            }
        }
        return result.Count >= 3 ? result.ToArray() : null;
    }

    private static Polygon ToPolygon(Vector2[] pts)
    {
        var coords = new Coordinate[pts.Length + 1];
        for (int i = 0; i < pts.Length; i++) coords[i] = new Coordinate(pts[i].X, pts[i].Y);
        coords[^1] = coords[0].Copy();
        return s_factory.CreatePolygon(coords);
    }

    private sealed class Scratch
    {
        public readonly List<NavMeshData.Tri> tris = new(256);
        public readonly List<(int tri, NavMeshData.Link link)> links = new(768);
        public readonly List<Boundary> boundaries = new(256);
        public readonly Dictionary<(long, long, long, long), (int tri, Vector3 a, Vector3 b)> edgeOwner = new();
        public readonly List<Vector2[]> cuts = new(16);
        public readonly List<float> keyFloats = new(256);
        public readonly List<NavMeshData.Tri> pieceTris = new(256);
        public readonly List<(int tri, NavMeshData.Link link)> pieceLinks = new(768);
        public readonly List<Boundary> pieceBoundaries = new(128);

        public void Clear()
        {
            tris.Clear();
            links.Clear();
            boundaries.Clear();
            edgeOwner.Clear();
            cuts.Clear();
        }
    }

    [ThreadStatic] private static Scratch? t_scratch;

    private static void Triangulate(Geometry area, Top plane, int piece, float maxEdge, List<NavMeshData.Tri> tris, List<(int tri, NavMeshData.Link link)> links, List<Boundary> boundaries,
        Dictionary<(long, long, long, long), (int tri, Vector3 a, Vector3 b)> edgeOwner)
    {
        // the overlay result is already valid; skipping the densifier's repair pass saves most of its cost
        Geometry dense = new Densifier(area) { DistanceTolerance = maxEdge, Validate = false }.GetResultGeometry();
        // ear clipping: the densified borders already keep triangles short, and Delaunay flips cost three times as much here
        Geometry triangles = PolygonTriangulator.Triangulate(dense);
        var normal = Vector3.Normalize(new Vector3(-plane.hx, 1f, -plane.hz));
        edgeOwner.Clear();

        for (int i = 0; i < triangles.NumGeometries; i++)
        {
            if (triangles.GetGeometryN(i) is not Polygon p) continue;
            Coordinate[] c = p.ExteriorRing.Coordinates;
            if (c.Length < 4) continue;
            Vector3 v0 = V(c[0], plane), v1 = V(c[1], plane), v2 = V(c[2], plane);
            float area2 = (v1.X - v0.X) * (v2.Z - v0.Z) - (v1.Z - v0.Z) * (v2.X - v0.X);
            if (MathF.Abs(area2) < 1e-7f) continue;
            int index = tris.Count;
            tris.Add(new NavMeshData.Tri
            {
                v0 = v0, v1 = v1, v2 = v2,
                hx = plane.hx, hz = plane.hz, h0 = plane.h0,
                normal = normal,
                centroid = (v0 + v1 + v2) / 3f,
                minX = MathF.Min(v0.X, MathF.Min(v1.X, v2.X)),
                maxX = MathF.Max(v0.X, MathF.Max(v1.X, v2.X)),
                minZ = MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)),
                maxZ = MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)),
            });
            Edge(index, v0, v1);
            Edge(index, v1, v2);
            Edge(index, v2, v0);
        }

        // edges met once are on the area's border
        foreach ((int tri, Vector3 a, Vector3 b) in edgeOwner.Values)
        {
            boundaries.Add(new Boundary
            {
                tri = tri, piece = piece,
                a = new Vector2(a.X, a.Z), b = new Vector2(b.X, b.Z),
                minZ = MathF.Min(a.Z, b.Z), maxZ = MathF.Max(a.Z, b.Z),
            });
        }

        void Edge(int tri, Vector3 a, Vector3 b)
        {
            (long, long) ka = Key(a), kb = Key(b);
            var key = ka.CompareTo(kb) < 0 ? (ka.Item1, ka.Item2, kb.Item1, kb.Item2) : (kb.Item1, kb.Item2, ka.Item1, ka.Item2);
            if (edgeOwner.Remove(key, out (int tri, Vector3 a, Vector3 b) other))
            {
                links.Add((tri, new NavMeshData.Link { to = other.tri, a = a, b = b }));
                links.Add((other.tri, new NavMeshData.Link { to = tri, a = a, b = b }));
            }
            else
            {
                edgeOwner[key] = (tri, a, b);
            }
        }
    }

    private static (long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Z * 1000f));

    private static Vector3 V(Coordinate c, Top plane) => new((float)c.X, plane.HeightAt((float)c.X, (float)c.Y), (float)c.Y);

    /// <summary>Joins different pieces along border edges that lie on one line and meet in height.</summary>
    private static void JoinPieces(List<Top> planes, List<Boundary> edges, float joinHeight, List<(int tri, NavMeshData.Link link)> links)
    {
        if (planes.Count < 2) return;
        // sorted in place: the list is the builder's scratch
        Span<Boundary> e = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges);
        e.Sort(static (p, q) => p.minZ.CompareTo(q.minZ));
        const float lineTol = 2e-3f;
        for (int i = 0; i < e.Length; i++)
        {
            ref Boundary ei = ref e[i];
            Vector2 d = ei.b - ei.a;
            float len = d.Length();
            if (len < 1e-5f) continue;
            Vector2 u = d / len;
            for (int j = i + 1; j < e.Length && e[j].minZ <= ei.maxZ + lineTol; j++)
            {
                ref Boundary ej = ref e[j];
                if (ej.piece == ei.piece) continue;
                // both ends of ej on the line of ei
                float dja = u.X * (ej.a.Y - ei.a.Y) - u.Y * (ej.a.X - ei.a.X);
                float djb = u.X * (ej.b.Y - ei.a.Y) - u.Y * (ej.b.X - ei.a.X);
                if (MathF.Abs(dja) > lineTol || MathF.Abs(djb) > lineTol) continue;
                float ta = Vector2.Dot(ej.a - ei.a, u), tb = Vector2.Dot(ej.b - ei.a, u);
                float s0 = MathF.Max(0f, MathF.Min(ta, tb)), s1 = MathF.Min(len, MathF.Max(ta, tb));
                if (s1 - s0 < 0.01f) continue;
                Vector2 p = ei.a + u * s0, q = ei.a + u * s1;
                Top gi = planes[ei.piece], gj = planes[ej.piece];
                float hip = gi.HeightAt(p), hjp = gj.HeightAt(p), hiq = gi.HeightAt(q), hjq = gj.HeightAt(q);
                if (MathF.Abs(hip - hjp) > joinHeight || MathF.Abs(hiq - hjq) > joinHeight) continue;
                var a = new Vector3(p.X, (hip + hjp) * 0.5f, p.Y);
                var b = new Vector3(q.X, (hiq + hjq) * 0.5f, q.Y);
                links.Add((ei.tri, new NavMeshData.Link { to = ej.tri, a = a, b = b }));
                links.Add((ej.tri, new NavMeshData.Link { to = ei.tri, a = a, b = b }));
            }
        }
    }
}
