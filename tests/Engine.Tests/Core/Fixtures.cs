/*
 * Gives the engine tests behaviours that leave a trace and a runtime to run them in. Each probe
 * appends its label and step to one static journal, which tests compare with an expected order.
 * Creating an EngineFixture empties that journal and sends the log to memory, so it comes before
 * the objects under test.
 */
using System.Collections;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
public class Probe : ScriptBehaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Label}.Start");
    protected internal override void Update() => Journal.Add($"{Label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected internal override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    /// <summary>
    /// Worked out at each step, so a probe that wakes inside AddComponent, before its label is set,
    /// is journalled under its object's name.
    /// </summary>
    private string Label => label.Length > 0 ? label : name;
}

[DefaultExecutionOrder(-10)]
public sealed class EarlyProbe : Probe;

[DefaultExecutionOrder(10)]
public sealed class LateProbe : Probe;

/// <summary>Runs a sequence given by the test and records its steps.</summary>
public sealed class Runner : ScriptBehaviour
{
    public Func<Runner, IEnumerator>? routine;
    public Coroutine? handle;
    public readonly List<string> steps = new();

    protected internal override void Start()
    {
        if (routine is not null) handle = StartCoroutine(routine(this));
    }
}

public sealed class EngineFixture : IDisposable
{
    public readonly Runtime Rt;
    public readonly MemoryLogSink Log = new();

    public EngineFixture(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Engine.Core.Log.SetSinks(Log);
        Probe.Journal.Clear();
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    public void Dispose()
    {
        // The runtime goes first, while the memory sink is still set, so lines logged during its
        // teardown stay off the console.
        Rt.Dispose();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
    }
}
