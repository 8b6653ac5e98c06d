using System.Runtime.InteropServices;

namespace Zandoria.Engine.Core;

/// <summary>
/// Searches of the engine's and the game's lists by reference. A list's or an array's own search
/// asks its element type's default equality comparer, which the runtime makes at that type's first
/// search in the process: for most of these lists that first search falls in play.
/// </summary>
public static class References
{
    /// <summary>Where <paramref name="item"/> stands in <paramref name="items"/>, or -1.</summary>
    public static int IndexOf<T>(ReadOnlySpan<T> items, T item) where T : class?
    {
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    /// <summary>Where <paramref name="item"/> stands in <paramref name="list"/>, or -1.</summary>
    public static int IndexOf<T>(List<T> list, T item) where T : class? => IndexOf<T>(CollectionsMarshal.AsSpan(list), item);

    /// <summary>Removes <paramref name="item"/>'s first place in <paramref name="list"/>; whether it was there.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class?
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
