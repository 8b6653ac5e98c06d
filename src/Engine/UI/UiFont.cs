using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

/// <summary>
/// A TrueType font baked once at a large size and scaled for every text. Glyph metrics come
/// from the font file on the CPU (so headless layout measures exactly what a window draws);
/// the glyph atlas is uploaded the first time a text is drawn in a window.
/// </summary>
public sealed unsafe class UiFont
{
    public const int BakeSize = 96;
    private const int Padding = 4;
    public const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static UiFont? s_default;

    private readonly GlyphInfo* _glyphs;
    private readonly int _count;
    // codepoint (BMP) -> glyph index + 1; 0 = not baked
    private readonly ushort[] _index = new ushort[0x10000];
    private readonly float[] _advance;
    private Font _font;
    private bool _uploaded;
    private readonly bool _builtIn;

    public string source { get; }
    /// <summary>The size glyphs were baked at; line height at size s is s.</summary>
    public int baseSize => BakeSize;
    public int glyphCount => _count;

    private static readonly object s_defaultLock = new();
    private static Task<UiFont>? s_loading;

    /// <summary>The interface font (DejaVu Sans Bold), loaded on first use (or waited for, when it is loading in the background).</summary>
    public static UiFont Default
    {
        get
        {
            UiFont? f = Volatile.Read(ref s_default);
            if (f is not null) return f;
            Task<UiFont>? loading;
            lock (s_defaultLock)
            {
                if (s_default is not null) return s_default;
                loading = s_loading;
                if (loading is null)
                {
                    s_default = LoadDefault();
                    return s_default;
                }
            }
            f = loading.GetAwaiter().GetResult();
            Volatile.Write(ref s_default, f);
            return f;
        }
    }

    /// <summary>
    /// Starts loading the interface font on a worker thread, its glyph atlas packed there too, so a
    /// window's first frames do not wait for it (texts show once it is there).
    /// </summary>
    public static void BeginLoadingDefault()
    {
        lock (s_defaultLock)
        {
            if (s_default is not null || s_loading is not null) return;
            s_holdForFirstFrame = true;
            s_loading = Task.Run(static () =>
            {
                UiFont f = LoadDefault();
                f.PrepareAtlas();
                return f;
            });
        }
    }

    /// <summary>
    /// Whether texts in the interface font wait: while it loads in the background, and (for a window)
    /// until the first frame has shown, so the atlas upload (tens of megabytes) is not part of it.
    /// </summary>
    public static bool IsDefaultPending =>
        s_loading is not null && (s_holdForFirstFrame || (Volatile.Read(ref s_default) is null && !s_loading.IsCompleted));

    private static volatile bool s_holdForFirstFrame;

    /// <summary>The window host calls this once its first frame is shown: texts may upload the atlas from now on.</summary>
    public static void FirstFrameShown() => s_holdForFirstFrame = false;

    /// <summary>
    /// Ends the background load when the window that began it closes: texts of a later runtime in
    /// the process (a headless one) must not switch from waiting to shown at whatever frame the
    /// worker happens to finish.
    /// </summary>
    public static void FinishLoadingDefault()
    {
        if (s_loading is null) return;
        _ = Default;
        s_holdForFirstFrame = false;
    }

