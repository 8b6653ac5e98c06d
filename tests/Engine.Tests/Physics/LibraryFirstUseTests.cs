using System.Reflection;
using System.Runtime.Loader;
using Jitter2;
using Zandoria.Engine.Physics;
using Xunit;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>
/// What the physics library makes once in a process, at its first use (the comparison it sorts swept
/// shapes with, the contact manifold's table): made with the first world, not in a step of play. A
/// process of its own is stood for by the library and the engine loaded afresh, their statics new.
/// </summary>
[Collection(LibraryRoomCollection.Name)]
public class LibraryFirstUseTests
{
    /// <summary>The library and the engine loaded again, apart from the copies every other test uses.</summary>
    private sealed class Fresh() : AssemblyLoadContext("fresh physics library", isCollectible: true)
    {
        private static readonly string[] s_own = { typeof(World).Assembly.GetName().Name!, typeof(PhysicsSystem).Assembly.GetName().Name! };

        protected override Assembly? Load(AssemblyName name)
        {
            foreach (string own in s_own)
                if (name.Name == own) return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, own + ".dll"));
            return null;
        }
    }

    /// <summary>
    /// In a fresh load (the engine's process-once room made first, or not): the bytes of the steps of
    /// a first world that sweeps a ball onto a floor, less those of a second world doing the same.
    /// </summary>
    private static long FirstWorldsExtra(bool warmFirst)
    {
        var fresh = new Fresh();
        try
        {
            Assembly engine = fresh.LoadFromAssemblyName(typeof(PhysicsSystem).Assembly.GetName());
            Assembly library = fresh.LoadFromAssemblyName(typeof(World).Assembly.GetName());
            Assert.NotSame(typeof(World).Assembly, library);
            if (warmFirst)
                engine.GetType(typeof(PhysicsSystem).FullName!)!.GetMethod("WarmLibrary", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
            long first = SweptBallSteps(library), second = SweptBallSteps(library);
            return first - second;
        }
        finally { fresh.Unload(); }
    }

    /// <summary>A world of the given library copy: a floor, and a swept ball thrown down at it; the bytes of its steps.</summary>
    private static long SweptBallSteps(Assembly library)
    {
        Type worldType = library.GetType("Jitter2.World")!, vector = library.GetType("Jitter2.LinearMath.JVector")!;
        object V(float x, float y, float z) => Activator.CreateInstance(vector, x, y, z)!;
        object world = Activator.CreateInstance(worldType)!;
        try
        {
            MethodInfo create = worldType.GetMethod("CreateRigidBody")!;
            Type bodyType = create.ReturnType;
            MethodInfo addShape = bodyType.GetMethod("AddShape", new[] { library.GetType("Jitter2.Collision.Shapes.RigidBodyShape")! })!;
            object floor = create.Invoke(world, null)!;
            addShape.Invoke(floor, new[] { Activator.CreateInstance(library.GetType("Jitter2.Collision.Shapes.BoxShape")!, 4f, 1f, 4f)! });
            bodyType.GetProperty("MotionType")!.SetValue(floor, Enum.Parse(library.GetType("Jitter2.Dynamics.MotionType")!, "Static"));
            var step = (Action<float, bool>)Delegate.CreateDelegate(typeof(Action<float, bool>), world, worldType.GetMethod("Step", new[] { typeof(float), typeof(bool) })!);
            // the world's own first-step room, before anything sweeps or touches
            step(0.02f, false);
            object ball = create.Invoke(world, null)!;
            bodyType.GetProperty("Position")!.SetValue(ball, V(0f, 2f, 0f));
            addShape.Invoke(ball, new[] { Activator.CreateInstance(library.GetType("Jitter2.Collision.Shapes.SphereShape")!, 0.2f)! });
            bodyType.GetProperty("EnableCcd")!.SetValue(ball, true);
            bodyType.GetProperty("Velocity")!.SetValue(ball, V(0f, -40f, 0f));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) step(0.02f, false);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally { ((IDisposable)world).Dispose(); }
    }

    [Fact]
    public void The_library_first_sweep_and_first_contact_in_a_process_are_made_with_the_first_world()
    {
        // a process's first world pays for the library's first uses in its steps
        long cold = FirstWorldsExtra(warmFirst: false);
        Assert.True(cold > 0, $"a fresh library's first world allocated {cold} B more than its second");
        // the engine's first world makes them ahead: its steps cost what any later world's do
        Assert.Equal(0, FirstWorldsExtra(warmFirst: true));
    }
}
