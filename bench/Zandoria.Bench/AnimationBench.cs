using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Bench;

/// <summary>
/// 40 humanoid rigs (12 bones each) playing the runner controller in a mix of states, with
/// triggers and bools changing as in play. One operation = one frame's evaluation of all 40.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimationBench
{
    private const int Count = 40;
    private const float Dt = 1f / 60f;
    private static readonly string[] Triggers = ["Jump", "Tackle", "Hurt", "Spin", "Attack", "Win"];

    private Runtime _rt = null!;
    private AnimationSystem _system = null!;
    private readonly Animator[] _animators = new Animator[Count];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        AnimatorController controller = HumanoidControllers.CreateRunner();
        for (int i = 0; i < Count; i++)
        {
            GameObject go = BuildRig("Runner" + i, new Vector3(i % 5, 0, i));
            Animator a = go.AddComponent<Animator>();
            a.controller = controller;
            a.SetBool("Run", i % 4 != 0);
            a.SetBool("Injured", i % 7 == 0);
            _animators[i] = a;
        }
        _system = _rt.GetSystem<AnimationSystem>()!;
        for (int f = 0; f < 300; f++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>The animation system's own pass over the 40 animators.</summary>
    [Benchmark]
    public void Evaluate40()
    {
        Poke();
        _system.Evaluate(Dt);
    }

    /// <summary>A whole headless frame of the engine with the 40 animators in it.</summary>
    [Benchmark]
    public void Frame40()
    {
        Poke();
        _rt.Frame(Dt);
    }

    private void Step()
    {
        Poke();
        _rt.Frame(Dt);
    }

    // Every few frames one character gets a trigger and a bool flip, as the game does.
    private void Poke()
    {
        int f = _frame++;
        if (f % 6 != 0) return;
        Animator a = _animators[f / 6 % Count];
        a.SetTrigger(Triggers[f / 6 % Triggers.Length]);
        a.SetBool("Run", !a.GetBool("Run"));
        a.SetFloat("GameSpeed", f % 600 < 60 ? 0.3f : 1f);
    }

    private static GameObject BuildRig(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        root.AddComponent<HumanoidRig>();
        Transform pelvis = Bone(HumanoidRig.PelvisName, root.transform, new Vector3(0, 1f, 0));
        Transform spine = Bone(HumanoidRig.SpineName, pelvis, new Vector3(0, 0.1f, 0));
        Transform chest = Bone(HumanoidRig.ChestName, spine, new Vector3(0, 0.2f, 0));
        Bone(HumanoidRig.HeadName, chest, new Vector3(0, 0.25f, 0));
        Bone(HumanoidRig.LowerArmL, Bone(HumanoidRig.UpperArmL, chest, new Vector3(-0.2f, 0.18f, 0)), new Vector3(0, -0.28f, 0));
        Bone(HumanoidRig.LowerArmR, Bone(HumanoidRig.UpperArmR, chest, new Vector3(0.2f, 0.18f, 0)), new Vector3(0, -0.28f, 0));
        Bone(HumanoidRig.LowerLegL, Bone(HumanoidRig.UpperLegL, pelvis, new Vector3(-0.1f, -0.05f, 0)), new Vector3(0, -0.45f, 0));
        Bone(HumanoidRig.LowerLegR, Bone(HumanoidRig.UpperLegR, pelvis, new Vector3(0.1f, -0.05f, 0)), new Vector3(0, -0.45f, 0));
        return root;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local) => GameObject.Create(name, local, parent).transform;
}
