using Zandoria.Engine.Hosting;
using Zandoria.Engine.Core;

namespace Zandoria.Content;

/// <summary>Choices of this run that scenes read while they are built.</summary>
public sealed record ContentOptions
{
    /// <summary>Level to play instead of the stored one (the level manager's debug level).</summary>
    public int? DebugLevel { get; init; }
    /// <summary>"en" or "ar" to override the interface language for this run.</summary>
    public string? Language { get; init; }
}

/// <summary>The game's scenes, in build order: the splash (0), the game (1), the pool example (2).</summary>
public static class GameContent
{
    public const string SplashScene = "Splash";
    public const string GameScene = "Game";
    public const string FirstScene = SplashScene;

    public static ContentOptions Options { get; private set; } = new();

    /// <summary>Every scene <see cref="Register"/> adds, so a wrong scene name is refused before anything starts.</summary>
    public static readonly IReadOnlyList<string> SceneNames = [SplashScene, GameScene, ExampleScene.Name, ShowroomScene.Name];

    /// <summary>
    /// Makes ahead, on the calling thread (a worker, while the window opens), what building the
    /// scene would otherwise make on the frame thread: its pictures, and its code loaded.
    /// </summary>
    public static void Prepare(string scene)
    {
        if (scene == SplashScene) SplashSceneBuilder.Prepare();
    }

    public static void Register(Runtime runtime, ContentOptions? options = null)
    {
        Options = options ?? new ContentOptions();
        runtime.Scenes.Register(SplashScene, 0, SplashSceneBuilder.Build);
        runtime.Scenes.Register(GameScene, 1, GameSceneBuilder.Build);
        runtime.Scenes.Register(ExampleScene.Name, ExampleScene.BuildIndex, ExampleScene.Build);
        runtime.Scenes.Register(ShowroomScene.Name, 3, ShowroomScene.Build);
        StateHash.GamePart = ReplayState.Part;
    }
}
