using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

/// <summary>Something a character may leave behind when it dies.</summary>
[Serializable]
public class DropItem
{
    /// <summary>Chance in percent, against a uniform draw in 0 … 99.</summary>
    public float dropChance = 100f;
    public Prefab? item;
    public Vector3 offset = new(0f, 1f, 0f);
    /// <summary>Fixed world spawn point; the zero vector means where the character is.</summary>
    public Vector3 instiatePos = Vector3.Zero;
}
