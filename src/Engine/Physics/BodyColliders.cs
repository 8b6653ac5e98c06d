namespace Zandoria.Engine.Physics;

/// <summary>
/// The colliders one body carries, in the order they were added. Nearly every body carries one, so
/// that one is held in place and an array is made only for a second (a shared static body or a
/// compound). Held in its owner's field and changed through it; a copy is only good for reading.
/// </summary>
internal struct BodyColliders
{
    private Collider? _one;
    private Collider[]? _items;
    private int _count;

    public readonly int Count => _count;

    public readonly Collider this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i), i, $"the body carries {_count} colliders");
            return _items is null ? _one! : _items[i];
        }
    }

    public void Add(Collider c)
    {
        if (_items is null)
        {
            if (_count == 0) { _one = c; _count = 1; return; }
            _items = new Collider[4];
            _items[0] = _one!;
            _one = null;
        }
        else if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    /// <summary>Makes room for <paramref name="capacity"/> colliders at once (a group taking its pieces).</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= 1 || (_items is not null && _items.Length >= capacity)) return;
        var grown = new Collider[capacity];
        if (_items is not null) Array.Copy(_items, grown, _count);
        else if (_count == 1) grown[0] = _one!;
        _items = grown;
        _one = null;
    }

    /// <summary>Takes <paramref name="c"/> out, keeping the others' order; false when it is not carried.</summary>
    public bool Remove(Collider c)
    {
        if (_items is null)
        {
            if (_count == 0 || !ReferenceEquals(_one, c)) return false;
            _one = null;
            _count = 0;
            return true;
        }
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_items[i], c)) continue;
            _count--;
            Array.Copy(_items, i + 1, _items, i, _count - i);
            _items[_count] = null!;
            return true;
        }
        return false;
    }

    public readonly Enumerator GetEnumerator() => new(this);

    public struct Enumerator(BodyColliders list)
    {
        private readonly BodyColliders _list = list;
        private int _at = -1;
        public readonly Collider Current => _list[_at];
        public bool MoveNext() => ++_at < _list._count;
    }

    public readonly void CopyTo(List<Collider> into)
    {
        for (int i = 0; i < _count; i++) into.Add(this[i]);
    }
}