    /// <summary>Every codepoint the string tables can show: printable ASCII, Latin-1, Arabic and its presentation forms, common punctuation.</summary>
    public static int[] TableCodepoints()
    {
        var list = new List<int>(1400);
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x600; c <= 0x6FF; c++) list.Add(c);
        for (int c = 0xFB50; c <= 0xFDFF; c++) list.Add(c);
        for (int c = 0xFE70; c <= 0xFEFF; c++) list.Add(c);
        // dashes, quotes, bullet, ellipsis, euro: common in written strings
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC);
        return list.ToArray();
    }

    private UiFont(string source, GlyphInfo* glyphs, int count, bool builtIn)
    {
        this.source = source;
        _glyphs = glyphs;
        _count = count;
        _builtIn = builtIn;
        _advance = new float[count];
        for (int i = 0; i < count; i++)
        {
            GlyphInfo g = glyphs[i];
            if ((uint)g.Value < 0x10000) _index[g.Value] = (ushort)(i + 1);
            // the same rule raylib's text drawing uses to move on
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }
    }

    /// <summary>Loads a TrueType file with the given codepoints (those the font lacks are left out).</summary>
    public static UiFont Load(string path, int[] codepoints)
    {
        byte[] data = File.ReadAllBytes(path);
        string key = CacheKey(data, codepoints);
        string cacheName = "font-" + Path.GetFileNameWithoutExtension(path) + "-" + codepoints.Length;
        if (ArtCache.TryRead(cacheName, key, out byte[] cached) && TryReadGlyphs(cached, out GlyphInfo* fromCache, out int cachedCount))
            return new UiFont(path, fromCache, cachedCount, false);
        HashSet<int>? present = TrueTypeCmap.TryReadCodepoints(data);
        int[] wanted = present is null ? codepoints : Array.FindAll(codepoints, c => present.Contains(c) || c == ' ');
        GlyphInfo* glyphs;
        // raylib warns for every glyph taller than the bake size (Arabic marks): expected, and noise
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* d = data)
            fixed (int* cp = wanted)
                glyphs = Raylib.LoadFontData(d, data.Length, BakeSize, cp, wanted.Length, FontType.Default);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (glyphs is null) throw new InvalidDataException($"font '{path}' could not be read");
        ArtCache.Write(cacheName, key, WriteGlyphs(glyphs, wanted.Length));
        return new UiFont(path, glyphs, wanted.Length, false);
    }

    /// <summary>The glyphs depend on the font file's bytes, the codepoints asked for, the bake size and this code.</summary>
    private static string CacheKey(byte[] fontFile, int[] codepoints)
    {
        var h = new HashCode();
        foreach (int c in codepoints) h.Add(c);
        return ArtCache.KeyFor(typeof(UiFont).Assembly, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(fontFile))
            + "|" + BakeSize + "|" + codepoints.Length + "|" + CodepointsHash(codepoints));
    }

    private static string CodepointsHash(int[] codepoints)
    {
        byte[] bytes = new byte[codepoints.Length * 4];
        Buffer.BlockCopy(codepoints, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
    }

    // count, then per glyph: value, offset x, offset y, advance, width, height, coverage bytes
    private static byte[] WriteGlyphs(GlyphInfo* glyphs, int count)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(count);
            for (int i = 0; i < count; i++)
            {
                GlyphInfo g = glyphs[i];
                int gw = g.Image.Data is null ? 0 : g.Image.Width, gh = g.Image.Data is null ? 0 : g.Image.Height;
                w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX); w.Write(gw); w.Write(gh);
                if (gw > 0 && gh > 0) w.Write(new ReadOnlySpan<byte>(g.Image.Data, gw * gh));
            }
        }
        return ms.ToArray();
    }

    private static bool TryReadGlyphs(byte[] bytes, out GlyphInfo* glyphs, out int count)
    {
        glyphs = null;
        count = 0;
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 4) return false;
        int n = BitConverter.ToInt32(b);
        if (n <= 0 || n > 0x10000) return false;
        var list = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(n * sizeof(GlyphInfo)));
        int at = 4;
        for (int i = 0; i < n; i++)
        {
            if (b.Length - at < 24) { Free(list, i); return false; }
            int value = BitConverter.ToInt32(b[at..]), ox = BitConverter.ToInt32(b[(at + 4)..]), oy = BitConverter.ToInt32(b[(at + 8)..]);
            int adv = BitConverter.ToInt32(b[(at + 12)..]), gw = BitConverter.ToInt32(b[(at + 16)..]), gh = BitConverter.ToInt32(b[(at + 20)..]);
            at += 24;
            if (gw < 0 || gh < 0 || gw > 4096 || gh > 4096 || (long)gw * gh > b.Length - at) { Free(list, i); return false; }
            var img = new Raylib_cs.Image { Width = gw, Height = gh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            // raylib reads (and would free) glyph images as its own allocations: plain malloc
            img.Data = NativeMemory.Alloc((nuint)Math.Max(1, gw * gh));
            b.Slice(at, gw * gh).CopyTo(new Span<byte>(img.Data, gw * gh));
            at += gw * gh;
            list[i] = new GlyphInfo { Value = value, OffsetX = ox, OffsetY = oy, AdvanceX = adv, Image = img };
        }
        if (at != b.Length) { Free(list, n); return false; }
        glyphs = list;
        count = n;
        return true;

        static void Free(GlyphInfo* list, int made)
        {
            for (int i = 0; i < made; i++) NativeMemory.Free(list[i].Image.Data);
            NativeMemory.Free(list);
        }
    }

    private static UiFont LoadDefault()
    {
        string? path = File.Exists(DefaultPath) ? DefaultPath : FindWithFontconfig();
        if (path is not null)
        {
            try { return Load(path, TableCodepoints()); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Interface font '{path}' failed to load ({e.Message}); using raylib's built-in font");
            }
        }
        else Debug.LogWarning("DejaVu Sans Bold not found; interface texts use raylib's built-in font");
        return BuiltIn();
    }

    private static string? FindWithFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans:bold");
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Metrics of a fixed-advance stand-in; drawing then uses raylib's built-in font.</summary>
    private static UiFont BuiltIn()
    {
        int[] cps = new int[0x7F - 0x20];
        for (int i = 0; i < cps.Length; i++) cps[i] = 0x20 + i;
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(cps.Length * sizeof(GlyphInfo)));
        for (int i = 0; i < cps.Length; i++)
        {
            glyphs[i].Value = cps[i];
            glyphs[i].AdvanceX = BakeSize * 6 / 10;
        }
        return new UiFont("built-in", glyphs, cps.Length, true);
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => (uint)codepoint < 0x10000 && _index[codepoint] != 0;

    /// <summary>The pen advance of one codepoint at <paramref name="size"/> (missing glyphs advance as '?').</summary>
    public float Advance(int codepoint, float size)
    {
        int i = (uint)codepoint < 0x10000 ? _index[codepoint] - 1 : -1;
        if (i < 0) i = _index['?'] - 1;
        if (i < 0) return size * 0.5f;
        return _advance[i] * size / BakeSize;
    }

    /// <summary>The baked glyph bitmap (8-bit coverage) of a codepoint, for sprites drawn in code.</summary>
    internal bool TryGetGlyph(int codepoint, out byte* coverage, out int width, out int height, out int offsetX, out int offsetY, out float advance)
    {
        int i = (uint)codepoint < 0x10000 ? _index[codepoint] - 1 : -1;
        if (i < 0 || _builtIn)
        {
            coverage = null; width = height = offsetX = offsetY = 0; advance = 0;
            return false;
        }
        GlyphInfo g = _glyphs[i];
        coverage = (byte*)g.Image.Data;
        width = g.Image.Width;
        height = g.Image.Height;
        offsetX = g.OffsetX;
        offsetY = g.OffsetY;
        advance = _advance[i];
        return coverage is not null;
    }

    /// <summary>The raylib font for drawing; uploads the atlas on first use (a window must be open).</summary>
    internal Font GpuFont()
    {
        if (_uploaded) return _font;
        _uploaded = true;
        if (_builtIn)
        {
            _font = Raylib.GetFontDefault();
            return _font;
        }
        PrepareAtlas();
        // every mip level is in the image already: the upload is one copy, no work on the GPU's side
        Texture2D tex = Raylib.LoadTextureFromImage(_atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _font = new Font { BaseSize = BakeSize, GlyphCount = _count, GlyphPadding = Padding, Texture = tex, Recs = _recs, Glyphs = _glyphs };
        UiRenderer.Track(this);
        return _font;
    }

    private Raylib_cs.Image _atlas;
    private Rectangle* _recs;

    /// <summary>Packs the glyphs into the atlas image on the CPU (once; any thread) so the upload is all that is left for the window.</summary>
    private void PrepareAtlas()
    {
        if (_builtIn || _recs is not null) return;
        Rectangle* recs = null;
        Raylib_cs.Image packed = Raylib.GenImageFontAtlas(_glyphs, &recs, _count, BakeSize, Padding, 0);
        _atlas = WithMipmaps(packed);
        _recs = recs;
    }

    /// <summary>
    /// The gray-and-alpha atlas with its whole mip chain (2 × 2 box filter) in one block, made on
    /// the CPU: a software GL makes mipmaps of a 4096 × 2048 texture far slower, on the frame thread.
    /// </summary>
    internal static Raylib_cs.Image WithMipmaps(Raylib_cs.Image src)
    {
        if (src.Format != PixelFormat.UncompressedGrayAlpha || src.Data is null) return src;
        int w = src.Width, h = src.Height;
        int levels = Rendering.MipChain.Levels(w, h, 2, out long total);
        byte* dst = (byte*)NativeMemory.Alloc((nuint)total);
        Rendering.MipChain.Fill(new ReadOnlySpan<byte>(src.Data, w * h * 2), w, h, 2, new Span<byte>(dst, checked((int)total)));
        Raylib.UnloadImage(src);
        return new Raylib_cs.Image { Data = dst, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Drops the atlas texture (before the window closes); the next draw uploads it again.</summary>
    internal void ReleaseGpu()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (_builtIn) return;
        Raylib.UnloadTexture(_font.Texture);
        // the packed atlas and its rectangles stay for the next upload
        _font = default;
    }
}

/// <summary>Reads which codepoints a TrueType font maps (cmap formats 4 and 12), so the atlas holds no empty boxes.</summary>
internal static class TrueTypeCmap
{
    public static HashSet<int>? TryReadCodepoints(byte[] f)
    {
        try
        {
            int numTables = U16(f, 4);
            int cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') { cmap = (int)U32(f, rec + 8); break; }
            }
            if (cmap < 0) return null;
            int n = U16(f, cmap + 2);
            int best = -1, bestFormat = 0;
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(f, rec), encoding = U16(f, rec + 2);
                int sub = cmap + (int)U32(f, rec + 4);
                int format = U16(f, sub);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 12 || (format == 4 && bestFormat != 12)) { best = sub; bestFormat = format; }
            }
            if (best < 0) return null;
            var set = new HashSet<int>();
            if (bestFormat == 4)
            {
                int segX2 = U16(f, best + 6);
                int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
                    int delta = U16(f, deltas + s * 2), ro = U16(f, offsets + s * 2);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (ro == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            int at = offsets + s * 2 + ro + (c - start) * 2;
                            glyph = U16(f, at);
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else
            {
                long groups = U32(f, best + 12);
                for (long g = 0; g < groups; g++)
                {
                    int rec = best + 16 + (int)g * 12;
                    long start = U32(f, rec), end = U32(f, rec + 4);
                    for (long c = start; c <= end && c < 0x110000; c++) set.Add((int)c);
                }
            }
            return set;
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static int U16(byte[] f, int o) => (f[o] << 8) | f[o + 1];
    private static uint U32(byte[] f, int o) => (uint)((f[o] << 24) | (f[o + 1] << 16) | (f[o + 2] << 8) | f[o + 3]);
}
