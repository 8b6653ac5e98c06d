using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Platform;
using RlColor = Raylib_cs.Color;

namespace Zandoria.Engine.UI;

/// <summary>
/// Draws interface graphics with raylib's immediate batch: each element's local-to-view matrix
/// is pushed onto rlgl's stack and its quads are emitted in local units, so rotation, scale and
/// squash come for free and nothing is allocated per frame.
/// </summary>
public static unsafe class UiRenderer
{
    private static readonly List<UiFont> s_fonts = new();
    private static readonly Rectangle[] s_clips = new Rectangle[16];
    private static int s_clipDepth;
    private static bool s_inCanvas;

    /// <summary>Where the game view's top-left corner sits in the window, pixels (the host sets it when letterboxing).</summary>
    public static Vector2 ViewOffset { get; set; }

    /// <summary>Whether a window with a drawing context is open.</summary>
    public static bool CanDraw => Raylib.IsWindowReady();

    // the uploaded sprites are linked through themselves: a picture first drawn in play adds no storage
    private static Sprite? s_firstSprite;

    internal static void Track(Sprite s)
    {
        if (s.tracked) return;
        s.tracked = true;
        s.nextTracked = s_firstSprite;
        s_firstSprite = s;
    }
    internal static void Track(UiFont f) { if (!s_fonts.Contains(f)) s_fonts.Add(f); }

    /// <summary>Unloads one sprite's texture and lets go of it (pictures shown once, like a shared screenshot).</summary>
    internal static void Forget(Sprite s)
    {
        s.ReleaseGpu();
        if (!s.tracked) return;
        if (ReferenceEquals(s_firstSprite, s)) s_firstSprite = s.nextTracked;
        else
        {
            Sprite? p = s_firstSprite;
            while (p is not null && !ReferenceEquals(p.nextTracked, s)) p = p.nextTracked;
            if (p is not null) p.nextTracked = s.nextTracked;
        }
        s.nextTracked = null;
        s.tracked = false;
    }

    /// <summary>Unloads every texture the interface uploaded; call before the window closes. They upload again on the next draw.</summary>
    public static void ReleaseGpuResources()
    {
        for (Sprite? s = s_firstSprite; s is not null;)
        {
            Sprite? next = s.nextTracked;
            s.ReleaseGpu();
            s.nextTracked = null;
            s.tracked = false;
            s = next;
        }
        s_firstSprite = null;
        foreach (UiFont f in s_fonts) f.ReleaseGpu();
        s_fonts.Clear();
    }

