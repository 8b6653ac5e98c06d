using System.Numerics;
using Zandoria.Content.Opponents;
using Zandoria.Engine.Core;

namespace Zandoria.Content.Track;

/// <summary>
/// The defenders of each road segment, in the segment's own space. Protected ones stand after the
/// gate slots of their segment (any skill gate, 10 points at least, lifts the protection); the unreachable ones must
/// be tackled, shot or dodged. More of them join as the levels rise; the first level has none.
/// </summary>
public static class SegmentOpponents
{
    private static void At(Transform t, DefenderKind kind, float x, float z, int fromLevel, float requiredSkill = 0f, float top = 0f) =>
        OpponentContent.Place(t, kind, new Vector3(x, top, z), requiredSkill, fromLevel);

    /// <summary>After both gate slots a protected lunger in the middle; later on, a chaser between them.</summary>
    public static void OpenPitch(Transform t)
    {
        At(t, DefenderKind.Lunger, 0f, 47f, fromLevel: 2, requiredSkill: OpponentContent.GateSkill);
        At(t, DefenderKind.Chaser, 1.5f, 28f, fromLevel: 8);
    }

    /// <summary>Where the pass opens out again: a defender no skill gets past.</summary>
    public static void NarrowPass(Transform t)
    {
        At(t, DefenderKind.Lunger, 0f, 44f, fromLevel: 4, requiredSkill: OpponentContent.Unreachable);
    }

    /// <summary>Out of the lanes, behind their gates: a protected lunger.</summary>
    public static void TwoLanes(Transform t)
    {
        At(t, DefenderKind.Lunger, 0f, 45f, fromLevel: 3, requiredSkill: OpponentContent.GateSkill);
    }

    /// <summary>Before the pass target: a chaser on the left, from level 6 a patroller across the pitch.</summary>
    public static void PassField(Transform t)
    {
        At(t, DefenderKind.Chaser, -2f, 20f, fromLevel: 2);
        At(t, DefenderKind.Patroller, 2f, 26f, fromLevel: 6);
    }

    /// <summary>Past the last wall, a chaser from level 12.</summary>
    public static void Slalom(Transform t)
    {
        At(t, DefenderKind.Chaser, 0f, 40f, fromLevel: 12);
    }

    /// <summary>Back on the full pitch, a patroller from level 10.</summary>
    public static void SideStep(Transform t)
    {
        At(t, DefenderKind.Patroller, 0f, 45f, fromLevel: 10);
    }

    /// <summary>Down the ramp, a chaser from level 15.</summary>
    public static void RampUp(Transform t)
    {
        At(t, DefenderKind.Chaser, -2f, 47f, fromLevel: 15);
    }
}
