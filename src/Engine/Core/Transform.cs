using System.Numerics;

namespace Zandoria.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose
/// computed on demand and cached until something above it moves.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most objects are leaves and most parents hold one to four: the children are kept in an array
    // of the transform's own, made with the first child (leaves share the empty one), and counted
    // in two bytes the object had spare (a list object for each parent cost a level a thousand).
    private Transform[] _children = [];
    private ushort _childCount;

    // World cache; valid while !_dirty. The world matrix is kept without its last column, which
    // is always (0, 0, 0, 1): made only of scales, rotations and translations, it stays so exactly.
    private bool _dirty = true;
    private Vector3 _world1, _world2, _world3, _worldTranslation;
    private Quaternion _worldRotation;

    /// <summary>Bumped on every change of this transform or one above it; lets others cache derived values.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _childCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= _childCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {_childCount} children");
        return _children[index];
    }

    /// <summary>The children in order; a view of the moment (a child added or removed later is not seen through it).</summary>
    internal ReadOnlySpan<Transform> Children => new(_children, 0, _childCount);

    private void AddChild(Transform child)
    {
        if (_childCount == ushort.MaxValue) throw new InvalidOperationException($"'{name}' cannot hold more than {ushort.MaxValue} children");
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(2, _children.Length * 2));
        _children[_childCount++] = child;
    }

    internal void RemoveChild(Transform child)
    {
        int i = IndexOfChild(child);
        if (i < 0) return;
        RemoveChildAt(i);
    }

    // by reference: the array's own search made the type's equality comparer at its first use in play
    private int IndexOfChild(Transform child) => References.IndexOf<Transform>(_children.AsSpan(0, _childCount), child);

    private void RemoveChildAt(int i)
    {
        _childCount--;
        if (i < _childCount) Array.Copy(_children, i + 1, _children, i, _childCount - i);
        _children[_childCount] = null!;
    }

    private void InsertChild(int index, Transform child)
    {
        AddChild(child);
        if (index >= _childCount - 1) return;
        Array.Copy(_children, index, _children, index + 1, _childCount - 1 - index);
        _children[index] = child;
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); placementWatcher?.PlacementChanged(false); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Sets any of the local position, rotation and scale with one change notice: an animator
    /// writes a bone's whole pose, and each notice runs down every transform below it.
    /// </summary>
    internal void SetLocalPose(bool setPosition, Vector3 position, bool setRotation, Quaternion rotation, bool setScale, Vector3 scale)
    {
        if (setPosition) _localPosition = position;
        if (setRotation) _localRotation = Quaternion.Normalize(rotation);
        if (setScale) _localScale = scale;
        if (!setPosition && !setRotation && !setScale) return;
        MarkDirty();
        if (setPosition) placementWatcher?.PlacementChanged(false);
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _worldTranslation; }
        set
        {
            if (_parent is null) _localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out Matrix4x4 inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
            placementWatcher?.PlacementChanged(false);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            Quaternion v = Quaternion.Normalize(value);
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return new Matrix4x4(
                _world1.X, _world1.Y, _world1.Z, 0f,
                _world2.X, _world2.Y, _world2.Z, 0f,
                _world3.X, _world3.Y, _world3.Z, 0f,
                _worldTranslation.X, _worldTranslation.Y, _worldTranslation.Z, 1f);
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Rotations.FromTo(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Rotations.FromTo(Vector3.UnitX, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (Transform? t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        bool wasActive = gameObject.activeInHierarchy;
        _parent?.RemoveChild(this);
        _parent = newParent;
        newParent?.AddChild(this);
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = wp;
                _localRotation = wr;
                _localScale = ws;
            }
            else
            {
                Matrix4x4.Invert(newParent.localToWorldMatrix, out Matrix4x4 inv);
                _localPosition = Vector3.Transform(wp, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                Vector3 ps = newParent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        placementWatcher?.PlacementChanged(true);
        GameObject go = gameObject;
        go.runtime.OnParentChanged(go, wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        Transform p = _parent;
        p.RemoveChild(this);
        p.InsertChild(Math.Clamp(index, 0, p._childCount), this);
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent.IndexOfChild(this);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        for (int i = 0; i < _childCount; i++)
            if (_children[i].name == childName) return _children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void Translate(Vector3 translation) => Translate(translation, Space.Self);

    public void Translate(Vector3 translation, Space relativeTo)
    {
        position += relativeTo == Space.World ? translation : Vector3.Transform(translation, rotation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        if (d.LengthSquared() > 1e-12f) rotation = Rotations.LookRotation(d, worldUp);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void DetachChildren()
    {
        for (int i = _childCount - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // The two watchers share one field (each is on a few transforms, both seldom on one): a
    // watcher of one kind alone, or the pair (also for one object that is of both kinds).
    private object? _watch;

    private sealed class BothWatchers(ITransformWatcher? transformWatcher, IPlacementWatcher? placementWatcher)
    {
        public readonly ITransformWatcher? transformWatcher = transformWatcher;
        public readonly IPlacementWatcher? placementWatcher = placementWatcher;
    }

    private static object? Watching(ITransformWatcher? t, IPlacementWatcher? p)
    {
        if (p is null && t is not IPlacementWatcher) return t;
        if (t is null && p is not ITransformWatcher) return p;
        return new BothWatchers(t, p);
    }

    /// <summary>A service that wants to hear when this transform, or one above it, changes (physics: moved static colliders).</summary>
    internal ITransformWatcher? watcher
    {
        get => _watch is BothWatchers both ? both.transformWatcher : _watch as ITransformWatcher;
        set => _watch = Watching(value, placementWatcher);
    }

    /// <summary>Told when this transform's own local position or its parent changes (not when one above it moves): the interface's layout.</summary>
    internal IPlacementWatcher? placementWatcher
    {
        get => _watch is BothWatchers both ? both.placementWatcher : _watch as IPlacementWatcher;
        set => _watch = Watching(watcher, value);
    }
    /// <summary>Set while the physics service holds this transform in its list of moved ones.</summary>
    internal bool physicsMoveQueued;
    /// <summary>The physics service's record of the rigid body on this transform, if any.</summary>
    internal object? physicsBody;

    private void MarkDirty()
    {
        version++;
        _dirty = true;
        watcher?.TransformChanged(this);
        for (int i = 0; i < _childCount; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 world = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null) _worldRotation = _localRotation;
        else
        {
            world *= _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _world1 = new Vector3(world.M11, world.M12, world.M13);
        _world2 = new Vector3(world.M21, world.M22, world.M23);
        _world3 = new Vector3(world.M31, world.M32, world.M33);
        _worldTranslation = world.Translation;
        _dirty = false;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so that objects lent to this one in play
    /// (pooled effects) join it without its child array growing mid-play.
    /// </summary>
    public void EnsureChildCapacity(int count)
    {
        if (count <= _children.Length) return;
        Array.Resize(ref _children, Math.Min(count, (int)ushort.MaxValue));
    }
}

public enum Space { World, Self }

/// <summary>Told when a transform's own placement changes: its local position (false) or its parent (true).</summary>
internal interface IPlacementWatcher
{
    void PlacementChanged(bool parentChanged);
    /// <summary>The object was switched on (it may have missed changes while off).</summary>
    void Activated();
}

/// <summary>Told when a watched transform (or one above it) changes, so a service need not poll.</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform t);
}
