namespace Zandoria.Game.Framework;

/// <summary>Tag names the scenes use.</summary>
public static class GameTags
{
    public static readonly string playerTag = "Player";
}
