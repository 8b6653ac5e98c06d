using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

public class PlayerRunTests
{
    [Fact]
    public void Smoke()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Wait(1f);
        s.Player.Lose();
        s.Wait(2f);
        s.Player.Revive();
        s.Wait(3f);
        foreach (var l in s.F.Log.Lines) Console.WriteLine($"LOG {l.Level} {l.Message}");
        Console.WriteLine($"POS {s.Pos} limbs {s.Player.rigidbodys.Count}");
        Assert.InRange(s.Pos.Z, 17f, 90f);
    }
}