    private static void BeginCanvas()
    {
        if (s_inCanvas) return;
        s_inCanvas = true;
        // mirrored matrices flip the winding of quads; the interface is flat, so no culling
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    internal static void EndCanvas()
    {
        if (!s_inCanvas) return;
        while (s_clipDepth > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        s_inCanvas = false;
    }

    /// <summary>View pixels (y up) to window pixels (y down).</summary>
    private static Matrix4x4 ViewToWindow => Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(ViewOffset.X, ViewOffset.Y + Screen.height, 0f);

    private static RlColor ToRl(Core.Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    private static void Push(in Matrix4x4 m)
    {
        Rlgl.PushMatrix();
        Matrix4x4 copy = m;
        // The interface is flat: rlgl gives each 2D vertex the batch's layering depth as z, from
        // -1 (the far edge of the clip range) just after a flush. A world-space canvas's matrix
        // carries rounding in z from its world-to-canvas inverse; passed on, it pushes the first
        // canvas's quads past the far plane in some frames. Local z neither moves nor leaks.
        copy.M13 = 0f; copy.M23 = 0f; copy.M43 = 0f;
        copy.M31 = 0f; copy.M32 = 0f; copy.M33 = 1f; copy.M34 = 0f;
        // System.Numerics stores row-vector matrices row by row: the same floats as rlgl's column-major column-vector form
        Rlgl.MultMatrixf((float*)&copy);
    }

    internal static void DrawGraphic(Graphic g, in Matrix4x4 localToView, float groupAlpha)
    {
        BeginCanvas();
        Matrix4x4 toWindow = localToView * ViewToWindow;
        Core.Color baseColor = g.drawColor;
        ref readonly EffectList effects = ref g.rectTransform.effects;
        for (int e = 0; e < effects.Count; e++)
        {
            Shadow fx = effects[e];
            if (!fx.isActiveAndEnabled) continue;
            Core.Color ec = fx.effectColor;
            if (fx.useGraphicAlpha) ec.a *= baseColor.a;
            for (int k = 0; k < fx.CopyCount; k++)
            {
                Vector2 o = fx.CopyOffset(k);
                DrawOne(g, Matrix4x4.CreateTranslation(o.X, o.Y, 0f) * toWindow, ToRl(ec, groupAlpha));
            }
        }
        DrawOne(g, toWindow, ToRl(baseColor, groupAlpha));
    }

    private static void DrawOne(Graphic g, in Matrix4x4 toWindow, RlColor tint)
    {
        if (tint.A == 0) return;
        switch (g)
        {
            case Image img: DrawImage(img, toWindow, tint); break;
            case Text t: DrawText(t, toWindow, tint); break;
        }
    }

    // ---- images ----

    private static void DrawImage(Image img, in Matrix4x4 toWindow, RlColor tint)
    {
        Sprite? sp = img.sprite;
        // a picture still being made shows once it is there, never stalling the frame
        if (sp is not null && !sp.isReady)
        {
            sp.BeginPreparing();
            return;
        }
        uint tex = sp is null ? Rlgl.GetTextureIdDefault() : sp.GpuTexture().Id;
        Rect r = img.DrawRect();
        if (r.width <= 0 || r.height <= 0) return;
        Push(toWindow);
        s_texture = tex;
        switch (img.type)
        {
            case ImageType.Sliced when sp is not null:
                Sliced(img, sp, r, tint);
                break;
            case ImageType.Filled when img.fillMethod == FillMethod.Radial360:
                Radial(img, r, tint);
                break;
            case ImageType.Filled:
                Rect f = img.LinearFill(r, out Vector4 uv);
                if (f.width > 0 && f.height > 0) Quad(f.xMin, f.yMin, f.xMax, f.yMax, uv.X, uv.Y, uv.Z, uv.W, tint);
                break;
            default:
                Quad(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, tint);
                break;
        }
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    // rlBegin opens a new draw with the default texture when the mode changes, so the texture is set after it
    private static uint s_texture;

    /// <summary>One textured quad in local units (y up); u, v are texture fractions with v up.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(s_texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, 1f - v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0, 1f - v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, 1f - v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, 1f - v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.End();
    }

    private static void Sliced(Image img, Sprite sp, Rect r, RlColor tint)
    {
        Vector4 b = sp.border; // left, bottom, right, top in pixels
        float k = MathF.Max(1e-4f, img.pixelsPerUnitMultiplier) / sp.pixelsPerUnit;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // a rectangle smaller than its borders shrinks them in proportion
        float sx = l + ri > r.width ? r.width / (l + ri) : 1f, sy = bo + t > r.height ? r.height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        Span<float> us = [0f, b.X / sp.width, 1f - b.Z / sp.width, 1f];
        Span<float> vs = [0f, b.Y / sp.height, 1f - b.W / sp.height, 1f];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                    Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], tint);
    }

    private static void Radial(Image img, Rect r, RlColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.RadialFill(r, pts);
        if (n < 3) return;
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(s_texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(pts[0], r);
            Vertex(pts[i], r);
            Vertex(pts[i + 1], r);
        }
        Rlgl.End();

        static void Vertex(Vector2 p, Rect r)
        {
            Rlgl.TexCoord2f((p.X - r.xMin) / r.width, 1f - (p.Y - r.yMin) / r.height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // ---- text ----

    private static void DrawText(Text t, in Matrix4x4 toWindow, RlColor tint)
    {
        if (t.isFontPending) return;
        t.EnsureLayout();
        if (t.lineCount == 0 || t.codepointCount == 0) return;
        Rect r = t.rectTransform.rect;
        Font font = t.resolvedFont.GpuFont();
        // text is laid out from the rectangle's top-left, y down
        Matrix4x4 m = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(r.xMin, r.yMax, 0f) * toWindow;
        Push(m);
        float size = t.laidFontSize;
        fixed (int* cps = t.codepoints)
        {
            for (int i = 0; i < t.lineCount; i++)
            {
                Text.Line l = t.lines[i];
                if (l.count == 0) continue;
                Raylib.DrawTextCodepoints(font, cps + l.start, l.count, new Vector2(l.x, l.y), size, 0f, tint);
            }
        }
        Rlgl.PopMatrix();
    }

    // ---- clipping ----

    internal static void PushClip(Rect localRect, in Matrix4x4 localToView)
    {
        BeginCanvas();
        Matrix4x4 m = localToView * ViewToWindow;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = RectTransform.Xy(Vector3.Transform(new Vector3(localRect.xMin, localRect.yMin, 0), m));
        c[1] = RectTransform.Xy(Vector3.Transform(new Vector3(localRect.xMin, localRect.yMax, 0), m));
        c[2] = RectTransform.Xy(Vector3.Transform(new Vector3(localRect.xMax, localRect.yMax, 0), m));
        c[3] = RectTransform.Xy(Vector3.Transform(new Vector3(localRect.xMax, localRect.yMin, 0), m));
        Rect b = RectTransform.Bounds(c);
        var box = new Rectangle(b.x, b.y, b.width, b.height);
        if (s_clipDepth > 0)
        {
            Rectangle p = s_clips[s_clipDepth - 1];
            float x0 = MathF.Max(box.X, p.X), y0 = MathF.Max(box.Y, p.Y);
            float x1 = MathF.Min(box.X + box.Width, p.X + p.Width), y1 = MathF.Min(box.Y + box.Height, p.Y + p.Height);
            box = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (s_clipDepth < s_clips.Length) s_clips[s_clipDepth] = box;
        s_clipDepth++;
        Scissor(box);
    }

    internal static void PopClip()
    {
        if (s_clipDepth == 0) return;
        s_clipDepth--;
        if (s_clipDepth == 0) Raylib.EndScissorMode();
        else Scissor(s_clips[Math.Min(s_clipDepth, s_clips.Length) - 1]);
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
