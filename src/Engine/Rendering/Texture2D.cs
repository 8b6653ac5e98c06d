using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA image whose pixels live on the CPU (drawn in code, or read back from the screen),
/// uploaded to the GPU when first drawn in a window and again after <see cref="Apply"/>.
/// Row 0 is the top of the image.
/// </summary>
public sealed class Texture2D : GraphicsDevice.IGpuResource
{
    public string name = "Texture";
    private readonly Color32[] _pixels;
    private Raylib_cs.Texture2D _gpu;
    private int _gpuGeneration = -1;
    private bool _dirty = true;
    private bool _mipmapped;

    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Whether the GPU copy gets mipmaps (smoother at a distance).</summary>
    public bool mipmaps { get; set; } = true;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be within 1–8192 on each side");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new Color32[width * height];
    }

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color32 c) => _pixels[Index(x, y)] = c;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {width}×{height}");
        return y * width + x;
    }

    public Span<Color32> Pixels => _pixels;
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels for a {width}×{height} texture");
        pixels.CopyTo(_pixels);
    }

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Sends changed pixels to the GPU on the next draw.</summary>
    public void Apply() => _dirty = true;

    internal unsafe bool TryGetGpu(out Raylib_cs.Texture2D tex)
    {
        tex = default;
        if (!GraphicsDevice.IsReady) return false;
        if (_gpuGeneration == GraphicsDevice.Generation && !_dirty) { tex = _gpu; return true; }
        bool wantMips = mipmaps && filterMode != FilterMode.Point;
        if (_gpuGeneration == GraphicsDevice.Generation && !wantMips && !_mipmapped)
        {
            fixed (Color32* p = _pixels) Raylib_cs.Raylib.UpdateTexture(_gpu, p);
        }
        else
        {
            // the mip chain is made here rather than by the GL: a software GL's first mipmap build
            // compiles a shader on the frame thread (about 90 ms)
            if (_gpuGeneration == GraphicsDevice.Generation) ReleaseGpu();
            ReadOnlySpan<byte> level0 = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan());
            int levels = 1;
            Span<byte> chain = default;
            if (wantMips)
            {
                levels = MipChain.Levels(width, height, 4, out long total);
                chain = UploadScratch(checked((int)total));
                MipChain.Fill(level0, width, height, 4, chain);
            }
            fixed (byte* p = wantMips ? chain : level0)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            _mipmapped = wantMips;
            GraphicsDevice.Track(this);
        }
        Raylib_cs.Raylib.SetTextureFilter(_gpu, filterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Bilinear => wantMips ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        Raylib_cs.Raylib.SetTextureWrap(_gpu, wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _gpuGeneration = GraphicsDevice.Generation;
        _dirty = false;
        tex = _gpu;
        return true;
    }

    // the chain is copied to the GPU at once: one buffer on the drawing thread serves every upload,
    // so a texture first drawn in play costs the frame no array
    [ThreadStatic] private static byte[]? t_uploadScratch;

    private const int KeptScratchBytes = 4 << 20;

    private static Span<byte> UploadScratch(int bytes)
    {
        // a rare large texture (a screenshot's) gets an array of its own rather than being kept
        if (bytes > KeptScratchBytes) return new byte[bytes];
        if (t_uploadScratch is null || t_uploadScratch.Length < bytes)
            t_uploadScratch = new byte[Math.Min(KeptScratchBytes, Math.Max(bytes, (t_uploadScratch?.Length ?? 0) * 2))];
        return t_uploadScratch.AsSpan(0, bytes);
    }

    void GraphicsDevice.IGpuResource.ReleaseGpu() => ReleaseGpu();

    private void ReleaseGpu()
    {
        if (_gpuGeneration == GraphicsDevice.Generation && _gpu.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_gpu);
            GraphicsDevice.Untrack(this);
        }
        _gpu = default;
        _gpuGeneration = -1;
    }

    // ---- patterns drawn in code ----

    public static Texture2D Solid(Color c, int size = 4) { var t = new Texture2D(size, size, "Solid"); t.Fill(c); return t; }

    /// <summary>Vertical stripes, <paramref name="count"/> pairs across.</summary>
    public static Texture2D Stripes(Color a, Color b, int count = 4, int size = 64)
    {
        var t = new Texture2D(size, size, "Stripes");
        Color32 ca = a, cb = b;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t._pixels[y * size + x] = (x * count * 2 / size) % 2 == 0 ? ca : cb;
        return t;
    }

    /// <summary>Horizontal bands (hoops), <paramref name="count"/> pairs down.</summary>
    public static Texture2D Hoops(Color a, Color b, int count = 3, int size = 64)
    {
        var t = new Texture2D(size, size, "Hoops");
        Color32 ca = a, cb = b;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t._pixels[y * size + x] = (y * count * 2 / size) % 2 == 0 ? ca : cb;
        return t;
    }

    /// <summary>Left half one colour, right half the other.</summary>
    public static Texture2D Halves(Color left, Color right, int size = 64)
    {
        var t = new Texture2D(size, size, "Halves");
        Color32 ca = left, cb = right;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t._pixels[y * size + x] = x < size / 2 ? ca : cb;
        return t;
    }

    /// <summary>Round dots on a ground colour, <paramref name="count"/> per side.</summary>
    public static Texture2D Dots(Color ground, Color dot, int count = 4, int size = 64)
    {
        var t = new Texture2D(size, size, "Dots");
        Color32 cg = ground, cd = dot;
        float cell = size / (float)count, rad = cell * 0.28f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float cx = (MathF.Floor(x / cell) + 0.5f) * cell, cy = (MathF.Floor(y / cell) + 0.5f) * cell;
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            t._pixels[y * size + x] = dx * dx + dy * dy <= rad * rad ? cd : cg;
        }
        return t;
    }

    /// <summary>A white disc fading to transparent at the rim (shadows, glows, soft particles).</summary>
    public static Texture2D SoftDisc(int size = 64, float hardness = 0.4f)
    {
        var t = new Texture2D(size, size, "SoftDisc") { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = d >= 1f ? 0f : d <= hardness ? 1f : 1f - Mathf.SmoothStep(0f, 1f, (d - hardness) / (1f - hardness));
            t._pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
        }
        return t;
    }

    /// <summary>A filled white shape given by a signed distance test (inside when ≤ 0), anti-aliased.</summary>
    public static Texture2D Shape(Func<Vector2, float> distance, int size = 64, string name = "Shape")
    {
        var t = new Texture2D(size, size, name) { wrapMode = TextureWrapMode.Clamp };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // y grows upwards in shape space
            var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
            float a = Math.Clamp(0.5f - distance(p) / px, 0f, 1f);
            t._pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
        }
        return t;
    }
}

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale (world sprites and interface images).</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture, origin top-left.</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre; y up).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.name = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    private Texture2D? _silhouette;

    /// <summary>The texture in white with its own opacity: tinted, it draws the sprite's outline and shadow copies. Made once.</summary>
    internal Texture2D Silhouette
    {
        get
        {
            if (_silhouette is not null) return _silhouette;
            var t = new Texture2D(texture.width, texture.height, texture.name + " silhouette")
            {
                filterMode = texture.filterMode,
                wrapMode = texture.wrapMode,
                mipmaps = texture.mipmaps,
            };
            ReadOnlySpan<Color32> src = texture.Pixels;
            Span<Color32> dst = t.Pixels;
            for (int i = 0; i < src.Length; i++) dst[i] = new Color32(255, 255, 255, src[i].a);
            t.Apply();
            return _silhouette = t;
        }
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
