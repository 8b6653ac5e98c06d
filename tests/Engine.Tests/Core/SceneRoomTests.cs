using Zandoria.Engine.Animation;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.EngineCore;

/// <summary>
/// A scene's parts built switched off, to wake in play (a track's segments, drawn gates, panels),
/// join the tick lists and the systems' lists as they wake: the room for them is made with the
/// scene, so waking more of them than the lists first held allocates nothing.
/// </summary>
public class SceneRoomTests
{
    private const float Dt = 1f / 60f;

    private sealed class Ticker : ScriptBehaviour
    {
        public int ticks;
        protected internal override void Update() => ticks++;
        protected internal override void LateUpdate() => ticks++;
    }

    private static GameObject Part(string name, Action<GameObject> kind)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        kind(go);
        return go;
    }

    public static TheoryData<string> Kinds => new() { "ticking behaviour", "animator", "renderer", "world text", "shadow", "canvas" };

    private static void Add(GameObject go, string kind)
    {
        switch (kind)
        {
            case "ticking behaviour": go.AddComponent<Ticker>(); break;
            case "animator":
                var a = go.AddComponent<Animator>();
                a.controller = PropControllers.CreateGate();
                // bound with the level, as the game's gates are
                a.Bind();
                break;
            case "renderer": go.AddComponent<MeshRenderer>(); break;
            case "world text": go.AddComponent<WorldText>().text = "$10"; break;
            case "shadow": go.AddComponent<BlobShadow>(); break;
            case "canvas": UiElements.Create<Canvas>(go.name + " canvas", go.transform); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Parts_built_switched_off_wake_in_play_without_growing_the_engine_lists(string kind)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        UiSystem.For(rt);
        // more than any of the lists holds from its start (the tick lists 256, the renderers 2048)
        int count = kind == "renderer" ? 2100 : 300;
        var parts = new List<GameObject>(count);
        GameObject warm = null!;
        rt.Build(() =>
        {
            // one awake from the start makes each list's system
            var awake = new GameObject("Awake");
            Add(awake, kind);
            warm = Part("Warm", go => Add(go, kind));
            for (int i = 0; i < count; i++) parts.Add(Part("Part " + i, go => Add(go, kind)));
        });
        for (int i = 0; i < 3; i++) rt.Frame(Dt);
        // the first of a kind to wake runs the runtime's first calls
        warm.SetActive(true);
        for (int i = 0; i < 3; i++) rt.Frame(Dt);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in parts) go.SetActive(true);
        for (int i = 0; i < 3; i++) rt.Frame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (kind == "ticking behaviour") Assert.All(parts, go => Assert.True(go.GetComponent<Ticker>()!.ticks > 0));
        if (kind == "animator") Assert.Equal(count + 2, rt.GetSystem<AnimationSystem>()!.Count);
        if (kind == "renderer") Assert.Equal(count + 2, RenderSystem.For(rt).RendererCount);
        Assert.Equal(0, bytes);
    }

    // a woken gate's animator moves its parts, static colliders: the physics keeps a list of the
    // statics moved since its last step, which had room for 32 and grew in play on a big level
    [Fact]
    public void Many_statics_moved_in_one_frame_allocate_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var statics = new List<Transform>();
        rt.Build(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Static " + i);
                go.transform.position = new Vector3(i * 3f, 0f, 0f);
                go.AddComponent<BoxCollider>();
                statics.Add(go.transform);
            }
        });
        for (int i = 0; i < 3; i++) rt.Frame(Dt);
        // the first move of one runs the first calls
        statics[0].position += Vector3.UnitY;
        for (int i = 0; i < 3; i++) rt.Frame(Dt);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Transform t in statics) t.position += new Vector3(0f, 0.5f, 0f);
        rt.Frame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
