using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using static Zandoria.Content.Track.GateSlots;
using static Zandoria.Content.Track.GateTemplates;

namespace Zandoria.Content.Track;

/// <summary>
/// The gates of the hand-made first levels, placed so a newcomer learns them in order: on level 1
/// a cheap gate the run-up's coins pay for, then one far too dear that throws him back, then
/// pairs; on level 2 the clothes and a pair in the lanes; on level 3 the cards (the first yellow,
/// every later one red) and a single gate after the jump.
/// </summary>
public static class GateLayouts
{
    /// <summary>Level 1's first gate: the eleven run-up coins pay for it.</summary>
    public const long FirstPrice = 5;
    /// <summary>Level 1's second gate: more than the whole level pays.</summary>
    public const long TooDearPrice = 40;
    /// <summary>Level 1's first pair: more than a player who skipped the coins can have.</summary>
    public const long FirstPairPrice = 15;
    /// <summary>Where across the pitch level 1's two single gates stand.</summary>
    public const float FirstX = -2.5f, TooDearX = 2.5f;

    public static LevelGenerator.Level[] HandMadeLevels() =>
    [
        new(1,
        [
            // Off the middle: the coins on the left lead to the first, the pickup on the right to the second.
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name, OneGate(w => Skill(FirstPrice, 10, w), FirstX), OneGate(w => Skill(TooDearPrice, 30, w), TooDearX)),
            WithGates(Segments.NarrowPass, Segments.NarrowPass.name, [null]),
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name,
                PairOf(w => Skill(FirstPairPrice, 15, w), w => Skin(FirstPairPrice, w)),
                PairOf(w => Skill(5, 10, w), w => Skin(5, w))),
        ]),
        new(2,
        [
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name, OneGate(w => Skin(10, w), SingleX), PairOf(w => Skill(10, 10, w), w => Skill(10, 15, w))),
            WithGates(Segments.TwoLanes, Segments.TwoLanes.name, PairOf(w => Skill(10, 15, w), w => Skin(10, w))),
            WithGates(Segments.RampUp, Segments.RampUp.name, PairOf(w => Skill(15, 15, w), w => Skill(15, 20, w))),
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name, PairOf(w => Skill(15, 15, w), w => Skin(15, w)), PairOf(w => Skill(10, 10, w), w => Skin(10, w))),
        ]),
        new(3,
        [
            // the first card is free and in the middle: whoever runs straight takes the yellow
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name, OneGate(w => Card(0, w)), PairOf(w => Skill(10, 10, w), w => Skill(10, 20, w))),
            WithGates(Segments.GapJump, Segments.GapJump.name, OneGate(w => Skill(15, 15, w), SingleX)),
            Segments.Slalom,
            WithGates(Segments.PassField, Segments.PassField.name, PairOf(w => Skill(15, 15, w), w => Skin(15, w))),
            // the second, red by then, off the middle
            WithGates(Segments.OpenPitch, Segments.OpenPitch.name, OneGate(w => Card(0, w), -SingleX), PairOf(w => Skill(20, 20, w), w => Skin(20, w))),
        ]),
    ];
}
