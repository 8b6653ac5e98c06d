using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.UI;

/// <summary>
/// A small CPU painter for sprites drawn in code: shapes are signed distance functions
/// (negative inside) filled with one pixel of anti-aliasing, soft shadows, and text stamped
/// from the interface font's glyphs. Coordinates are pixels from the top-left, y down.
/// </summary>
public sealed class SpriteCanvas
{
    public delegate float Sdf(float x, float y);

    private readonly float[] _px; // premultiplied RGBA
    public int width { get; }
    public int height { get; }

    public SpriteCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Fills a shape; <paramref name="softness"/> &gt; 0 blurs its edge over that many pixels (for shadows).</summary>
    public SpriteCanvas Fill(Sdf shape, Color c, float softness = 0f) => Fill(shape, (_, _) => c, softness);

    /// <summary>Fills a shape with a colour that varies over the sprite (gradients).</summary>
    public SpriteCanvas Fill(Sdf shape, Func<float, float, Color> paint, float softness = 0f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = shape(px, py);
                float cov = softness > 0f ? 1f - SmoothStep(-softness, softness, d) : Mathf.Clamp01(0.5f - d);
                if (cov <= 0f) continue;
                Blend(x, y, paint(px, py), cov);
            }
        return this;
    }

    /// <summary>Stamps a coverage mask (values 0..1, one per pixel) in a colour.</summary>
    public SpriteCanvas FillMask(float[] mask, Func<float, float, Color> paint)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cov = mask[y * width + x];
                if (cov > 0f) Blend(x, y, paint(x + 0.5f, y + 0.5f), Mathf.Clamp01(cov));
            }
        return this;
    }

    private void Blend(int x, int y, Color c, float cov)
    {
        int i = (y * width + x) * 4;
        float a = c.a * cov;
        float k = 1f - a;
        _px[i] = c.r * a + _px[i] * k;
        _px[i + 1] = c.g * a + _px[i + 1] * k;
        _px[i + 2] = c.b * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    public Sprite ToSprite(string name, Vector4 border = default) => new(name, width, height, ToRgba()) { border = border };

    /// <summary>
    /// A sprite painted only when first needed (see <see cref="Sprite.Deferred"/>), its pixels kept in
    /// the art cache under <paramref name="name"/>, keyed by the painting code's build and
    /// <paramref name="inputs"/> (what else the picture depends on, such as its text).
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Action<SpriteCanvas> paint, string inputs = "", Vector4 border = default)
    {
        string key = Platform.ArtCache.KeyFor(paint.Method.Module.Assembly, width + "x" + height + "|" + inputs);
        return Sprite.Deferred(name, width, height, () => Platform.ArtCache.GetOrMake("sprite-" + name, key, () =>
        {
            var c = new SpriteCanvas(width, height);
            paint(c);
            return c.ToRgba();
        }), border);
    }

    /// <summary>The pixels as straight-alpha RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            float a = _px[i * 4 + 3];
            float inv = a > 1e-6f ? 1f / a : 0f;
            bytes[i * 4] = B(_px[i * 4] * inv);
            bytes[i * 4 + 1] = B(_px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = B(_px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = B(a);
        }
        return bytes;

        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>The coverage of <paramref name="text"/> in the interface font, centred on (cx, cy) at <paramref name="size"/> pixels.</summary>
    public unsafe float[] TextMask(UiFont font, string text, float cx, float cy, float size)
    {
        var mask = new float[width * height];
        float k = size / font.baseSize;
        float total = 0f;
        foreach (char ch in text) total += font.Advance(ch, size);
        float penX = cx - total * 0.5f, top = cy - size * 0.5f;
        foreach (char ch in text)
        {
            if (font.TryGetGlyph(ch, out byte* cov, out int gw, out int gh, out int ox, out int oy, out float adv))
            {
                float gx = penX + ox * k, gy = top + oy * k;
                int x0 = Math.Max(0, (int)gx), x1 = Math.Min(width, (int)MathF.Ceiling(gx + gw * k));
                int y0 = Math.Max(0, (int)gy), y1 = Math.Min(height, (int)MathF.Ceiling(gy + gh * k));
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        float u = (x + 0.5f - gx) / k - 0.5f, v = (y + 0.5f - gy) / k - 0.5f;
                        float s = Sample(cov, gw, gh, u, v);
                        int i = y * width + x;
                        mask[i] = MathF.Max(mask[i], s);
                    }
                penX += adv * k;
            }
            else penX += font.Advance(ch, size);
        }
        return mask;
    }

    /// <summary>The mask grown by <paramref name="radius"/> pixels (for outlines).</summary>
    public float[] Dilate(float[] mask, float radius)
    {
        var o = new float[mask.Length];
        int r = (int)MathF.Ceiling(radius);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float best = 0f;
                for (int dy = -r; dy <= r && best < 1f; dy++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        if ((uint)sx >= (uint)width || (uint)sy >= (uint)height) continue;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        if (d > radius + 0.5f) continue;
                        float edge = Mathf.Clamp01(radius + 0.5f - d);
                        best = MathF.Max(best, mask[sy * width + sx] * edge);
                    }
                o[y * width + x] = best;
            }
        return o;
    }

    private static unsafe float Sample(byte* c, int w, int h, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        float P(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? c[y * w + x] / 255f : 0f;
        return (P(x0, y0) * (1 - fx) + P(x0 + 1, y0) * fx) * (1 - fy) + (P(x0, y0 + 1) * (1 - fx) + P(x0 + 1, y0 + 1) * fx) * fy;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Mathf.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    // ---- shapes ----

    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float thickness) => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness * 0.5f;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A box centred on (cx, cy) with half sizes and corner radius.</summary>
    public static Sdf RoundedBox(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Mathf.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    };

    /// <summary>A closed polygon (any winding), optionally with rounded corners.</summary>
    public static Sdf Polygon(Vector2[] v, float round = 0f) => (x, y) =>
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -MathF.Sqrt(d) : MathF.Sqrt(d)) - round;
    };

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Offset(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    public static Func<float, float, Color> VerticalGradient(Color top, Color bottom, float y0, float y1) =>
        (_, y) => Color.Lerp(top, bottom, (y - y0) / MathF.Max(1e-3f, y1 - y0));
}
