/*
 * Runs the example scene on a headless host and checks what its text, button and log show. The
 * fixture registers the game content, loads the scene and steps two frames; the tests then feed
 * input through the host, step again or press the button, and read the scene's parts. The log
 * sinks are shared by the whole process, so disposal puts a console sink back.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Game.Pool;
using Zandoria.Game.Pool.Example;

namespace Zandoria.Game.Tests.Pool;

public class ExampleSceneTests
{
    private sealed class ExampleFixture : IDisposable
    {
        public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });
        public readonly HeadlessHost Host;
        public readonly MemoryLogSink Log = new();

        public ExampleFixture()
        {
            // The memory sink goes in before the host and the scene exist, so messages logged
            // while they start are caught too.
            Engine.Core.Log.SetSinks(Log);
            Host = new HeadlessHost(Rt);
            GameContent.Register(Rt);
            Rt.LoadSceneNow(ExampleScene.Name);
            Host.Step(2);
        }

        public ExampleScene.Parts Parts => ExampleScene.Last!;

        public void Dispose()
        {
            Rt.Dispose();
            Engine.Core.Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void TheExampleIsTheThirdSceneAndStartsWithItsPrompt()
    {
        using var f = new ExampleFixture();
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("Press \"s\" key or hit the button", f.Parts.Text.text);
    }

    /// <summary>
    /// Y is rounded with halves to even while x is printed as given: 300.5 gives 300 but 301.5
    /// gives 302.
    /// </summary>
    [Theory]
    [InlineData(120.5f, 300.5f, "mouse position: 120.5 300 0")]
    [InlineData(7f, 301.5f, "mouse position: 7 302 0")]
    [InlineData(0.25f, 44.49f, "mouse position: 0.25 44 0")]
    public void TheSKeyAnnouncesTheMousePositionOnTheBusWithYRoundedHalvesToEven(float x, float y, string shown)
    {
        using var f = new ExampleFixture();
        f.Host.Input.MoveTo(new Vector2(x, y)).Key(KeyCode.S);
        f.Host.Step(3);
        Assert.Equal(shown, f.Parts.Text.text);
        Assert.Contains(shown, f.Log.Messages);
    }

    /// <summary>
    /// 0.25 and 0.75 are exact in binary, so they are true ties: the even digit wins, giving 0.2
    /// and 0.8.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, "magnitude: 5")]
    [InlineData(0.25f, 0f, "magnitude: 0.2")]
    [InlineData(0.75f, 0f, "magnitude: 0.8")]
    [InlineData(12.34f, 0f, "magnitude: 12.3")]
    public void TheButtonShowsTheMagnitudeFromTheRegistryToOneDecimalHalvesToEven(float x, float y, string shown)
    {
        using var f = new ExampleFixture();
        f.Host.Input.MoveTo(new Vector2(x, y));
        f.Host.Step(2);
        // The press runs its handler at once, so the text is read without another step.
        f.Parts.Button.Press();
        Assert.Equal(shown, f.Parts.ButtonText.text);
        Assert.Contains(shown, f.Log.Messages);
    }

    [Fact]
    public void WithTheMouseManagerOffTheMagnitudeIsNoLongerProvided()
    {
        using var f = new ExampleFixture();
        f.Parts.Mouse.enabled = false;
        Assert.Throws<InfoPool.RequestedItemNotProvidedException>(() => InfoPool.Request<float>(MouseManager.MagnitudeName));
        f.Parts.Mouse.enabled = true;
        // Switching the component back on provides the name again without a step; the mouse was
        // not moved, hence 0.
        Assert.Equal(0f, InfoPool.Request<float>(MouseManager.MagnitudeName));
    }
}
