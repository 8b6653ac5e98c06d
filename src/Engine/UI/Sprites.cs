using System.Numerics;
using Zandoria.Engine.Core;
using static Zandoria.Engine.UI.SpriteCanvas;

namespace Zandoria.Engine.UI;

/// <summary>
/// The interface's pictures, drawn in code once on first use and cached. Sizes are pixels at the
/// 1080 × 1920 reference (one pixel per canvas unit). Panels and buttons are 9-sliced: their
/// borders keep the 24-unit corners (and the panel's shadow) at any size.
/// </summary>
public static class Sprites
{
    public static readonly Color Ink = Color.Hex("#1B2340");
    public static readonly Color Primary = Color.Hex("#2BC24A");
    public static readonly Color Secondary = Color.Hex("#3D8BFF");
    public static readonly Color Danger = Color.Hex("#FF4D4D");
    public static readonly Color CoinGold = Color.Hex("#FFD23F");
    public static readonly Color CoinRim = Color.Hex("#C98E00");

    /// <summary>Corner radius of panels and buttons, canvas units.</summary>
    public const int CornerRadius = 24;
    /// <summary>Room around a panel's body taken by its soft shadow, canvas units.</summary>
    public const int PanelShadowMargin = 14;

    private static readonly Dictionary<string, Sprite> s_cache = new();

