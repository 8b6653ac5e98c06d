using System.Diagnostics;

namespace Zandoria.Engine.Rendering;

/// <summary>
/// The game's one typeface (DejaVu Sans Bold), baked once per window with every codepoint the
/// texts use: Latin, Arabic and its presentation forms. Falls back to raylib's built-in font,
/// with one log line, when the file cannot be found.
/// </summary>
public static class FontLibrary
{
    public const string BundledPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Pixel size the glyphs are baked at; drawing scales from it.</summary>
    public const int BakeSize = 64;

    private static Raylib_cs.Font s_font;
    private static int s_generation = -1;
    private static string? s_resolvedPath;
    private static bool s_searched;

    /// <summary>Where the font file was found (null until looked up, or when none exists).</summary>
    public static string? FontPath
    {
        get
        {
            if (!s_searched) { s_resolvedPath = FindFontFile(); s_searched = true; }
            return s_resolvedPath;
        }
    }

    public static bool UsingFallback { get; private set; }

    /// <summary>The font for the current window (loaded on first use). Needs a window.</summary>
    public static Raylib_cs.Font Default
    {
        get
        {
            if (s_generation == GraphicsDevice.Generation) return s_font;
            Load();
            return s_font;
        }
    }

    /// <summary>Every codepoint baked: printable ASCII, Latin-1, a few symbols, Arabic and its presentation forms.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(1200);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        for (int c = 0x0600; c <= 0x06FF; c++) list.Add(c);
        for (int c = 0xFE70; c <= 0xFEFF; c++) list.Add(c);
        for (int c = 0xFB50; c <= 0xFBFF; c++) list.Add(c);
        return list.Distinct().ToArray();
    }

    private static void Load()
    {
        if (!GraphicsDevice.IsReady) throw new InvalidOperationException("fonts need a window");
        string? path = FontPath;
        if (path is not null)
        {
            // some Arabic glyphs overhang the bake size; raylib warns per glyph, which says nothing useful
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            try { s_font = Raylib_cs.Raylib.LoadFontEx(path, BakeSize, Codepoints, Codepoints.Length); }
            finally { Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); }
            UsingFallback = s_font.Texture.Id == 0 || s_font.GlyphCount == 0;
        }
        else UsingFallback = true;
        if (UsingFallback)
        {
            Core.Log.Write(Core.LogLevel.Warning, "DejaVu Sans Bold not found; text uses the built-in font");
            s_font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref s_font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(s_font.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        s_generation = GraphicsDevice.Generation;
        GraphicsDevice.Track(Releaser.Instance);
    }

    private sealed class Releaser : GraphicsDevice.IGpuResource
    {
        public static readonly Releaser Instance = new();
        public void ReleaseGpu()
        {
            if (s_generation == GraphicsDevice.Generation && !UsingFallback) Raylib_cs.Raylib.UnloadFont(s_font);
            s_font = default;
            s_generation = -1;
        }
    }

    private static string? FindFontFile()
    {
        if (File.Exists(BundledPath)) return BundledPath;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans:bold");
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // fc-match answers with its nearest font even when DejaVu is missing: accept only DejaVu
            return file.Length > 0 && File.Exists(file) && Path.GetFileName(file).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Width in pixels of <paramref name="codepoints"/> at <paramref name="fontSize"/> with <paramref name="spacing"/>.</summary>
    public static unsafe float Measure(Raylib_cs.Font font, ReadOnlySpan<int> codepoints, float fontSize, float spacing)
    {
        if (codepoints.Length == 0 || font.BaseSize == 0) return 0f;
        float scale = fontSize / font.BaseSize, w = 0f;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int gi = Raylib_cs.Raylib.GetGlyphIndex(font, codepoints[i]);
            float adv = font.Glyphs[gi].AdvanceX;
            if (adv == 0) adv = font.Recs[gi].Width;
            w += adv * scale;
            if (i < codepoints.Length - 1) w += spacing;
        }
        return w;
    }
}
