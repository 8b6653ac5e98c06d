using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Content;

/// <summary>The splash: the logo on the sky colour, fading out, with the version below; then the game scene.</summary>
internal static class SplashSceneBuilder
{
    public static void Build()
    {
        Canvas canvas = UiElements.CreateCanvas("Splash Canvas", 0);
        Image sky = UiElements.Create<Image>("Background", canvas.transform);
        sky.rectTransform.Stretch();
        sky.color = Color.Hex("#5BB8FF");
        sky.raycastTarget = false;

        Image logo = UiElements.Create<Image>("Logo", canvas.transform);
        logo.sprite = Sprites.Logo;
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        logo.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(960, 260));

        Text version = UiElements.Create<Text>("Version", canvas.transform);
        version.fontSize = 40;
        version.color = Color.white;
        version.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(600, 60));
        version.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;

        SplashManager splash = canvas.gameObject.AddComponent<SplashManager>();
        splash.Logo = logo;
        splash.versionNumber = version;
    }
}
