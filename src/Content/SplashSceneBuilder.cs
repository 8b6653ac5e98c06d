using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Content;

/// <summary>
/// The splash: the game's sky over its striped pitch, a ball and the title in gold with a dark
/// outline, the version below; a light veil clears over it (the fading logo), then the game
/// scene. Made of plain rectangles, a small sprite and text, so it costs nothing before the
/// first frame.
/// </summary>
internal static class SplashSceneBuilder
{
    private const int SkyBands = 32;
    private const float Reference = 1920f;
    private const float Horizon = 0.36f; // of the height, from the bottom

    public static void Build()
    {
        Canvas canvas = UiElements.CreateCanvas("Splash Canvas", 0);
        Color top = Color.Hex("#5BB8FF"), horizon = Color.Hex("#CFEFFF");
        float skyHeight = Reference * (1f - Horizon);
        for (int i = 0; i < SkyBands; i++)
        {
            float k = i / (SkyBands - 1f);
            Band(canvas, "Sky " + i, Color.Lerp(top, horizon, k), Reference - skyHeight * (i + 1) / SkyBands, skyHeight / SkyBands + 2f);
        }
        // the pitch: alternating greens under a white touchline
        float pitch = Reference * Horizon;
        for (int i = 0; i < 5; i++)
            Band(canvas, "Pitch " + i, Color.Hex(i % 2 == 0 ? "#3FB54A" : "#35A040"), pitch * (4 - i) / 5f, pitch / 5f + 2f);
        Band(canvas, "Touchline", Color.Hex("#F4F7F2"), pitch - 10f, 14f);

        Image ball = UiElements.Create<Image>("Ball", canvas.transform);
        ball.sprite = Sprites.Ball;
        ball.preserveAspect = true;
        ball.raycastTarget = false;
        ball.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, pitch + 40f), new Vector2(220, 220));
        ball.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -10);
        UIExpand bob = ball.gameObject.AddComponent<UIExpand>();
        bob.duration = 0.5f;
        bob.toSize = new Vector3(1.06f, 1.06f, 1f);

        Text title = UiElements.Create<Text>("Title", canvas.transform);
        title.text = "ZANDORIA";
        title.fontSize = 170;
        title.color = Color.Hex("#FFD23F");
        title.alignment = TextAnchor.MiddleCenter;
        title.raycastTarget = false;
        title.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(1060, 240));
        Outline edge = title.gameObject.AddComponent<Outline>();
        edge.effectColor = Sprites.Ink;
        edge.effectDistance = new Vector2(7f, -7f);
        Shadow drop = title.gameObject.AddComponent<Shadow>();
        drop.effectColor = Sprites.Ink.WithAlpha(0.45f);
        drop.effectDistance = new Vector2(0, -16);

        Text version = UiElements.Create<Text>("Version", canvas.transform);
        version.fontSize = 40;
        version.color = Color.white;
        version.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(600, 60));
        version.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;

        // The logo that fades: a light veil over the picture, clearing as the splash runs.
        Image veil = UiElements.Create<Image>("Logo", canvas.transform);
        veil.rectTransform.Stretch();
        veil.color = Color.white.WithAlpha(0.35f);
        veil.raycastTarget = false;

        SplashManager splash = canvas.gameObject.AddComponent<SplashManager>();
        splash.Logo = veil;
        splash.versionNumber = version;
    }

    /// <summary>The ball's picture painted (and made ready for the GPU), the splash's behaviour loaded.</summary>
    public static void Prepare()
    {
        Sprites.Ball.BeginPreparing();
        // the one type the splash takes from the game's assembly: that assembly loads here, not mid-build
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SplashManager).TypeHandle);
    }

    private static void Band(Canvas canvas, string name, Color colour, float y, float height)
    {
        Image band = UiElements.Create<Image>(name, canvas.transform);
        band.color = colour;
        band.raycastTarget = false;
        band.rectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(1200, height));
    }
}
