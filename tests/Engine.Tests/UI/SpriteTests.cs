/*
 * Checks the ready-made sprites by reading their pixels from memory, so no window is needed.
 * Colours are sampled at fixed points, slicing borders are measured against the corner radius and
 * the sprite's size, and whole pixel arrays are compared to tell pictures apart. The Sprites
 * properties hand out shared instances, so the tests read them and leave them unchanged.
 */
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Scales the colour to 0-255 and allows tol per channel; alpha must exceed 245, so a clear
    /// pixel of the right colour still fails.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) px, Color c, int tol = 10) =>
        Math.Abs(px.r - c.r * 255) <= tol && Math.Abs(px.g - c.g * 255) <= tol && Math.Abs(px.b - c.b * 255) <= tol && px.a > 245;

    [Fact]
    public void SpritesAreDrawnOnTheCpuAndCachedWithoutATexture()
    {
        Sprite coin = Sprites.Coin;
        Assert.Same(coin, Sprites.Coin);
        Assert.False(coin.isUploaded); // no window: pixels only
        Assert.True(Near(coin.GetPixel(64, 100), Sprites.CoinGold), "coin face");
        Assert.Equal(0, coin.GetPixel(2, 2).a); // round: the corner is clear
        Assert.True(Near(coin.GetPixel(64, 125), Sprites.CoinRim), "coin rim below the face");
    }

    [Fact]
    public void PanelsAndButtonsAreNineSlicedAroundTheirRoundedCorners()
    {
        foreach (Sprite s in new[] { Sprites.Panel, Sprites.ButtonPrimary, Sprites.RoundedRect })
        {
            Assert.True(s.border.X >= Sprites.CornerRadius && s.border.W >= Sprites.CornerRadius, s.name);
            Assert.True(s.border.X + s.border.Z < s.width && s.border.Y + s.border.W < s.height, $"{s.name} keeps a middle to stretch");
        }
        Sprite panel = Sprites.Panel;
        int m = Sprites.PanelShadowMargin;
        Assert.True(Near(panel.GetPixel(panel.width / 2, panel.height / 2), Color.white, 2), "panel body");
        Assert.True(panel.GetPixel(m + 1, m + 1).a < 200, "rounded corner");
        Assert.True(panel.GetPixel(panel.width / 2, panel.height - m / 2).a > 0, "soft shadow under the panel");
        var face = Sprites.ButtonPrimary.GetPixel(Sprites.ButtonPrimary.width / 2, Sprites.ButtonPrimary.height / 2);
        Assert.True(Near(face, Sprites.Primary, 25), $"button face {face}");
    }

    [Fact]
    public void TheThreeRewardPicturesDiffer()
    {
        Sprite[] r = [Sprites.Reward(0), Sprites.Reward(1), Sprites.Reward(2)];
        Assert.Same(Sprites.Trophy, Sprites.Reward(3));
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                long diff = 0;
                for (int k = 0; k < r[i].pixels.Length; k++) diff += Math.Abs(r[i].pixels[k] - r[j].pixels[k]);
                // The limit is a mean difference above 10 per byte, alpha bytes included, so a few
                // changed pixels are not enough.
                Assert.True(diff > r[i].pixels.Length * 10L, $"{r[i].name} vs {r[j].name}");
            }
        Sprite logo = Sprites.Logo;
        int opaque = 0;
        // Pixels are stored as RGBA bytes, so the alphas sit at 3, 7, 11 and so on.
        for (int k = 3; k < logo.pixels.Length; k += 4) if (logo.pixels[k] > 200) opaque++;
        Assert.True(opaque > logo.width * logo.height / 10, "the logo's letters are drawn");
    }

    [Fact]
    public void ASpriteRefusesPixelsOfTheWrongSize()
    {
        // A 4 by 4 sprite needs 4 * 4 * 4 = 64 bytes.
        Assert.Throws<ArgumentException>(() => new Sprite("bad", 4, 4, new byte[10]));
        // Zero width needs zero bytes, so the array's length agrees and the size itself has to be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("empty", 0, 4, []));
    }
}
