using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Content;

internal static class GameSceneBuilder
{
    public static void Build()
    {
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(10, 1, 60);
        var light = new GameObject("Directional Light");
        light.transform.rotation = Quaternion.Euler(50, -30, 0);
    }
}
