using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using static Zandoria.Engine.UI.SpriteCanvas;
using UiSprite = Zandoria.Engine.UI.Sprite;
using WorldSprite = Zandoria.Engine.Rendering.Sprite;

namespace Zandoria.Content.Track;

/// <summary>
/// The pictures, materials and colours of the gates: the blue and yellow of a pair, the wall
/// pictures on the arches, the coin, lock and refusal marks, and the pictures of the clothes the
/// skin gates give. Painted in code once and shared.
/// </summary>
public static class GateArt
{
    public static readonly Color Blue = Color.Hex("#3D8BFF");
    public static readonly Color Yellow = Color.Hex("#FFD23F");
    public static readonly Color ArchWhite = Color.Hex("#F4F7F2");
    private static readonly Color Ink = Color.Hex("#1B2340");

    private static readonly Dictionary<string, WorldSprite> s_world = new();
    private static readonly Dictionary<string, Material> s_materials = new();

    /// <summary>An interface picture as a world picture (same pixels, top row first).</summary>
    public static WorldSprite World(UiSprite s)
    {
        // looked up first: the painting closure is made only for a picture not made yet
        lock (s_world)
            if (s_world.TryGetValue(s.name, out WorldSprite? made)) return made;
        return Convert(s);

        // apart, as a captured parameter would make its closure on every call
        static WorldSprite Convert(UiSprite s) => World(s.name, () => s);
    }

    /// <summary>The world picture of that name, painted the first time it is asked for.</summary>
    private static WorldSprite World(string name, Func<UiSprite> paint)
    {
        lock (s_world)
            if (s_world.TryGetValue(name, out WorldSprite? made)) return made;
        // painted outside the lock: the worker preparing the pictures holds up no one, and a
        // picture painted twice at once is kept once
        UiSprite s = paint();
        var tex = new Texture2D(s.width, s.height, name) { wrapMode = TextureWrapMode.Clamp };
        Span<Color32> px = tex.Pixels;
        byte[] src = s.pixels;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(src[4 * i], src[4 * i + 1], src[4 * i + 2], src[4 * i + 3]);
        tex.Apply();
        lock (s_world)
        {
            if (s_world.TryGetValue(name, out WorldSprite? w)) return w;
            s_world[name] = w = WorldSprite.FromTexture(tex, 100f);
            return w;
        }
    }

    private static int s_preparing;

