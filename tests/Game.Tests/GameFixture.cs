/*
 * Points the process-wide log at a memory sink around a seeded runtime that tests step by hand;
 * disposal ends the runtime first, then gives the log a console sink again.
 */
using Zandoria.Engine.Core;

namespace Zandoria.Game.Tests;

/// <summary>A fresh runtime with the log captured; frames of 1/60 s.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly Runtime Rt;
    public readonly MemoryLogSink Log = new();

    public GameFixture(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Engine.Core.Log.SetSinks(Log);
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
    }
}
