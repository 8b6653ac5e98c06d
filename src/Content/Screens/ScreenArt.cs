using System.Numerics;
using System.Text.Json;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.UI;
using static Zandoria.Engine.UI.SpriteCanvas;

namespace Zandoria.Content.Screens;

/// <summary>
/// The pictures of the game screens that the interface's sprite set does not have: the win and lose
/// titles in both languages, the switch states, icons. Drawn once per run and cached.
/// </summary>
public static class ScreenArt
{
    public static readonly Color SwitchOnColor = Color.Hex("#2BC24A");
    public static readonly Color SwitchOffColor = Color.Hex("#B8BFCC");

    private static readonly Dictionary<string, Sprite> s_cache = new();

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out Sprite? s)) s_cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A title picture: the text of <paramref name="term"/> in the language <paramref name="code"/>, gold on a dark outline.</summary>
    public static Sprite Title(string term, string code) => Get("title:" + term + ":" + code, () =>
    {
        // the text is read here, on the scene's thread; only the painting is deferred
        string text = Tables.Text(code, term);
        bool rtl = code == "ar";
        string visual = TextShaping.ToVisual(text, rtl);
        bool win = term.StartsWith("win", StringComparison.Ordinal);
        return SpriteCanvas.Deferred("title-" + term + "-" + code, 900, 240, c =>
        {
            int w = c.width, h = c.height;
            float[] mask = c.TextMask(UiFont.Default, visual, w * 0.5f, h * 0.5f - 6, 150);
            float[] outline = c.Dilate(mask, 9f);
            float[] shadow = new float[outline.Length];
            for (int y = 10; y < h; y++)
                for (int x = 0; x < w; x++)
                    shadow[y * w + x] = outline[(y - 10) * w + x] * 0.4f;
            c.FillMask(shadow, (_, _) => Color.black);
            c.FillMask(outline, (_, _) => Sprites.Ink);
            Color top = win ? Color.Hex("#FFF3A6") : Color.Hex("#FFB0A8");
            Color bottom = win ? Color.Hex("#FF9F1C") : Color.Hex("#E0303A");
            c.FillMask(mask, VerticalGradient(top, bottom, h * 0.25f, h * 0.75f));
        }, inputs: visual + "|" + UiFont.DefaultPath);
    });

    /// <summary>The dot of the level being played: gold with a white ring.</summary>
    public static Sprite ProgressDot => Get("dot-progress", static () =>
    {
        var c = new SpriteCanvas(48, 48);
        c.Fill(Circle(24, 24, 22), Color.white);
        c.Fill(Circle(24, 24, 16), Sprites.CoinGold);
        return c.ToSprite("dot-progress");
    });

    /// <summary>The switch's track, in its on or off colour.</summary>
    public static Sprite SwitchTrack(bool on) => Get(on ? "track-on" : "track-off", () =>
    {
        var c = new SpriteCanvas(136, 72);
        c.Fill(RoundedBox(68, 36, 68, 36, 36), on ? SwitchOnColor : SwitchOffColor);
        return c.ToSprite(on ? "track-on" : "track-off", new Vector4(37, 0, 37, 0));
    });

    public static Sprite Gear => Get("gear", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        Sdf teeth = Circle(48, 48, 30);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            teeth = Union(teeth, Capsule(48 + MathF.Cos(a) * 26, 48 + MathF.Sin(a) * 26, 48 + MathF.Cos(a) * 38, 48 + MathF.Sin(a) * 38, 8));
        }
        c.Fill(Subtract(teeth, Circle(48, 48, 13)), Color.white, 1f);
        return c.ToSprite("gear");
    });

    /// <summary>A circular arrow (retry).</summary>
    public static Sprite Retry => Get("retry", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        Sdf ring = Subtract(Ring(48, 50, 28, 11), Polygon([new(48, 50), new(96, 20), new(96, 50)]));
        c.Fill(Union(ring, Polygon([new(60, 8), new(86, 26), new(58, 40)], 2f)), Color.white, 1f);
        return c.ToSprite("retry");
    });

    /// <summary>A play triangle in a rounded frame (watch a video).</summary>
    public static Sprite Video => Get("video", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        c.Fill(Subtract(RoundedBox(48, 48, 40, 30, 10), Polygon([new(38, 32), new(66, 48), new(38, 64)], 2f)), Color.white, 1f);
        return c.ToSprite("video");
    });

    /// <summary>Three linked dots (share).</summary>
    public static Sprite ShareIcon => Get("share", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        Sdf s = Union(Union(Circle(26, 48, 13), Circle(70, 24, 13)), Circle(70, 72, 13));
        s = Union(s, Union(Capsule(26, 48, 70, 24, 5), Capsule(26, 48, 70, 72, 5)));
        c.Fill(s, Color.white, 1f);
        return c.ToSprite("share");
    });

    public static Sprite Close => Get("close", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        c.Fill(Union(Capsule(26, 26, 70, 70, 9), Capsule(70, 26, 26, 70, 9)), Color.white, 1f);
        return c.ToSprite("close");
    });

    public static Sprite Heart => Get("heart", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        Sdf heart = Union(Union(Circle(33, 36, 20), Circle(63, 36, 20)), Polygon([new(15, 44), new(81, 44), new(48, 84)], 4f));
        c.Fill(heart, Color.Hex("#FF4D6D"), 1f);
        c.Fill(Ellipse(30, 30, 8, 5), new Color(1, 1, 1, 0.6f));
        return c.ToSprite("heart");
    });

    /// <summary>A bolt (the energy bar's badge).</summary>
    public static Sprite Bolt => Get("bolt", static () =>
    {
        var c = new SpriteCanvas(96, 96);
        c.Fill(Polygon([new(56, 6), new(22, 54), new(46, 54), new(38, 90), new(74, 40), new(50, 40)], 2f), Sprites.CoinGold, 1f);
        return c.ToSprite("bolt");
    });
}

/// <summary>Texts of either language, whatever the interface language is (the titles of both are drawn up front).</summary>
internal static class Tables
{
    private static readonly Dictionary<string, Dictionary<string, string>> s_tables = new();

    public static string Text(string code, string term)
    {
        Dictionary<string, string> table;
        lock (s_tables)
        {
            if (!s_tables.TryGetValue(code, out table!)) s_tables[code] = table = Load(code);
        }
        return table.TryGetValue(term, out string? text) ? text : term;
    }

    private static Dictionary<string, string> Load(string code)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(LocalizationManager.TablesFolder, code + ".json");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return table;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The localisation service has already said what is wrong with the tables; titles show their terms.
            Debug.LogWarning($"Title pictures: the {code} string table could not be read ({e.Message}).");
        }
        return table;
    }
}
