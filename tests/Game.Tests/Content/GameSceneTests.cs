using System.Numerics;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Tests.Content;

public class GameSceneTests
{
    [Fact]
    public void Smoke()
    {
        using var s = GameSession.Start(level: 1);
        s.Step(5);
        s.Tap(s.Frame, s.ScreenCentre);
        s.Step(120);
        foreach (var l in s.Log.Lines.Take(40)) Console.WriteLine($"{l.Level}: {l.Message}");
        Console.WriteLine($"parts {s.Track.currentParts.Count} pos {s.FootballerPosition} start {s.Level.gameStart}");
    }
}
