/*
 * Keeps triangle geometry in CPU arrays and turns it into a GPU mesh when something asks to draw
 * it. Setters and recalculations only raise a dirty flag; TryGetGpu compares that flag and the
 * stored context generation with GraphicsDevice, then reuses the cached upload or makes a new one.
 * Uploads are tracked with GraphicsDevice so they are freed before the context closes. Vertices
 * must be set before triangles, because indices are checked against them. Color32 is the packed
 * vertex colour and Bounds the box computed from the positions.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour, as vertex colours and texture pixels are stored.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    /// <summary>
    /// Goes through ToByte, so channels outside 0 to 1 saturate; converting back divides by 255,
    /// which makes the round trip exact only to the nearest 1/255.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    /// <summary>
    /// Rounds to the nearest step before clamping: 0.5 gives 127.5, which rounds to the even 128,
    /// and 1.2 gives 306, which clamps to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own 8 bits, so different colours get different hashes.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 center = center;
    /// <summary>
    /// Half of the size passed in: a size of 2 is stored as 1, reaching 1 to either side of the
    /// centre.
    /// </summary>
    public Vector3 extents = size * 0.5f;
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Expects mn to be no greater than mx on each axis; swapped corners give negative extents, and
    /// Contains then rejects every point. Corners 1 and 5 give centre 3 and extent 2.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }

    /// <summary>
    /// Grows the box just enough to hold the point. A default box is a point at the origin, so
    /// growing from one keeps the origin inside; start from a real point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    /// <summary>
    /// Points exactly on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours, kept on
/// the CPU. The GPU copy is made on first draw in a window (headless runs never touch GL) and
/// rebuilt after the data changes or a new window opens. Triangles wind so that
/// cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed class Mesh : GraphicsDevice.IGpuResource
{
    public string name = "Mesh";
    /// <summary>
    /// The getters hand out these arrays themselves, so writing into an element bypasses the dirty
    /// flag; call UploadMeshData after such edits.
    /// </summary>
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[]? _colors;
    private ushort[] _indices = [];
    private Bounds _bounds;

    private Raylib_cs.Mesh _gpu;
    /// <summary>
    /// One small block shared by all meshes as a non-null index pointer. ReleaseGpu has to clear it
    /// from the struct before unloading, or raylib would free the shared block.
    /// </summary>
    private static readonly unsafe ushort* s_indexMarker = (ushort*)NativeMemory.AllocZeroed(4);
    /// <summary>
    /// Context generation the upload belongs to. Generations count up from 0, so -1 matches none
    /// and means there is no usable upload.
    /// </summary>
    private int _gpuGeneration = -1;
    private bool _dirty = true;

    public Mesh() { }
    public Mesh(string name) => this.name = name;

    /// <summary>
    /// Replacing the positions leaves bounds and normals as they were; call RecalculateBounds and
    /// RecalculateNormals when the shape changes.
    /// </summary>
    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; Changed(); } }
    /// <summary>Per-vertex colours multiplied into the material colour; null means white.</summary>
    public Color32[]? colors { get => _colors; set { _colors = value; Changed(); } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;

    /// <summary>Vertex indices, three per triangle. GPU indices are 16-bit: at most 65,536 vertices.</summary>
    public int[] triangles
    {
        get
        {
            // Builds a widened copy on each read, so edits to the result reach the mesh only when
            // it is assigned back.
            var r = new int[_indices.Length];
            for (int i = 0; i < r.Length; i++) r[i] = _indices[i];
            return r;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {value.Length} indices is not a whole number of triangles", nameof(value));
            // Filled aside and stored only once every index has passed, so a rejected value leaves
            // the old triangles in place.
            var idx = new ushort[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                int v = value[i];
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // catches both ends; the second test stops indices that 16 bits would truncate.
                if ((uint)v >= (uint)_vertices.Length || v > ushort.MaxValue)
                    throw new ArgumentOutOfRangeException(nameof(value), v, $"mesh '{name}': index out of the {_vertices.Length} vertices");
                idx[i] = (ushort)v;
            }
            _indices = idx;
            Changed();
        }
    }

    internal ReadOnlySpan<ushort> IndexSpan => _indices;

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        // Without vertices there is no first point to start from, so the box collapses to zero
        // size at the origin.
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (Vector3 v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = default;
        _bounds.SetMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // The cross product's length is twice the triangle's area, so summing it unnormalized
            // gives large faces more weight. For a (0,0,0), b (0,0,1) and c (1,0,0) it is (0,1,0),
            // facing up.
            Vector3 f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // Vertices used by no triangle, or whose faces cancel out, have a zero sum that cannot be
        // normalized, so they point up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>Marks the data changed: the GPU copy is rebuilt on the next draw.</summary>
    public void UploadMeshData() => Changed();

    private void Changed() => _dirty = true;

    /// <summary>Sets every array at once and checks they agree (builders use this).</summary>
    public void SetData(Vector3[] positions, Vector3[] normalsIn, Vector2[] uvs, Color32[]? cols, ushort[] indices)
    {
        // Everything is checked before anything is stored, so a throw leaves the mesh unchanged.
        // The arrays are kept without copying; the caller shares them with the mesh afterwards.
        int n = positions.Length;
        if (normalsIn.Length != n || uvs.Length != n || (cols is not null && cols.Length != n))
            throw new ArgumentException($"mesh '{name}': vertex arrays differ in length");
        if (n > ushort.MaxValue + 1) throw new ArgumentException($"mesh '{name}': {n} vertices exceed the 65,536 a mesh can hold");
        foreach (ushort i in indices)
            if (i >= n) throw new ArgumentException($"mesh '{name}': index {i} out of the {n} vertices");
        _vertices = positions; _normals = normalsIn; _uv = uvs; _colors = cols; _indices = indices;
        RecalculateBounds();
        Changed();
    }

    /// <summary>The GPU mesh for drawing; false without a window or with no triangles.</summary>
    internal unsafe bool TryGetGpu(out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        if (!GraphicsDevice.IsReady || _indices.Length == 0 || _vertices.Length == 0) return false;
        if (_gpuGeneration == GraphicsDevice.Generation && !_dirty)
        {
            gpu = _gpu;
            return true;
        }
        // Changed data in the same context: free the old buffers before they are replaced. Handles
        // from an earlier context are simply overwritten, since their numbers mean nothing in this
        // one.
        if (_gpuGeneration == GraphicsDevice.Generation) ReleaseGpu();
        int n = _vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = _indices.Length / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(_indices.Length * sizeof(ushort)));
        m.Colors = _colors is null ? null : (byte*)NativeMemory.Alloc((nuint)(n * 4));
        try
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 p = _vertices[i];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                // The property setters do not compare lengths, so missing normals fall back to up
                // and missing texture coordinates to zero.
                Vector3 nn = i < _normals.Length ? _normals[i] : Vector3.UnitY;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                Vector2 t = i < _uv.Length ? _uv[i] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
                if (_colors is not null)
                {
                    Color32 c = _colors[i];
                    m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
                }
            }
            for (int i = 0; i < _indices.Length; i++) m.Indices[i] = _indices[i];
            // False asks for static buffers, which suits data that is uploaded whole again after a
            // change.
            Raylib_cs.Raylib.UploadMesh(ref m, false);
        }
        finally
        {
            // the GPU keeps its own copy; drop ours so unloading never frees our memory twice
            NativeMemory.Free(m.Vertices); m.Vertices = null;
            NativeMemory.Free(m.Normals); m.Normals = null;
            NativeMemory.Free(m.TexCoords); m.TexCoords = null;
            NativeMemory.Free(m.Indices); m.Indices = null;
            if (m.Colors is not null) { NativeMemory.Free(m.Colors); m.Colors = null; }
        }
        // DrawMesh picks indexed drawing by the CPU index pointer alone; it never reads through it
        m.Indices = s_indexMarker;
        // Cached only after the CPU pointers were cleared, so the stored struct holds none of the
        // freed memory.
        _gpu = m;
        _gpuGeneration = GraphicsDevice.Generation;
        _dirty = false;
        GraphicsDevice.Track(this);
        gpu = m;
        return true;
    }

    void GraphicsDevice.IGpuResource.ReleaseGpu() => ReleaseGpu();

    private unsafe void ReleaseGpu()
    {
        // Handles from another context, or a mesh that was not uploaded, are only forgotten;
        // unloading them here could delete unrelated objects of the current context.
        if (_gpuGeneration != GraphicsDevice.Generation || _gpu.VaoId == 0) { _gpuGeneration = -1; return; }
        Raylib_cs.Mesh m = _gpu;
        // Works on a copy with the shared marker removed, because UnloadMesh frees the CPU
        // pointers it finds.
        m.Indices = null;
        Raylib_cs.Raylib.UnloadMesh(m);
        // Also runs while ContextClosing walks its list; that loop goes backwards, so removing
        // this entry does not make it skip others.
        GraphicsDevice.Untrack(this);
        _gpu = default;
        _gpuGeneration = -1;
    }
}
