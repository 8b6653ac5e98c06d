namespace Zandoria.Engine.Core;

/// <summary>
/// Behaviours that receive one kind of tick. Removal leaves a hole that is closed after the
/// tick loop, so the loop itself never moves or allocates.
/// </summary>
internal sealed class TickList(TickList.Kind kind)
{
    public enum Kind { Update, LateUpdate, FixedUpdate }

    // room for the most behaviours a level ticks at once (a win's burst of coins on a long track):
    // growing mid-play would allocate in a steady frame
    private ScriptBehaviour?[] _items = new ScriptBehaviour?[256];
    private int _count;
    private bool _holes;

    public int Count => _count;
    public ScriptBehaviour? this[int i] => _items[i];
    /// <summary>The slots in use; holes are null.</summary>
    public ReadOnlySpan<ScriptBehaviour?> Live => _items.AsSpan(0, _count);

    private ref int Slot(ScriptBehaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.LateUpdate: return ref b.lateUpdateSlot;
            default: return ref b.fixedUpdateSlot;
        }
    }

    /// <summary>Room for <paramref name="n"/> behaviours, made ahead of the play that wakes them.</summary>
    public void Reserve(int n)
    {
        if (_items.Length < n) Array.Resize(ref _items, n);
    }

    public void Add(ScriptBehaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(ScriptBehaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ScriptBehaviour? b = _items[i];
            if (b is null) continue;
            Slot(b) = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) Slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }
}
