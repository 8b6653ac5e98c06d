using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Game.Level;

/// <summary>The splash: the version caption, the logo fading out, then the game scene.</summary>
public class SplashManager : ScriptBehaviour
{
    public const string GameSceneName = "Game";
    public const float FadeSeconds = 2f;
    /// <summary>The game scene is asked for a quarter of a second before the fade ends.</summary>
    public const float LoadAfterSeconds = 1.75f;

    public Image? Logo;
    public Text? versionNumber;

    protected override void Start()
    {
        if (versionNumber is not null) versionNumber.text = "V " + Application.version;
        Fade_Logo();
    }

    public void Fade_Logo()
    {
        Logo?.FadeTo(0f, FadeSeconds);
        Invoke(nameof(LoadGameScene), LoadAfterSeconds);
    }

    public void LoadGameScene() => SceneManager.LoadScene(GameSceneName);
}
