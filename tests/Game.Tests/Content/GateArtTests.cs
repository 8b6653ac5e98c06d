using Zandoria.Content.Runner;
using Zandoria.Content.Track;
using Zandoria.Engine.Rendering;

namespace Zandoria.Game.Tests.Content;

public class GateArtTests
{
    // the pictures are prepared on a worker while the frame thread may ask for the same ones:
    // whoever paints first, every caller gets the one picture kept under each name
    [Fact]
    public async Task Pictures_prepared_on_workers_while_the_game_asks_are_made_once_each()
    {
        IReadOnlyList<Engine.Rendering.Texture2D> kits = RunnerContent.KitTextures;
        Task[] workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => GateArt.Prepare(kits))).ToArray();
        Sprite[] asked = [GateArt.Coin, GateArt.Lock, GateArt.NotPurchasable, GateArt.PlainWall, GateArt.BlueWall, GateArt.Star];
        Sprite[] icons = GateArt.KitIcons(kits);
        await Task.WhenAll(workers);

        Assert.Equal(asked, new[] { GateArt.Coin, GateArt.Lock, GateArt.NotPurchasable, GateArt.PlainWall, GateArt.BlueWall, GateArt.Star });
        Assert.Equal(icons, GateArt.KitIcons(kits));
        Assert.Equal(kits.Count, icons.Length);
        Assert.Same(GateArt.Arch(GateTemplates.PairWidth), GateArt.Arch(GateTemplates.PairWidth));
        // once made, asking again paints nothing
        long before = GC.GetAllocatedBytesForCurrentThread();
        GateArt.Prepare(kits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
