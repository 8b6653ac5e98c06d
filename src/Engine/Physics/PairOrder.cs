using System.Reflection;
using HarmonyLib;
using Jitter2;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>
/// Makes the physics library meet contact pairs in the same order in every process. Its pair set
/// hashes a pair with <see cref="HashCode.Combine{T1, T2}"/>, which .NET seeds at random once per
/// process; the set is walked slot by slot, so new contacts reached the solver in an order that
/// changed from run to run (a stack of bodies came to rest differently each time), and no recorded
/// run could be played back. The library's hash is replaced, once, by a fixed mix of the pair's id.
/// Hosts apply it before the first world exists for the runs that must repeat in another process
/// (recorded, replayed, random input). Plain play goes without: the patching library hooks the
/// JIT, and that hook allocates a little on every method compiled afterwards, which the frames'
/// zero-allocation checks would count during warm-up.
/// </summary>
public static class PairOrder
{
    private static readonly object s_lock = new();
    private static bool s_done;

    /// <summary>Whether the fixed hash is in place.</summary>
    public static bool Fixed { get; private set; }

    /// <summary>The fixed hash: the pair's 64-bit id through a Fibonacci multiply, high bits first (the set masks the low ones).</summary>
    public static int Hash(long id) => (int)((ulong)id * 0x9E3779B97F4A7C15UL >> 32);

    /// <summary>Puts the fixed hash in place (once per process; later calls do nothing).</summary>
    public static void Apply()
    {
        lock (s_lock)
        {
            if (s_done) return;
            s_done = true;
            try
            {
                MethodInfo target = GetHash ?? throw new MissingMethodException(PairTypeName, "GetHash");
                var harmony = new Harmony("zandoria.physics.pair-order");
                harmony.Patch(target, prefix: new HarmonyMethod(typeof(PairOrder).GetMethod(nameof(Prefix), BindingFlags.Static | BindingFlags.NonPublic)));
                Fixed = PairHashSetHashIsFixed();
                if (!Fixed) Log.Write(LogLevel.Warning, "Physics: the contact pair order could not be fixed; recorded runs may not replay the same");
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Warning, "Physics: the contact pair order could not be fixed (" + e.Message + "); recorded runs may not replay the same");
            }
        }
    }

    // the set is internal to the library: reached by name
    private const string PairTypeName = "Jitter2.Collision.PairHashSet+Pair";
    private static Type? PairType => typeof(World).Assembly.GetType(PairTypeName);
    private static MethodInfo? GetHash => PairType?.GetMethod("GetHash", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    // the pair's id field comes in by name (three underscores), so the call stays allocation-free
    private static bool Prefix(long ___ID, ref int __result)
    {
        __result = Hash(___ID);
        return false;
    }

    /// <summary>What the library's pair hash gives now for the pair (id1, id2), and the fixed hash of that pair.</summary>
    public static (int library, int expected) Probe(int id1, int id2)
    {
        Type t = PairType!;
        object pair = Activator.CreateInstance(t, id1, id2)!;
        int got = (int)GetHash!.Invoke(pair, null)!;
        long id = (long)t.GetField("ID")!.GetValue(pair)!;
        return (got, Hash(id));
    }

    private static bool PairHashSetHashIsFixed()
    {
        (int library, int expected) = Probe(3, 7);
        return library == expected;
    }
}
