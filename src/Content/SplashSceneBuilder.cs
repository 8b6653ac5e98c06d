using Zandoria.Engine.Core;

namespace Zandoria.Content;

internal static class SplashSceneBuilder
{
    public static void Build()
    {
        new GameObject("Splash").AddComponent<SplashToGame>();
    }
}

/// <summary>Leaves the splash for the game scene.</summary>
internal sealed class SplashToGame : ScriptBehaviour
{
    protected override void Start() => SceneManager.LoadScene(GameContent.GameScene);
}
