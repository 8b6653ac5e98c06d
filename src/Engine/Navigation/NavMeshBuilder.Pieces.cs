using System.Numerics;
using System.Runtime.InteropServices;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;

namespace Zandoria.Engine.Navigation;

public static partial class NavMeshBuilder
{
    /// <summary>
    /// Pieces made before, by their exact inputs. The polygon work (union, cuts, densifying, ear
    /// clipping) is most of a build's time and nearly all of its garbage, and a level laid again
    /// (a retry, the next level's start area and goal, a hand-made layout) repeats most pieces bit
    /// for bit. A hit hands back what the same inputs gave, so the mesh is the same either way.
    /// </summary>
    private static readonly PieceCache s_pieces = new();

    /// <summary>How many pieces the cache holds before it starts again (a long track has about a hundred).</summary>
    internal const int PieceCacheCapacity = 1024;

    /// <summary>Forgets every piece made so far (tests that time or count a cold build).</summary>
    public static void ClearPieceCache()
    {
        s_pieces.Clear();
        NavMeshSurface.LastBuild.Clear();
    }

    /// <summary>Pieces served from the cache and pieces built, since the process started.</summary>
    public static (long hits, long misses) PieceCacheCounts => s_pieces.Counts;

    /// <summary>The triangles of one piece, with triangle numbers counted from the piece's first.</summary>
    private sealed class PieceMesh(NavMeshData.Tri[] tris, (int tri, NavMeshData.Link link)[] links, Boundary[] boundaries)
    {
        public readonly NavMeshData.Tri[] tris = tris;
        public readonly (int tri, NavMeshData.Link link)[] links = links;
        public readonly Boundary[] boundaries = boundaries;

        public void AppendTo(int piece, List<NavMeshData.Tri> allTris, List<(int tri, NavMeshData.Link link)> allLinks, List<Boundary> allBoundaries)
        {
            int first = allTris.Count;
            allTris.AddRange(tris);
            foreach ((int tri, NavMeshData.Link link) in links)
            {
                NavMeshData.Link l = link;
                l.to += first;
                allLinks.Add((tri + first, l));
            }
            foreach (Boundary b in boundaries)
            {
                Boundary c = b;
                c.tri += first;
                c.piece = piece;
                allBoundaries.Add(c);
            }
        }
    }

    /// <summary>Unites the tops, cuts the rises away and triangulates what is left (nothing when all of it is cut).</summary>
    private static PieceMesh BuildPiece(List<Top> cluster, List<Vector2[]> cuts, Top plane, float maxEdge, Scratch scratch)
    {
        Geometry area;
        if (cluster.Count == 1) area = ToPolygon(cluster[0].poly);
        else
        {
            var parts = new List<Geometry>(cluster.Count);
            foreach (Top t in cluster) parts.Add(ToPolygon(t.poly));
            area = OverlayNGRobust.Union(parts, s_factory);
        }
        if (cuts.Count > 0)
        {
            Geometry cutArea;
            if (cuts.Count == 1) cutArea = ToPolygon(cuts[0]);
            else
            {
                var cutParts = new List<Geometry>(cuts.Count);
                foreach (Vector2[] c in cuts) cutParts.Add(ToPolygon(c));
                cutArea = OverlayNGRobust.Union(cutParts, s_factory);
            }
            area = OverlayNGRobust.Overlay(area, cutArea, SpatialFunction.Difference);
        }
        if (area.IsEmpty) return new PieceMesh([], [], []);
        List<NavMeshData.Tri> tris = scratch.pieceTris;
        List<(int tri, NavMeshData.Link link)> links = scratch.pieceLinks;
        List<Boundary> boundaries = scratch.pieceBoundaries;
        tris.Clear();
        links.Clear();
        boundaries.Clear();
        Triangulate(area, plane, 0, maxEdge, tris, links, boundaries, scratch.edgeOwner);
        return new PieceMesh(tris.ToArray(), links.ToArray(), boundaries.ToArray());
    }

    /// <summary>A piece's inputs as float bits: tops, cuts (each with its length), the plane and the edge length.</summary>
    private readonly struct PieceKey(ulong hash, int length) : IEquatable<PieceKey>
    {
        public readonly ulong hash = hash;
        public readonly int length = length;

        public static PieceKey Of(List<Top> cluster, List<Vector2[]> cuts, Top plane, float maxEdge, List<float> into)
        {
            into.Clear();
            into.Add(cluster.Count);
            foreach (Top t in cluster) AddPoints(t.poly, into);
            into.Add(cuts.Count);
            foreach (Vector2[] c in cuts) AddPoints(c, into);
            into.Add(plane.hx);
            into.Add(plane.hz);
            into.Add(plane.h0);
            into.Add(maxEdge);
            ulong h = 0xCBF29CE484222325UL;
            foreach (float f in CollectionsMarshal.AsSpan(into))
                h = BitOperations.RotateLeft((h ^ BitConverter.SingleToUInt32Bits(f)) * 0x100000001B3UL, 17);
            return new PieceKey(h, into.Count);
        }

        private static void AddPoints(Vector2[] pts, List<float> into)
        {
            into.Add(pts.Length);
            foreach (Vector2 p in pts)
            {
                into.Add(p.X);
                into.Add(p.Y);
            }
        }

        public bool Equals(PieceKey o) => hash == o.hash && length == o.length;
        public override bool Equals(object? obj) => obj is PieceKey k && Equals(k);
        public override int GetHashCode() => (int)hash ^ (int)(hash >> 32);
    }

    private sealed class PieceCache
    {
        private readonly Dictionary<PieceKey, List<(float[] inputs, PieceMesh mesh)>> _byKey = new();
        private int _count;
        private long _hits, _misses;

        public (long, long) Counts
        {
            get { lock (_byKey) return (_hits, _misses); }
        }

        public bool TryGet(PieceKey key, List<float> inputs, out PieceMesh mesh)
        {
            lock (_byKey)
            {
                if (_byKey.TryGetValue(key, out List<(float[] inputs, PieceMesh mesh)>? list))
                {
                    ReadOnlySpan<float> want = CollectionsMarshal.AsSpan(inputs);
                    foreach ((float[] have, PieceMesh m) in list)
                    {
                        // compared by bits: -0 and 0 are different inputs, and so are two NaNs that differ
                        if (MemoryMarshal.Cast<float, uint>(have.AsSpan()).SequenceEqual(MemoryMarshal.Cast<float, uint>(want)))
                        {
                            _hits++;
                            mesh = m;
                            return true;
                        }
                    }
                }
                _misses++;
                mesh = null!;
                return false;
            }
        }

        public void Add(PieceKey key, List<float> inputs, PieceMesh mesh)
        {
            lock (_byKey)
            {
                if (_count >= PieceCacheCapacity)
                {
                    _byKey.Clear();
                    _count = 0;
                }
                if (!_byKey.TryGetValue(key, out List<(float[] inputs, PieceMesh mesh)>? list)) _byKey[key] = list = new(1);
                list.Add((inputs.ToArray(), mesh));
                _count++;
            }
        }

        public void Clear()
        {
            lock (_byKey)
            {
                _byKey.Clear();
                _count = 0;
            }
        }
    }
}
