using System.Numerics;

using Xunit;
using Xunit.Abstractions;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Tests.UI;

public class UiDrawingTests(ITestOutputHelper output)
{
    [Fact]
    public void Gallery()
    {
        if (UiWindow.Unavailable() is { } why) { output.WriteLine($"not run: {why}"); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using UiWindow? win = UiWindow.Open(540, 960);
        if (win is null) { output.WriteLine("not run: the window did not open"); return; }
        Canvas canvas = UiElements.CreateCanvas("Canvas");
        Transform root = canvas.transform;
        Sprite[] all = [Sprites.Panel, Sprites.ButtonPrimary, Sprites.ButtonSecondary, Sprites.ButtonDanger, Sprites.Coin, Sprites.Gem, Sprites.CardYellow, Sprites.CardRed, Sprites.Badge, Sprites.Star, Sprites.StarEmpty, Sprites.Arrow, Sprites.DotFilled, Sprites.DotEmpty, Sprites.SwitchTrack, Sprites.SwitchKnob, Sprites.Trophy, Sprites.Boot, Sprites.Ball];
        for (int i = 0; i < all.Length; i++)
        {
            Image img = UiElements.Create<Image>(all[i].name, root);
            img.sprite = all[i];
            img.rectTransform.At(new Vector2(0, 1), new Vector2(40 + (i % 5) * 200, -300 - (i / 5) * 200), new Vector2(160, 160));
            img.rectTransform.pivot = new Vector2(0, 1);
            if (all[i].border != Vector4.Zero) img.type = ImageType.Sliced;
        }
        Image logo = UiElements.Create<Image>("logo", root);
        logo.sprite = Sprites.Logo;
        logo.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(960, 260));
        Text label = UiElements.Create<Text>("label", root);
        label.text = "Claim x2 — Level 12";
        label.fontSize = 72;
        label.color = Color.white;
        label.rectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1000, 120));
        label.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
        win.Frame(rt);
        win.Frame(rt, Path.Combine(UiWindow.ArtefactDir, "ui-gallery.png"));
    }
}
