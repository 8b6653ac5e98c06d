using System.Numerics;
using System.Runtime.CompilerServices;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Rendering;

/// <summary>Something the renderer keeps in a list while it is enabled (an O(1) slot in that list).</summary>
internal interface IRenderSlot
{
    int Slot { get; set; }
}

/// <summary>A list with O(1) add and remove that hands out no enumerator allocations; order is not kept.</summary>
internal sealed class SlotList<T> where T : class, IRenderSlot
{
    private T[] _items;

    public SlotList(int capacity = 64) => _items = new T[capacity];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    /// <summary>Room for <paramref name="n"/> items, made ahead of the play that enables them.</summary>
    public void Reserve(int n)
    {
        if (_items.Length < n) Array.Resize(ref _items, n);
    }

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= Count || _items[i] != item) return;
        T last = _items[--Count];
        _items[i] = last;
        last.Slot = i;
        _items[Count] = null!;
        item.Slot = -1;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) _items[i].Slot = -1;
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    /// <summary>The mesh drawn (shared: editing it changes every user).</summary>
    public Mesh? sharedMesh { get => _mesh; set => _mesh = value; }
    public Mesh? mesh { get => _mesh; set => _mesh = value; }
}

/// <summary>The base of things drawn in the 3D view.</summary>
public abstract class Renderer : Behaviour, IRenderSlot
{
    int IRenderSlot.Slot { get; set; } = -1;
    /// <summary>Transparent things with a higher order draw later (on top) whatever their distance; equal orders sort far to near.</summary>
    public int sortingOrder;
    /// <summary>Whether it passed the last frame's view test.</summary>
    public bool isVisible { get; internal set; }

    protected internal override void OnEnable() => RenderSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);
    internal override void CountIn(SceneRoom room) => room.renderers++;
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with lit, fogged materials.</summary>
public sealed class MeshRenderer : Renderer
{
    // Most renderers draw one material: it is held on its own, and the array of materials is made
    // only when asked for (a track holds thousands of renderers). Once made, the array is the list.
    // The one field holds either: a material, the array, or nothing.
    private object? _materials;
    private bool _instanced;
    internal MeshFilter? filter;

    /// <summary>The shared materials (the first one draws the mesh).</summary>
    public Material[] sharedMaterials
    {
        get
        {
            if (_materials is Material[] all) return all;
            Material[] made = _materials is Material one ? [one] : [];
            _materials = made;
            return made;
        }
        set
        {
            _materials = value ?? [];
            _instanced = false;
        }
    }