    // a worker may paint ahead what the frame thread asks for later (the gates' pictures)
    private static readonly object s_lock = new();

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (s_lock)
            if (s_cache.TryGetValue(key, out Sprite? made)) return made;
        // painted outside the lock, as the gates' world pictures are: the frame thread never waits
        // for a worker's painting of another picture; one painted twice at once is kept once
        Sprite s = make();
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out Sprite? first)) return first;
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>A white rounded panel with a soft shadow below it (tint it; 95 % white on panels).</summary>
    public static Sprite Panel => Get("panel", static () =>
    {
        const int m = PanelShadowMargin, r = CornerRadius, size = 2 * (m + r) + 24;
        var c = new SpriteCanvas(size, size);
        float h = size * 0.5f;
        c.Fill(RoundedBox(h, h + 4, h - m, h - m, r), new Color(0.06f, 0.08f, 0.18f, 0.35f), 7f);
        c.Fill(RoundedBox(h, h, h - m, h - m, r), Color.white);
        int b = m + r + 2;
        return c.ToSprite("panel", new Vector4(b, b, b, b));
    });

    /// <summary>A plain white rounded rectangle (24-unit corners), 9-sliced, for tinting.</summary>
    public static Sprite RoundedRect => Get("rounded", static () =>
    {
        const int r = CornerRadius, size = 2 * r + 16;
        var c = new SpriteCanvas(size, size);
        c.Fill(RoundedBox(size * 0.5f, size * 0.5f, size * 0.5f, size * 0.5f, r), Color.white);
        return c.ToSprite("rounded", new Vector4(r + 1, r + 1, r + 1, r + 1));
    });

    public static Sprite ButtonPrimary => Get("button-primary", static () => Button("button-primary", Primary));
    public static Sprite ButtonSecondary => Get("button-secondary", static () => Button("button-secondary", Secondary));
    public static Sprite ButtonDanger => Get("button-danger", static () => Button("button-danger", Danger));

    /// <summary>A rounded button in a colour: a darker lip under the face and a light band on top (painted once per name and colour).</summary>
    public static Sprite Button(string name, Color face) => Get($"button:{name}:{face}", () => PaintButton(name, face));

    private static Sprite PaintButton(string name, Color face)
    {
        const int r = CornerRadius, lip = 8, w = 2 * r + 24, h = 2 * r + 24 + lip;
        var c = new SpriteCanvas(w, h);
        Color dark = Color.Lerp(face, Ink, 0.35f);
        dark.a = 1f;
        Color light = Color.Lerp(face, Color.white, 0.18f);
        c.Fill(RoundedBox(w * 0.5f, (h + lip) * 0.5f, w * 0.5f, (h - lip) * 0.5f, r), dark);
        c.Fill(RoundedBox(w * 0.5f, (h - lip) * 0.5f, w * 0.5f, (h - lip) * 0.5f, r), VerticalGradient(light, face, 0, h - lip));
        return c.ToSprite(name, new Vector4(r + 2, r + lip + 2, r + 2, r + 2));
    }

    public static Sprite Coin => Get("coin", static () =>
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Circle(64, 66, 60), CoinRim);
        c.Fill(Circle(64, 62, 58), CoinGold);
        c.Fill(Ring(64, 62, 42, 6), Color.Lerp(CoinGold, CoinRim, 0.55f));
        c.Fill(Polygon(StarPoints(64, 63, 26, 11)), Color.Lerp(CoinGold, CoinRim, 0.4f));
        c.Fill(Ellipse(42, 34, 16, 9), new Color(1, 1, 1, 0.75f));
        return c.ToSprite("coin");
    });

    public static Sprite Gem => Get("gem", static () =>
    {
        var c = new SpriteCanvas(128, 128);
        Color baseC = Color.Hex("#3FC8FF"), deep = Color.Hex("#1C79D8"), pale = Color.Hex("#BDF0FF");
        Vector2[] outline = [new(28, 44), new(48, 18), new(80, 18), new(100, 44), new(64, 112)];
        c.Fill(Polygon(outline, 2f), deep);
        c.Fill(Polygon([new(34, 44), new(94, 44), new(64, 104)]), baseC);
        c.Fill(Polygon([new(30, 42), new(50, 21), new(78, 21), new(98, 42)]), pale);
        c.Fill(Polygon([new(50, 21), new(64, 42), new(78, 21)]), Color.white);
        return c.ToSprite("gem");
    });

    public static Sprite CardYellow => Get("card-yellow", static () => Card("card-yellow", Color.Hex("#FFD23F")));
    public static Sprite CardRed => Get("card-red", static () => Card("card-red", Danger));

    private static Sprite Card(string name, Color face)
    {
        var c = new SpriteCanvas(96, 128);
        c.Fill(RoundedBox(50, 67, 42, 58, 12), new Color(0, 0, 0, 0.3f), 4f);
        c.Fill(RoundedBox(48, 64, 42, 58, 12), Color.white);
        c.Fill(RoundedBox(48, 64, 35, 51, 8), VerticalGradient(Color.Lerp(face, Color.white, 0.2f), face, 13, 115));
        return c.ToSprite(name);
    }

    /// <summary>A round badge (notice count, "new"): red face, white rim.</summary>
    public static Sprite Badge => Get("badge", static () =>
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Circle(32, 32, 30), Color.white);
        c.Fill(Circle(32, 32, 25), Danger);
        return c.ToSprite("badge");
    });

    public static Sprite Star => Get("star", static () => StarSprite("star", Color.Hex("#FFC52E"), Color.Hex("#D08A00")));
    public static Sprite StarEmpty => Get("star-empty", static () => StarSprite("star-empty", Color.Hex("#C9CFDA"), Color.Hex("#8A93A6")));

    private static Sprite StarSprite(string name, Color face, Color edge)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Polygon(StarPoints(64, 68, 60, 27), 3f), edge);
        c.Fill(Polygon(StarPoints(64, 68, 50, 23), 2f), face);
        return c.ToSprite(name);
    }

    /// <summary>A white arrow pointing right (rotate the image for other directions).</summary>
    public static Sprite Arrow => Get("arrow", static () =>
    {
        var c = new SpriteCanvas(128, 96);
        c.Fill(Union(Capsule(16, 48, 70, 48, 13), Polygon([new(60, 12), new(116, 48), new(60, 84)], 4f)), Color.white);
        return c.ToSprite("arrow");
    });

    public static Sprite DotFilled => Get("dot-filled", static () =>
    {
        var c = new SpriteCanvas(48, 48);
        c.Fill(Circle(24, 24, 20), Color.white);
        return c.ToSprite("dot-filled");
    });

    public static Sprite DotEmpty => Get("dot-empty", static () =>
    {
        var c = new SpriteCanvas(48, 48);
        c.Fill(Ring(24, 24, 17, 6), Color.white);
        return c.ToSprite("dot-empty");
    });

    /// <summary>A switch's track: a white pill (tint green when on, grey when off), 9-sliced.</summary>
    public static Sprite SwitchTrack => Get("switch-track", static () =>
    {
        var c = new SpriteCanvas(136, 72);
        c.Fill(RoundedBox(68, 36, 68, 36, 36), Color.white);
        return c.ToSprite("switch-track", new Vector4(37, 0, 37, 0));
    });

    public static Sprite SwitchKnob => Get("switch-knob", static () =>
    {
        var c = new SpriteCanvas(72, 72);
        c.Fill(Circle(36, 39, 29), new Color(0, 0, 0, 0.35f), 4f);
        c.Fill(Circle(36, 35, 28), Color.white);
        return c.ToSprite("switch-knob");
    });

    /// <summary>Collectable reward: a golden cup.</summary>
    public static Sprite Trophy => Get("trophy", static () =>
    {
        var c = new SpriteCanvas(160, 160);
        Color gold = Color.Hex("#FFC52E"), deep = Color.Hex("#C98E00");
        c.Fill(Ring(36, 54, 20, 9), deep);
        c.Fill(Ring(124, 54, 20, 9), deep);
        c.Fill(Union(Polygon([new(36, 22), new(124, 22), new(116, 76), new(96, 98), new(64, 98), new(44, 76)], 4f), RoundedBox(80, 112, 9, 18, 3)), VerticalGradient(gold, deep, 20, 130));
        c.Fill(RoundedBox(80, 138, 34, 10, 4), Color.Hex("#6B3F1D"));
        c.Fill(RoundedBox(80, 126, 24, 6, 3), deep);
        c.Fill(Ellipse(60, 44, 8, 16), new Color(1, 1, 1, 0.55f));
        return c.ToSprite("trophy");
    });

    /// <summary>Collectable reward: a football boot seen from the side.</summary>
    public static Sprite Boot => Get("boot", static () =>
    {
        var c = new SpriteCanvas(160, 160);
        Color body = Color.Hex("#FF8A3D"), sole = Ink;
        Vector2[] upper = [new(26, 40), new(66, 40), new(74, 70), new(124, 84), new(142, 102), new(140, 116), new(22, 116)];
        c.Fill(Polygon(upper, 6f), body);
        c.Fill(RoundedBox(82, 120, 62, 8, 6), sole);
        for (int i = 0; i < 4; i++) c.Fill(RoundedBox(36 + i * 32, 132, 6, 7, 2), sole);
        for (int i = 0; i < 3; i++) c.Fill(Capsule(62 + i * 16, 104, 76 + i * 16, 80, 4), Color.white);
        c.Fill(Capsule(30, 46, 64, 46, 3), Color.white);
        return c.ToSprite("boot");
    });

    /// <summary>Collectable reward: a classic black-and-white ball.</summary>
    public static Sprite Ball => Get("ball", static () =>
    {
        var c = new SpriteCanvas(160, 160);
        const float cx = 80, cy = 80, r = 70;
        c.Fill(Circle(cx, cy, r + 3), Ink);
        c.Fill(Circle(cx, cy, r), Color.white);
        SpriteCanvas.Sdf inside = Circle(cx, cy, r - 1);
        c.Fill(Intersect(Polygon(Pentagon(cx, cy, 24, 0f), 2f), inside), Ink);
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI * 2f / 5f;
            float px = cx + MathF.Cos(a) * 66, py = cy + MathF.Sin(a) * 66;
            c.Fill(Intersect(Polygon(Pentagon(px, py, 22, MathF.PI), 2f), inside), Ink);
            float qx = cx + MathF.Cos(a) * 24, qy = cy + MathF.Sin(a) * 24;
            c.Fill(Intersect(Capsule(qx, qy, cx + MathF.Cos(a) * 46, cy + MathF.Sin(a) * 46, 2.5f), inside), Ink);
        }
        c.Fill(Ellipse(56, 48, 14, 8), new Color(1, 1, 1, 0.6f));
        return c.ToSprite("ball");
    });

    private static Vector2[] Pentagon(float cx, float cy, float r, float turn)
    {
        var v = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2f + turn + i * MathF.PI * 2f / 5f;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>The three collectable pictures, by reward index.</summary>
    public static Sprite Reward(int index) => ((index % 3 + 3) % 3) switch { 0 => Trophy, 1 => Boot, _ => Ball };

    /// <summary>The game's name, gold on a dark outline with a drop shadow (painted on first need, kept in the art cache).</summary>
    public static Sprite Logo => Get("logo", static () => SpriteCanvas.Deferred("logo", 960, 260, static c =>
    {
        int w = c.width, h = c.height;
        UiFont font = UiFont.Default;
        float[] mask = c.TextMask(font, "ZANDORIA", w * 0.5f, h * 0.5f - 8, 168);
        float[] outline = c.Dilate(mask, 10f);
        float[] shadow = new float[outline.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                shadow[y * w + x] = y >= 10 && x >= 4 ? outline[(y - 10) * w + (x - 4)] * 0.45f : 0f;
        c.FillMask(shadow, (_, _) => Color.black);
        c.FillMask(outline, (_, _) => Ink);
        c.FillMask(mask, VerticalGradient(Color.Hex("#FFF3A6"), Color.Hex("#FF9F1C"), h * 0.25f, h * 0.75f));
    }, inputs: UiFont.DefaultPath));
}
