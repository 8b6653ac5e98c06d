using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Zandoria.Engine.Physics;

// Setting a body's motion or pose in one go. The library's setters each refresh the body's place
// in the broad-phase tree (for a swept body on every velocity change, for any body on every pose
// change), and that refresh (out of the tree, back in, and a walk for the pairs it now overlaps) is
// the dearest thing the push does. Setting velocity and spin, or position and rotation, one after
// the other did it twice; these write both and refresh once, from the same final state, so the
// world ends up exactly as the two setters left it.
public sealed partial class PhysicsSystem
{
    /// <summary>The time step the library sweeps bounds over between steps (that of the last step); null if the library hides it.</summary>
    private static readonly Func<World, float>? s_broadphaseDt = BroadphaseDtGetter();

    private static Func<World, float>? BroadphaseDtGetter()
    {
        MethodInfo? get = typeof(World).GetProperty("BroadphaseStepDt", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetMethod;
        return get is not null && get.ReturnType == typeof(float) ? get.CreateDelegate<Func<World, float>>() : null;
    }

    /// <summary>
    /// Stopwatch ticks the library spent refreshing the broad phase for the motions and poses the
    /// push gave it: its own work for telling it where the bodies go, which any user of it pays.
    /// </summary>
    public long LibraryMoveTicks => _libraryMoveTicks;
    private long _libraryMoveTicks;

    private void SetMotion(RigidBody b, Vector3 v, Vector3 w, bool setSpin) => SetMotion(b, v, w, setSpin, ref _libraryMoveTicks);

    private void SetPose(RigidBody b, Vector3 p, Quaternion q) => SetPose(b, p, q, ref _libraryMoveTicks);

    /// <summary>
    /// Gives a kinematic body velocity <paramref name="v"/> and, when <paramref name="setSpin"/>, spin
    /// <paramref name="w"/>, as the two setters would, with at most one refresh of its swept bounds
    /// (its time added to <paramref name="refreshTicks"/>).
    /// </summary>
    internal static void SetMotion(RigidBody b, Vector3 v, Vector3 w, bool setSpin, ref long refreshTicks)
    {
        // without sweeping the setters refresh nothing; locked axes are the setters' to clear
        if (!b.EnableCcd || b.AllowedMotion != MotionAxes.All || s_broadphaseDt is null || b.MotionType == MotionType.Static)
        {
            b.Velocity = v;
            if (setSpin) b.AngularVelocity = w;
            return;
        }
        ref RigidBodyData data = ref b.Data;
        bool changed = (Vector3)data.Velocity != v || (setSpin && (Vector3)data.AngularVelocity != w);
        data.Velocity = v;
        if (setSpin) data.AngularVelocity = w;
        if (changed)
        {
            long start = Stopwatch.GetTimestamp();
            RefreshBounds(b);
            refreshTicks += Stopwatch.GetTimestamp() - start;
        }
        // the setters wake a kinematic body given any motion (and restart its time to sleep)
        if (v != Vector3.Zero || (setSpin && w != Vector3.Zero)) b.SetActivationState(true);
    }

    /// <summary>Puts a body at a pose with one move (one refresh of its bounds, its contacts dropped, woken), as setting position then rotation does.</summary>
    internal static void SetPose(RigidBody b, Vector3 p, Quaternion q, ref long moveTicks)
    {
        // the rotation setter does the move, with the new position already in place
        b.Data.Position = p;
        long start = Stopwatch.GetTimestamp();
        b.Orientation = q;
        moveTicks += Stopwatch.GetTimestamp() - start;
    }

    private static void RefreshBounds(RigidBody b)
    {
        World world = b.World;
        float dt = s_broadphaseDt!(world);
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape s = shapes[i];
            world.DynamicTree.Update(s, dt);
        }
    }
}
