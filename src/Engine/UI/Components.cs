using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.UI;

/// <summary>Opacity and input switches for a whole branch of the interface.</summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>False makes every control below non-interactable (they still block the pointer).</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool ignoreParentGroups;

    protected internal override void OnEnable() => UiElements.RectOf(gameObject).group = this;

    protected internal override void OnDisable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.group == this) rt.group = null;
    }
}

/// <summary>
/// A copy of the graphic drawn behind it, offset by <see cref="effectDistance"/> (canvas units, y up).
/// On a world label or a world sprite (an object with a <see cref="Rendering.WorldText"/> or a
/// <see cref="Rendering.SpriteRenderer"/> and no interface rectangle) the same effect applies to
/// that drawing, the distance then in hundredths of its height on screen. Add it after the label
/// or sprite it belongs to.
/// </summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiply the effect's opacity by the graphic's.</summary>
    public bool useGraphicAlpha = true;

    /// <summary>How many offset copies are drawn, and where.</summary>
    internal virtual int CopyCount => 1;
    internal virtual Vector2 CopyOffset(int i) => effectDistance;

    protected internal override void OnEnable()
    {
        if (GetComponent<RectTransform>() is null)
        {
            if (GetComponent<Rendering.WorldText>() is { } text) text.effects.AddOnce(this);
            else if (GetComponent<Rendering.SpriteRenderer>() is { } sprite) sprite.effects.AddOnce(this);
            else UiElements.RectOf(gameObject).effects.AddOnce(this);
            return;
        }
        GetComponent<RectTransform>()!.effects.AddOnce(this);
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rt) { rt.effects.Remove(this); return; }
        if (GetComponent<Rendering.WorldText>() is { } text) text.effects.Remove(this);
        else GetComponent<Rendering.SpriteRenderer>()?.effects.Remove(this);
    }
}

/// <summary>
/// The outlines and shadows drawn under one graphic, in the order they were switched on. Held in
/// the graphic itself: the first two need no array, so switching an outline on (a gate's price
/// as its segment wakes) allocates nothing.
/// </summary>
internal struct EffectList : IEnumerable<Shadow>
{
    // an outline and a shadow are the most a graphic carries here
    private Shadow? _first, _second;
    private Shadow[]? _rest;

    public int Count { get; private set; }

    public readonly Shadow this[int i] => i switch { 0 => _first!, 1 => _second!, _ => _rest![i - 2] };

    public readonly bool Contains(Shadow s)
    {
        for (int i = 0; i < Count; i++) if (ReferenceEquals(this[i], s)) return true;
        return false;
    }

    public void AddOnce(Shadow s)
    {
        if (Contains(s)) return;
        if (Count >= 2 && (_rest is null || _rest.Length < Count - 1)) Array.Resize(ref _rest, Math.Max(2, Count * 2));
        Set(Count, s);
        Count++;
    }

    public void Remove(Shadow s)
    {
        int at = -1;
        for (int i = 0; i < Count; i++) if (ReferenceEquals(this[i], s)) { at = i; break; }
        if (at < 0) return;
        for (int i = at; i < Count - 1; i++) Set(i, this[i + 1]);
        Set(Count - 1, null);
        Count--;
    }

    private void Set(int i, Shadow? s)
    {
        if (i == 0) _first = s;
        else if (i == 1) _second = s;
        else _rest![i - 2] = s!;
    }

    public readonly IEnumerator<Shadow> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    readonly System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>An outline: four copies of the graphic offset diagonally by <see cref="Shadow.effectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    public Outline() { effectColor = new Color(0f, 0f, 0f, 1f); effectDistance = new Vector2(2f, -2f); }

    internal override int CopyCount => 4;

    internal override Vector2 CopyOffset(int i)
    {
        float x = MathF.Abs(effectDistance.X), y = MathF.Abs(effectDistance.Y);
        return i switch { 0 => new(x, y), 1 => new(-x, y), 2 => new(x, -y), _ => new(-x, -y) };
    }
}

/// <summary>Clips what is below to this rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour
{
    protected internal override void OnEnable() => UiElements.RectOf(gameObject).rectMask = this;

    protected internal override void OnDisable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.rectMask == this) rt.rectMask = null;
    }
}

/// <summary>Clips what is below to this object's rectangle; its own graphic shows only when <see cref="showMaskGraphic"/>.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;

    protected internal override void OnEnable() => UiElements.RectOf(gameObject).mask = this;

    protected internal override void OnDisable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.mask == this) rt.mask = null;
    }
}
