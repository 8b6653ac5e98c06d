using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

/// <summary>
/// The searches by class read per-class lists kept as components come and go: whatever is done to
/// the objects (components added to old objects, objects switched off, components and whole trees
/// destroyed, a class searched for only after its components exist, a second runtime), each search
/// answers exactly what a walk over the objects in creation order, and their components in order, finds.
/// </summary>
public class ComponentSearchTests
{
    private interface IPiece { }
    private abstract class Piece : Behaviour, IPiece { }
    private sealed class A : Piece { }
    private class B : Piece { }
    private sealed class C : B { }
    private sealed class D : Behaviour, IPiece { }

    private static List<T> Walk<T>(Runtime rt, bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (GameObject go in rt.Objects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (Component c in go.components)
                if (c is T t && !c.destroyed) found.Add(t);
        }
        return found;
    }

    private static void Check<T>(Runtime rt) where T : class
    {
        foreach (bool inactive in new[] { false, true })
        {
            List<T> expected = Walk<T>(rt, inactive);
            Assert.Equal(expected, EngineObject.FindObjectsOfType<T>(inactive));
            var into = new List<T>();
            EngineObject.FindObjectsOfType(into, inactive);
            Assert.Equal(expected, into);
            Assert.Same(expected.Count > 0 ? expected[0] : null, EngineObject.FindObjectOfType<T>(inactive));
        }
    }

    private static void CheckAll(Runtime rt)
    {
        Check<Piece>(rt);
        Check<IPiece>(rt);
        Check<B>(rt);
        Check<A>(rt);
        Check<D>(rt);
    }

    // A search that starts a class's lists does so while a scene builds (or in its first frame); one
    // made first in play walks the objects, and the class is listed from the next build's first frame.
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 150, true)]
    [InlineData(3, 400, true)]
    [InlineData(4, 0, false)]
    [InlineData(5, 150, false)]
    public void Searches_answer_what_a_walk_over_the_objects_finds(int seed, int firstSearchAt, bool searchedInBuilds)
    {
        var random = new System.Random(seed);
        for (int run = 0; run < 2; run++)
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = seed });
            var objects = new List<GameObject>();
            for (int op = 0; op < 600; op++)
            {
                List<GameObject> alive = objects.FindAll(static o => o.IsAlive());
                int pick = random.Next(10);
                if (alive.Count < 3 || pick < 3)
                {
                    var go = new GameObject("o" + op);
                    if (alive.Count > 0 && random.Next(2) == 0) go.transform.SetParent(alive[random.Next(alive.Count)].transform, false);
                    objects.Add(go);
                }
                else if (pick < 7)
                {
                    GameObject go = alive[random.Next(alive.Count)];
                    switch (random.Next(4))
                    {
                        case 0: go.AddComponent<A>(); break;
                        case 1: go.AddComponent<B>(); break;
                        case 2: go.AddComponent<C>(); break;
                        default: go.AddComponent<D>(); break;
                    }
                }
                else if (pick < 8) alive[random.Next(alive.Count)].SetActive(random.Next(2) == 0);
                else if (pick < 9)
                {
                    Component[] pieces = alive[random.Next(alive.Count)].GetComponents<Component>();
                    if (pieces.Length > 1) EngineObject.DestroyImmediate(pieces[1 + random.Next(pieces.Length - 1)]);
                }
                else if (random.Next(3) == 0) EngineObject.DestroyImmediate(alive[random.Next(alive.Count)]);
                if (op % 50 == 49) rt.Frame(1f / 60f);
                // a scene build now and then, whose first frame lists what play asked for
                if (!searchedInBuilds && op % 100 == 99) rt.Build(static () => { });
                if (op >= firstSearchAt && op % 7 == 0)
                {
                    if (searchedInBuilds) rt.Build(() => CheckAll(rt));
                    else CheckAll(rt);
                }
            }
            CheckAll(rt);
        }
    }

    [Fact]
    public void A_class_first_searched_for_in_play_is_found_without_allocating_and_listed_from_the_next_build()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Build(() =>
        {
            for (int i = 0; i < 40; i++) new GameObject("o" + i).AddComponent(i % 2 == 0 ? typeof(A) : typeof(C));
        });
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        var found = new List<B>(64);
        // a warm-up search of another class readies the search's own code
        EngineObject.FindObjectsOfType(new List<A>(64));
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.FindObjectsOfType(found);
        B? first = EngineObject.FindObjectOfType<B>();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(Walk<B>(rt, false), found);
        Assert.Same(found[0], first);
        // the next scene build lists it: its searches answer the same, and allocate nothing either
        rt.Build(() => new GameObject("late").AddComponent<C>());
        rt.Frame(1f / 60f);
        before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.FindObjectsOfType(found);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(Walk<B>(rt, false), found);
        Check<B>(rt);
    }
}
