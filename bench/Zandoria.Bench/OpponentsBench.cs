using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Content.Opponents;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;

namespace Zandoria.Bench;

/// <summary>
/// Eight defenders chasing the footballer through their agents (two of them protected, with their
/// labels) and the crowd of six beside him, in the game scene: one steady frame. He stands still and
/// the defenders close in too slowly to arrive while the benchmark runs, so every frame is a chase.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OpponentsBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 2, seed: 7);
        _session.Step(2);
        _session.Tap(_session.Frame, _session.ScreenCentre);
        _session.Step(10);
        _session.Level.player!.StopMove(true);
        _session.Step(10);

        Transform road = null!;
        foreach (RoadPart p in EngineObject.FindObjectsOfType<RoadPart>())
            if (p.isDefault) road = p.transform;
        Vector3 at = _session.FootballerPosition;
        for (int i = 0; i < 8; i++)
        {
            float x = -4f + i * (8f / 7f);
            float z = at.Z + 10f + (i % 3) * 3f;
            SelfDamageOnTouch d = OpponentContent.Place(road, i % 2 == 0 ? DefenderKind.Chaser : DefenderKind.Lunger, new Vector3(x, 0f, z), i < 2 ? 60f : 0f);
            BasicAI ai = d.GetComponent<BasicAI>()!;
            ai.detectRange = 100f;
            ai.stopDistance = 3f;
            ai.speed = 0.001f;
        }
        _session.Score.AddSkillPoint(100, true);
        // the crowd catches up and settles; every path has run once
        _session.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void SteadyFrame() => _session.Step();
}