    /// <summary>
    /// Paints every picture and arch the gates show on a worker thread, once per run: the gates of
    /// a pair are made in play (a second after their segment shows), and the first ones would
    /// otherwise paint some 2 MB of pictures (the clothes of the skin gates above all) on the
    /// frame thread. <paramref name="kits"/> are the clothes textures, already made.
    /// </summary>
    public static void PrepareInBackground(IReadOnlyList<Texture2D> kits)
    {
        if (Interlocked.Exchange(ref s_preparing, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static kits =>
        {
            try { Prepare(kits); }
            catch (Exception e)
            {
                // the frame thread paints what is missing when a gate first needs it
                Log.Write(LogLevel.Warning, "The gate pictures could not be prepared ahead (" + e.Message + "); they are painted when first shown.");
            }
        }, kits, preferLocal: false);
    }

    /// <summary>Makes every gate picture and arch now.</summary>
    public static void Prepare(IReadOnlyList<Texture2D> kits)
    {
        _ = Coin;
        _ = Star;
        _ = CardYellow;
        _ = CardRed;
        _ = Lock;
        _ = NotPurchasable;
        _ = PlainWall;
        _ = BlueWall;
        _ = YellowWall;
        KitIcons(kits);
        Arch(GateTemplates.PairWidth);
        Arch(GateTemplates.SingleWidth);
    }

    private static Material Shared(string name, Color c, bool unlit = false)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue(name, out Material? m)) s_materials[name] = m = new Material(name, c) { unlit = unlit };
            return m;
        }
    }

    public static Material ArchMaterial => Shared("gate arch", ArchWhite);
    public static Material BlueMaterial => Shared("gate arch blue", Blue);
    public static Material YellowMaterial => Shared("gate arch yellow", Yellow);

    /// <summary>The see-through panel in the opening; each gate gets its own, as it is recoloured every frame.</summary>
    public static Material NewCurtain()
    {
        var m = new Material("gate curtain", new Color(0f, 1f, 0f, 0.7f)) { unlit = true };
        m.SetTransparent(true);
        return m;
    }

    public static WorldSprite Coin => World(Sprites.Coin);
    public static WorldSprite Star => World(Sprites.Star);
    public static WorldSprite CardYellow => World(Sprites.CardYellow);
    public static WorldSprite CardRed => World(Sprites.CardRed);

    public static WorldSprite BlueWall => World("gate-wall-blue", static () => Wall("gate-wall-blue", Blue));
    public static WorldSprite YellowWall => World("gate-wall-yellow", static () => Wall("gate-wall-yellow", Yellow));
    public static WorldSprite PlainWall => World("gate-wall-white", static () => Wall("gate-wall-white", ArchWhite));

    /// <summary>The band on the arch's beam: the side's colour with light chevrons pointing up the run.</summary>
    private static UiSprite Wall(string name, Color face)
    {
        var c = new SpriteCanvas(256, 40);
        Color light = Color.Lerp(face, Color.white, 0.45f);
        Color dark = Color.Lerp(face, Ink, 0.25f);
        c.Fill(RoundedBox(128, 20, 127, 19, 8), dark);
        c.Fill(RoundedBox(128, 20, 123, 15, 6), face);
        for (int i = 0; i < 7; i++)
        {
            float x = 28 + i * 33;
            c.Fill(Polygon([new(x - 9, 28), new(x, 12), new(x + 9, 28), new(x + 4, 28), new(x, 21), new(x - 4, 28)]), light);
        }
        return c.ToSprite(name);
    }

    /// <summary>A padlock: the colour-free mark of a gate that cannot be afforded.</summary>
    public static WorldSprite Lock => World("gate-lock", static () => LockSprite);

    private static UiSprite LockSprite
    {
        get
        {
            var c = new SpriteCanvas(64, 64);
            c.Fill(Ring(32, 26, 13, 6), Color.white);
            c.Fill(Ring(32, 26, 13, 3), Ink);
            c.Fill(RoundedBox(32, 42, 20, 16, 5), Color.white);
            c.Fill(RoundedBox(32, 42, 17, 13, 4), Ink);
            c.Fill(Circle(32, 40, 4), Color.white);
            c.Fill(Capsule(32, 40, 32, 49, 2), Color.white);
            return c.ToSprite("gate-lock");
        }
    }

    /// <summary>The refusal mark shown while an unaffordable gate throws the footballer back: a barred circle.</summary>
    public static WorldSprite NotPurchasable => World("gate-refused", static () => NotPurchasableSprite);

    private static UiSprite NotPurchasableSprite
    {
        get
        {
            var c = new SpriteCanvas(128, 128);
            c.Fill(Circle(64, 64, 60), Color.white);
            c.Fill(Ring(64, 64, 48, 14), Color.Hex("#FF4D4D"));
            c.Fill(Capsule(32, 96, 96, 32, 7), Color.Hex("#FF4D4D"));
            return c.ToSprite("gate-refused");
        }
    }

    private static WorldSprite[]? s_kitIcons;

    /// <summary>One picture per clothes texture the skin changer holds, in the same order: a shirt cut from the texture.</summary>
    public static WorldSprite[] KitIcons(IReadOnlyList<Texture2D> kits)
    {
        if (s_kitIcons is not null && s_kitIcons.Length == kits.Count) return s_kitIcons;
        var icons = new WorldSprite[kits.Count];
        for (int i = 0; i < kits.Count; i++)
        {
            Texture2D kit = kits[i];
            string name = "kit-icon-" + i;
            icons[i] = World(name, () => Shirt(name, kit));
        }
        return s_kitIcons = icons;
    }

    private static UiSprite Shirt(string name, Texture2D kit)
    {
        var c = new SpriteCanvas(128, 128);
        Sdf body = Union(RoundedBox(64, 72, 30, 44, 6), Union(
            Polygon([new(34, 30), new(8, 48), new(20, 70), new(38, 58)], 3f),
            Polygon([new(94, 30), new(120, 48), new(108, 70), new(90, 58)], 3f)));
        Sdf shirt = Subtract(body, Circle(64, 24, 14));
        c.Fill(Offset(shirt, 2, 3), new Color(0, 0, 0, 0.35f), 3f);
        c.Fill(shirt, Ink, 0f);
        c.Fill(Subtract(body, Circle(64, 24, 17)), (x, y) =>
        {
            int tx = Math.Clamp((int)(x / 128f * kit.width), 0, kit.width - 1);
            int ty = Math.Clamp((int)(y / 128f * kit.height), 0, kit.height - 1);
            Color32 p = kit.GetPixel(tx, ty);
            return new Color(p.r / 255f, p.g / 255f, p.b / 255f, 1f);
        });
        return c.ToSprite(name);
    }

    private static readonly Dictionary<int, Mesh> s_arches = new();

    /// <summary>Two posts and a beam round an opening <paramref name="width"/> wide, in white (the material colours it).</summary>
    public static Mesh Arch(float width)
    {
        int key = (int)MathF.Round(width * 100f);
        lock (s_arches)
        {
            if (s_arches.TryGetValue(key, out Mesh? m)) return m;
            float h = width * 0.5f;
            m = new MeshBuilder()
                .RoundedBox(new Vector3(-h, 1.5f, 0f), new Vector3(0.32f, 3f, 0.4f), 0.1f)
                .RoundedBox(new Vector3(h, 1.5f, 0f), new Vector3(0.32f, 3f, 0.4f), 0.1f)
                .RoundedBox(new Vector3(0f, 2.95f, 0f), new Vector3(width + 0.32f, 0.5f, 0.44f), 0.12f)
                .ToMesh("Gate arch");
            s_arches[key] = m;
            return m;
        }
    }
}
