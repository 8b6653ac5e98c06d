/*
 * Every part method feeds its corners through V, which applies the current Transform and Color and
 * appends to four parallel lists, then joins the returned indices into triangles. Tri drops
 * slivers and picks the winding from the stored normals, so shape code need not track which way
 * round its corners run. Ring and grid shapes write their vertices row by row and leave the
 * joining to GridTris. Placement and colour are read as each vertex is added, so they must be set
 * before the part they apply to. ToMesh copies what has been gathered and leaves the builder as it
 * was, so parts added later show up only in a later ToMesh.
 */
using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>
/// Builds meshes in code from primitive parts, each with its own placement and colour (baked
/// into vertex colours), so a chunky low-poly prop or body part is one mesh and one draw.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Entry k of _p, _n, _uv and _c describes the same vertex, so the four lists must grow
    /// together, as they do in V. _i holds index triples into them, one triple per triangle.
    /// </summary>
    private readonly List<Vector3> _p = new(256);
    private readonly List<Vector3> _n = new(256);
    private readonly List<Vector2> _uv = new(256);
    private readonly List<Color32> _c = new(256);
    private readonly List<int> _i = new(768);
    /// <summary>
    /// Once set it stays set. Colours are stored for white vertices too, so a tinted part may
    /// follow white ones and the colour list still covers the whole mesh.
    /// </summary>
    private bool _anyColour;

    public int VertexCount => _p.Count;

    /// <summary>Placement applied to the next parts (scale, rotation, translation).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;
    /// <summary>Colour of the next parts.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255);

    public MeshBuilder WithColor(Color c) { Color = c; _anyColour |= c != Core.Color.white; return this; }

    /// <summary>
    /// Replaces the whole placement, so a scale or rotation set earlier is dropped as well.
    /// </summary>
    public MeshBuilder At(Vector3 position) { Transform = Matrix4x4.CreateTranslation(position); return this; }

    public MeshBuilder At(Vector3 position, Quaternion rotation)
    {
        // System.Numerics multiplies row vectors, so the left matrix acts first: the part turns
        // about its own origin and then moves. Swapped, the rotation would swing the position
        // around the builder's origin.
        Transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    private int V(Vector3 p, Vector3 n, Vector2 uv)
    {
        Matrix4x4 m = Transform;
        _p.Add(Vector3.Transform(p, m));
        // Kept only when the matrix has no inverse, such as a scale of zero on one axis.
        Vector3 tn = Vector3.TransformNormal(n, m);
        // non-uniform scale: normals transform by the inverse transpose
        if (Matrix4x4.Invert(m, out Matrix4x4 inv)) tn = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        // A normal flattened to almost nothing cannot be normalised without NaN, so it falls back
        // to up.
        _n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(Color);
        // Catches a colour set through the property or by Add, which do not pass through
        // WithColor.
        if (Color != new Color32(255, 255, 255)) _anyColour = true;
        return _p.Count - 1;
    }

    /// <summary>A triangle, turned if needed so its face agrees with its vertex normals.</summary>
    private void Tri(int a, int b, int c)
    {
        Vector3 f = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        // The cross product's length is twice the area, so this drops triangles with no real
        // surface, such as those at a sphere's poles where a whole row shares one point.
        if (f.LengthSquared() < 1e-14f) return;
        Vector3 nsum = _n[a] + _n[b] + _n[c];
        // With a (0,0,0), b (1,0,0), c (1,0,1) and normals up, the cross product is (0,-1,0) and
        // the dot is -3, so b and c swap. The test uses placed positions, so a mirroring Transform
        // is handled too.
        if (Vector3.Dot(f, nsum) < 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>
    /// Corners go round the rim in order, split along a–c. Each half is checked alone, so a quad
    /// with two corners merged still leaves one triangle.
    /// </summary>
    private void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, flat faces, uv 0–1 per face.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // Crossing UnitY with a ±Y normal gives zero, hence the fixed axis there. For +X, u is
            // -Z and v is +Y, so v points up on the side faces.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            Vector3 v = Vector3.Cross(n, u);
            // The sum in brackets is a corner of ±1 on each axis, scaled by the half size. Faces
            // share no vertices, since each needs its own flat normal: 24 in all.
            int a = V(center + (n - u - v) * h, n, new Vector2(0, 1));
            int b = V(center + (n + u - v) * h, n, new Vector2(1, 1));
            int c = V(center + (n + u + v) * h, n, new Vector2(1, 0));
            int d = V(center + (n - u + v) * h, n, new Vector2(0, 0));
            Quad(a, b, c, d);
        }
        return this;
    }

    /// <summary>A box with rounded edges and corners (radius clamped to half the smallest side).</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius)
    {
        Vector3 h = size * 0.5f;
        // The lower bound keeps p and core apart even for a radius of 0, so the direction between
        // them can be normalised.
        float r = MathF.Max(0.001f, MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z))));
        Vector3 inner = h - new Vector3(r);
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        const int n = 6;
        Span<int> idx = stackalloc int[n * n];
        Span<float> su = stackalloc float[n];
        Span<float> sv = stackalloc float[n];
        foreach (Vector3 fn in normals)
        {
            Vector3 u = MathF.Abs(fn.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, fn);
            Vector3 v = Vector3.Cross(fn, u);
            float hu = MathF.Abs(Vector3.Dot(h, Vector3.Abs(u))), hv = MathF.Abs(Vector3.Dot(h, Vector3.Abs(v)));
            float hn = MathF.Abs(Vector3.Dot(h, Vector3.Abs(fn)));
            // rows at the edge (45°), part-way round (22.5°) and where the flat face starts
            Steps(su, hu, r);
            Steps(sv, hv, r);
            for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                Vector3 p = fn * hn + u * su[i] + v * sv[j];
                // The nearest point of the inner box is the centre of the rounding. On the flat
                // part only the face axis sticks out, so dir is the face normal; at a corner all
                // three do by r, and dir is the diagonal. Neighbouring faces thus meet with equal
                // positions and normals.
                Vector3 core = Vector3.Clamp(p, -inner, inner);
                Vector3 dir = Vector3.Normalize(p - core);
                idx[j * n + i] = V(center + core + dir * r, dir, new Vector2(i / (float)(n - 1), 1f - j / (float)(n - 1)));
            }
            for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
                Quad(idx[j * n + i], idx[j * n + i + 1], idx[(j + 1) * n + i + 1], idx[(j + 1) * n + i]);
        }
        return this;

        static void Steps(Span<float> s, float half, float r)
        {
            const float k = 0.586f; // 1 - tan(22.5°)
            // For half 0.5 and r 0.2 the steps are -0.5, -0.383, -0.3, 0.3, 0.383 and 0.5. With r
            // equal to half, the middle two coincide and Tri drops the empty strip.
            s[0] = -half; s[1] = -half + k * r; s[2] = -half + r;
            s[3] = half - r; s[4] = half - k * r; s[5] = half;
        }
    }

    /// <summary>A UV sphere of <paramref name="radius"/>; low-poly by default.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 14, int rings = 9)
        => Ellipsoid(center, new Vector3(radius), segments, rings);

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 14, int rings = 9)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = _p.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's position but has u = 1, so the texture does
            // not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                // Dividing by the radii gives the true surface normal. For radii (2,1,1), a dir at
                // 45° between x and y becomes (0.35, 0.71, 0), leaning towards the flatter side.
                Vector3 n = Vector3.Normalize(dir / radii);
                V(center + dir * radii, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        GridTris(start, rings, segments);
        return this;
    }

    /// <summary>
    /// Counts cells, not vertices: from start it expects (rows + 1) × (cols + 1) vertices, row
    /// after row. With 14 columns the stride is 15, so row 1, column 2 joins start + 17, 18, 33 and
    /// 32.
    /// </summary>
    private void GridTris(int start, int rows, int cols)
    {
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
        for (int s = 0; s < cols; s++)
        {
            int a = start + r * stride + s, b = a + 1, c = a + stride + 1, d = a + stride;
            Quad(a, b, c, d);
        }
    }

    /// <summary>A capsule standing on y: total <paramref name="height"/> including the round ends.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 12, int capRings = 4)
    {
        // Distance from the middle to each round end's centre: 0.5 for radius 0.5 and height 2. A
        // height under twice the radius gives a plain sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = _p.Count;
        int rows = 0;
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int r = 0; r <= capRings; r++)
            {
                // The first half runs from the top pole to the equator, the second from the
                // equator to the bottom pole. The equator is written twice, at +half and -half,
                // and the band between the two is the straight side.
                float phi = hemi == 0 ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1f + r / (float)capRings);
                float yOff = hemi == 0 ? half : -half;
                for (int s = 0; s <= segments; s++)
                {
                    float th = 2f * MathF.PI * s / segments;
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    V(center + dir * radius + new Vector3(0, yOff, 0), dir, new Vector2(s / (float)segments, rows / (float)(2 * capRings + 1)));
                }
                rows++;
            }
        }
        GridTris(start, rows - 1, segments);
        return this;
    }

    /// <summary>A cylinder standing on y with flat caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 14)
        => Frustum(center, radius, radius, height, segments);

    /// <summary>A cone standing on y, its point up.</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments = 14)
        => Frustum(center, radius, 0f, height, segments);

    /// <summary>A cut cone on y from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 14)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        // Tilts the side normal to stand square to the surface. A cone of radius 0.5 and height 1
        // gets 0.5: outward 1 and up 0.5 is at right angles to a side going in 0.5 and up 1.
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-5f, height);
        int start = _p.Count;
        for (int row = 0; row < 2; row++)
        {
            float rad = row == 0 ? bottomRadius : topRadius;
            float y = row == 0 ? -h : h;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                Vector3 n = Vector3.Normalize(d + new Vector3(0, slope, 0));
                V(center + d * MathF.Max(rad, 0.0001f) + new Vector3(0, y, 0), n, new Vector2(s / (float)segments, 1 - row));
            }
        }
        GridTris(start, 1, segments);
        // Caps have their own rim vertices, because the side's rim carries slanted or outward
        // normals and sharing them would round off the edge.
        Cap(center - new Vector3(0, h, 0), bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0f) Cap(center + new Vector3(0, h, 0), topRadius, Vector3.UnitY, segments);
        return this;
    }

    private void Cap(Vector3 c, float radius, Vector3 n, int segments)
    {
        int mid = V(c, n, new Vector2(0.5f, 0.5f));
        int first = _p.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            V(c + d * radius, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        // The fan runs the same way for both caps; Tri turns it to match n.
        for (int s = 0; s < segments; s++) Tri(mid, first + s, first + s + 1);
    }

    /// <summary>A flat rectangle on the xz plane facing up, uv 0–1 across it.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float depth, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        int start = _p.Count;
        for (int j = 0; j <= n; j++)
        for (int i = 0; i <= n; i++)
        {
            float u = i / (float)n, v = j / (float)n;
            V(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        GridTris(start, n, n);
        return this;
    }

    /// <summary>Appends another mesh's triangles, placed and tinted like a part.</summary>
    public MeshBuilder Add(Mesh mesh)
    {
        int start = _p.Count;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color32[]? cols = mesh.colors;
        // V reads Color, so the tint is held here while Color takes each vertex's product, then
        // put back. Channels multiply as fractions of 255: 128 by 128 gives 64.
        Color32 tint = Color;
        for (int i = 0; i < v.Length; i++)
        {
            if (cols is not null)
            {
                Color32 c = cols[i];
                Color = new Color32((byte)(c.r * tint.r / 255), (byte)(c.g * tint.g / 255), (byte)(c.b * tint.b / 255), (byte)(c.a * tint.a / 255));
            }
            V(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        Color = tint;
        ReadOnlySpan<ushort> idx = mesh.IndexSpan;
        // Indices shift by the vertices already present. They bypass Tri, so the source mesh's
        // winding is kept as it is.
        for (int i = 0; i + 2 < idx.Length; i += 3) { _i.Add(start + idx[i]); _i.Add(start + idx[i + 1]); _i.Add(start + idx[i + 2]); }
        return this;
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> (a unit primitive) scaled to <paramref name="size"/>, turned by
    /// <paramref name="rotation"/> and centred at <paramref name="center"/>: one drawn part of a
    /// piece whose parts are baked into a single mesh. The placement is the builder's again afterwards.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Vector3 center, Vector3 size, Quaternion rotation)
    {
        Matrix4x4 kept = Transform;
        // Applied left to right: size, rotation, centre, then the builder's own placement, so
        // center is measured in the builder's space.
        Transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * kept;
        Add(mesh);
        Transform = kept;
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 center, Vector3 size) => Add(mesh, center, size, Quaternion.Identity);

    public Mesh ToMesh(string name = "Mesh")
    {
        // Indices are 16-bit, so the highest is 65,535; past that the cast below would wrap round
        // to wrong vertices.
        if (_p.Count > ushort.MaxValue + 1) throw new InvalidOperationException($"mesh '{name}' has {_p.Count} vertices; a mesh holds at most 65,536");
        var idx = new ushort[_i.Count];
        for (int k = 0; k < idx.Length; k++) idx[k] = (ushort)_i[k];
        var m = new Mesh(name);
        // An all-white mesh passes null instead of a colour array.
        m.SetData(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _anyColour ? _c.ToArray() : null, idx);
        return m;
    }
}