    public Material? sharedMaterial
    {
        get => _materials is Material[] all ? (all.Length > 0 ? all[0] : null) : Unsafe.As<Material>(_materials);
        set
        {
            if (value is null) { _materials = Array.Empty<Material>(); return; }
            if (_materials is Material[] { Length: > 0 } all) all[0] = value;
            else _materials = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own copy of its materials (copied from the shared ones on first use).</summary>
    public Material[] materials
    {
        get { MakeOwn(); return sharedMaterials; }
        set { sharedMaterials = value; _instanced = true; }
    }

    /// <summary>This renderer's own copy of its first material; changing it changes nothing else.</summary>
    public Material? material
    {
        get { MakeOwn(); return sharedMaterial; }
        set { sharedMaterial = value; _instanced = true; }
    }

    private void MakeOwn()
    {
        if (_instanced) return;
        Material[] shared = sharedMaterials;
        var own = new Material[shared.Length];
        for (int i = 0; i < own.Length; i++)
            own[i] = new Material(shared[i]) { name = shared[i].name + " (Instance)" };
        sharedMaterials = own;
        _instanced = true;
    }

    /// <summary>
    /// Draws the mesh turning about the object's up axis through <see cref="spinCentre"/>, this many
    /// degrees a second of game time (0: no turn), from <see cref="spinAngle"/> when the renderer is
    /// switched on. A spinning pickup needs no object of its own to turn, nor a script to turn it.
    /// </summary>
    public float spinDegreesPerSecond
    {
        get => _spin?.degreesPerSecond ?? 0f;
        set => Spin.degreesPerSecond = value;
    }

    public float spinAngle
    {
        get => _spin?.angle ?? 0f;
        set => Spin.angle = value;
    }

    public Vector3 spinCentre
    {
        get => _spin?.centre ?? Vector3.Zero;
        set => Spin.centre = value;
    }

    // the turn of the few renderers that spin, kept apart: thousands of renderers never do
    private sealed class Turn
    {
        public float degreesPerSecond, angle;
        public Vector3 centre;
        public double since;
    }

    private Turn? _spin;
    private Turn Spin => _spin ??= new Turn { since = gameObjectRef is null ? 0.0 : gameObjectRef.runtime.time.timeAsDouble };

    protected internal override void OnEnable()
    {
        if (_spin is not null) _spin.since = gameObject.runtime.time.timeAsDouble;
        base.OnEnable();
    }

    /// <summary>Where the mesh is drawn: the object's pose, and the turn when it spins.</summary>
    internal Matrix4x4 DrawMatrix
    {
        get
        {
            Matrix4x4 w = transform.localToWorldMatrix;
            Turn? spin = _spin;
            if (spin is null || spin.degreesPerSecond == 0f) return w;
            double turned = (spin.angle + spin.degreesPerSecond * (gameObject.runtime.time.timeAsDouble - spin.since)) % 360.0;
            return Matrix4x4.CreateFromQuaternion(Quaternion.Euler(0f, (float)turned, 0f)) * Matrix4x4.CreateTranslation(spin.centre) * w;
        }
    }

    internal Mesh? MeshToDraw
    {
        get
        {
            if (filter is null || filter.destroyed || filter.gameObject != gameObject) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    /// <summary>The world bounds of the mesh (axis-aligned around the transformed box).</summary>
    public Bounds bounds
    {
        get
        {
            Mesh? m = MeshToDraw;
            var b = new Bounds(transform.position, Vector3.Zero);
            if (m is null) return b;
            Matrix4x4 w = DrawMatrix;
            Bounds lb = m.bounds;
            Vector3 c = Vector3.Transform(lb.center, w);
            Vector3 e = lb.extents;
            var ext = new Vector3(
                MathF.Abs(w.M11) * e.X + MathF.Abs(w.M21) * e.Y + MathF.Abs(w.M31) * e.Z,
                MathF.Abs(w.M12) * e.X + MathF.Abs(w.M22) * e.Y + MathF.Abs(w.M32) * e.Z,
                MathF.Abs(w.M13) * e.X + MathF.Abs(w.M23) * e.Y + MathF.Abs(w.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }
}

/// <summary>A textured quad in the world: facing the camera (billboard) or lying in its object's xy plane.</summary>
public sealed class SpriteRenderer : Renderer, IAlphaTarget
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Turns to face the camera each frame; otherwise follows the object's rotation (the sprite faces -z).</summary>
    public bool billboard = true;
    public bool flipX, flipY;
    /// <summary>Size in world units when set; otherwise the sprite's pixels over its pixels-per-unit, times the scale.</summary>
    public Vector2? size;

    public float alpha { get => color.a; set => color.a = value; }

    /// <summary>Outlines and shadows drawn behind the sprite, in its silhouette.</summary>
    internal UI.EffectList effects;

    internal Vector2 WorldSize
    {
        get
        {
            Vector3 s = transform.lossyScale;
            Vector2 baseSize = size ?? (sprite is null ? Vector2.One : new Vector2(sprite.rect.width, sprite.rect.height) / sprite.pixelsPerUnit);
            return new Vector2(baseSize.X * MathF.Abs(s.X), baseSize.Y * MathF.Abs(s.Y));
        }
    }
}

/// <summary>A soft dark disc on the ground under its object (characters, the ball); it shrinks and fades with height.</summary>
public sealed class BlobShadow : Behaviour, IRenderSlot
{
    int IRenderSlot.Slot { get; set; } = -1;
    public float radius = 0.45f;
    public float opacity = 0.35f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundHeight;
    /// <summary>Above this height over the ground the shadow is gone.</summary>
    public float fadeHeight = 4f;
    /// <summary>Offset of the shadow's centre from the object, in world units (x, z).</summary>
    public Vector2 offset;

    protected internal override void OnEnable() => RenderSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);
    internal override void CountIn(SceneRoom room) => room.shadows++;
}

/// <summary>
/// A text label floating in the world (gate prices): always faces the viewer, sized in world
/// units, white with a dark outline by default. The glyphs are kept as codepoints so an
/// unchanged text draws without allocating.
/// </summary>
public sealed class WorldText : Behaviour, IRenderSlot, ITextTarget, IAlphaTarget
{
    int IRenderSlot.Slot { get; set; } = -1;
    private string _text = "";
    private int[] _codepoints = [];
    private int _count;
    private bool _rtl;
    internal int measuredFor = -1;
    internal float measuredWidth;

    public Color color = Color.white;
    public Color outlineColor = Color.Hex("#1B2340");
    /// <summary>Outline thickness as a fraction of the text height (0 turns it off).</summary>
    public float outlineWidth = 0.06f;
    /// <summary>Height of a line of text in world units.</summary>
    public float size = 0.8f;
    /// <summary>Offset from the object's position, in world units.</summary>
    public Vector3 offset;
    /// <summary>Smallest size on screen in pixels, so far labels stay readable.</summary>
    public float minPixelSize = 14f;

    /// <summary>Outlines and shadows drawn behind the text.</summary>
    internal UI.EffectList effects;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Encode();
        }
    }

    /// <summary>Right-to-left paragraph: Arabic is shaped and ordered for drawing (as is any Arabic in the text whatever the direction).</summary>
    public bool rightToLeft
    {
        get => _rtl;
        set
        {
            if (_rtl == value) return;
            _rtl = value;
            Encode();
        }
    }

    public float alpha { get => color.a; set => color.a = value; }

    internal ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, _count);
    internal int[] CodepointArray => _codepoints;
    internal int CodepointCount => _count;
    internal int Version { get; private set; }

    private void Encode()
    {
        // glyphs in drawing order: Arabic joined into its presentation forms and laid right to left
        string visual = _rtl || TextShaping.ContainsRightToLeft(_text) ? TextShaping.ToVisual(_text, _rtl) : _text;
        int n = 0;
        foreach (System.Text.Rune _ in visual.EnumerateRunes()) n++;
        if (_codepoints.Length < n) _codepoints = new int[n];
        int i = 0;
        foreach (System.Text.Rune r in visual.EnumerateRunes()) _codepoints[i++] = r.Value;
        _count = n;
        Version++;
    }

    protected internal override void OnEnable() => RenderSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);
    internal override void CountIn(SceneRoom room) => room.texts++;
}
