using System.Numerics;
using Raylib_cs;

namespace Zandoria.Engine.UI;

/// <summary>
/// A picture for the interface: RGBA pixels kept on the CPU, uploaded as a texture the first
/// time it is drawn in a window (never in a headless run). <see cref="border"/> marks the
/// 9-slice edges in pixels (left, bottom, right, top).
/// </summary>
public sealed unsafe class Sprite
{
    private Texture2D _texture;
    private bool _uploaded;
    // the interface renderer's list of uploaded sprites
    internal bool tracked;
    internal Sprite? nextTracked;

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Straight-alpha RGBA, rows from the top (a deferred sprite is made here if it is not yet).</summary>
    public byte[] pixels => _pixels ?? Made();

    private byte[]? _pixels;
    // what is uploaded: the bled pixels with their mip chain
    private byte[]? _bled;
    private readonly Lazy<byte[]>? _make;
    private int _preparing;
    /// <summary>9-slice edges in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; init; }
    /// <summary>Pixels per canvas unit (sprites drawn in code are made at the reference resolution: 1).</summary>
    public float pixelsPerUnit { get; init; } = 1f;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = rgba;
        // in a window, the copy for the GPU is made on a worker thread too, well before the first draw
        if (PrepareInBackground) BeginPreparing();
    }

    private Sprite(string name, int width, int height, Func<byte[]> make)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        this.name = name;
        this.width = width;
        this.height = height;
        _make = new Lazy<byte[]>(() =>
        {
            byte[] rgba = make();
            if (rgba.Length != width * height * 4) throw new InvalidDataException($"sprite '{name}' was made with {rgba.Length} bytes, not {width * height * 4}");
            return rgba;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A sprite of known size whose pixels are made only when first needed: read, or drawn (then
    /// on a worker thread, the sprite showing once they are there). With <see cref="PrepareInBackground"/>
    /// on (a window is open), making starts at once on a worker thread.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Func<byte[]> make, Vector4 border = default)
    {
        var s = new Sprite(name, width, height, make) { border = border };
        if (PrepareInBackground) s.BeginPreparing();
        return s;
    }

    /// <summary>Deferred sprites start being made on a worker thread when they are created (the window host turns this on).</summary>
    public static bool PrepareInBackground { get; set; }

    /// <summary>Whether the pixels (and the copy uploaded to the GPU) are made: a deferred sprite is drawn only then.</summary>
    public bool isReady => Volatile.Read(ref _bled) is not null || (_make is null && Volatile.Read(ref _preparing) == 0);

    private byte[] Made()
    {
        byte[] p = _make!.Value;
        _pixels = p;
        return p;
    }

    /// <summary>Starts making a sprite's pixels (when deferred) and its copy for the GPU on a worker thread, once.</summary>
    public void BeginPreparing()
    {
        if (Volatile.Read(ref _bled) is not null || Interlocked.Exchange(ref _preparing, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            try
            {
                Volatile.Write(ref s._bled, ForUpload(s.pixels, s.width, s.height));
            }
            catch (Exception e)
            {
                Core.Log.Write(Core.LogLevel.Error, $"Sprite '{s.name}' could not be made: {e.Message}");
            }
        }, this, preferLocal: false);
    }

    public bool isUploaded => _uploaded;

    /// <summary>The pixel at (x, y) from the top-left, as RGBA bytes.</summary>
    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    internal Texture2D GpuTexture()
    {
        if (_uploaded) return _texture;
        byte[] upload = _bled ?? ForUpload(pixels, width, height);
        int levels = Rendering.MipChain.Levels(width, height, 4, out _);
        fixed (byte* p = upload)
        {
            // every mip level is in the image: the upload is one copy, no mipmap work on the GPU's side
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _uploaded = true;
        UiRenderer.Track(this);
        return _texture;
    }

    /// <summary>The pixels as uploaded: bled, with their mip chain.</summary>
    internal static byte[] ForUpload(byte[] rgba, int w, int h) => Rendering.MipChain.Build(Bleed(rgba, w, h), w, h, 4, out _);

    /// <summary>
    /// A copy whose fully transparent pixels take the colour of the nearest visible one, so
    /// filtering and mipmaps do not pull dark fringes in from the transparent black around shapes.
    /// </summary>
    internal static byte[] Bleed(byte[] src, int w, int h)
    {
        byte[] dst = (byte[])src.Clone();
        var queue = new Queue<int>();
        var seen = new bool[w * h];
        for (int i = 0; i < w * h; i++)
            if (src[i * 4 + 3] > 0) { seen[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % w, y = i / w;
            for (int k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int n = ny * w + nx;
                if (seen[n]) continue;
                seen[n] = true;
                dst[n * 4] = dst[i * 4];
                dst[n * 4 + 1] = dst[i * 4 + 1];
                dst[n * 4 + 2] = dst[i * 4 + 2];
                queue.Enqueue(n);
            }
        }
        return dst;
    }

    internal void ReleaseGpu()
    {
        if (!_uploaded) return;
        Raylib.UnloadTexture(_texture);
        _texture = default;
        _uploaded = false;
    }

    public override string ToString() => $"{name} {width}x{height}";
}
