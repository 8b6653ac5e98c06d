using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using LayerMask = Zandoria.Engine.Core.LayerMask;

namespace Zandoria.Content;

/// <summary>
/// The game's physics layers and which of them meet, in one place. Scenes put their objects on
/// these layers; <see cref="Apply"/> sets the collision matrix when the game scene is built.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>Walkable track surfaces: the only layer the navigation mesh is built from.</summary>
    public const int Ground = 3;
    /// <summary>Walls, stands and boards beside the pitch: solid, never walked on.</summary>
    public const int Scenery = 4;
    /// <summary>
    /// The footballer. Also the contact layer the track objects' contact-trigger base counts by
    /// default (mask 128), so gates, pickups and zones react to him without any setting.
    /// </summary>
    public const int Player = 7;
    public const int Ball = 8;
    /// <summary>Defenders, tackle targets and followers.</summary>
    public const int Opponents = 9;
    /// <summary>Trigger volumes of track objects (jump pads, gates, pickups, fall areas).</summary>
    public const int Triggers = 10;
    /// <summary>Pass targets: found by the level manager's overlap query, touched by nothing.</summary>
    public const int PassTargets = 11;
    /// <summary>A fall area whose jump has started: it no longer meets the footballer.</summary>
    public const int UsedFallArea = 12;
    /// <summary>The footballer's ragdoll limbs: they rest on the ground and nothing else.</summary>
    public const int Ragdoll = 13;
    /// <summary>Boards on the track that the free ball is shot at; only the ball meets them.</summary>
    public const int BallTargets = 14;

    public static int PassTargetMask => 1 << PassTargets;
    public static int GroundMask => 1 << Ground;

    private static readonly (int layer, string name)[] s_names =
    [
        (Default, "Default"), (Ground, "Ground"), (Scenery, "Scenery"), (Player, "Player"), (Ball, "Ball"),
        (Opponents, "Opponents"), (Triggers, "Triggers"), (PassTargets, "PassTargets"), (UsedFallArea, "UsedFallArea"), (Ragdoll, "Ragdoll"),
        (BallTargets, "BallTargets"),
    ];

    /// <summary>The pairs of layers that meet; every other pair of the layers above is ignored.</summary>
    private static readonly (int, int)[] s_meets =
    [
        (Default, Default), (Default, Ground), (Default, Player), (Default, Ball), (Default, Opponents), (Default, Triggers),
        (Ground, Player), (Ground, Ball), (Ground, Opponents), (Ground, Ragdoll),
        (Scenery, Player), (Scenery, Ball), (Scenery, Opponents), (Scenery, Ragdoll),
        (Player, Opponents), (Player, Triggers),
        (Ball, Opponents), (Ball, Triggers), (Ball, BallTargets),
        (Opponents, Opponents), (Opponents, Triggers),
        (UsedFallArea, Ball), (UsedFallArea, Opponents),
    ];

    public static bool Meet(int a, int b)
    {
        foreach ((int x, int y) in s_meets)
            if ((x == a && y == b) || (x == b && y == a)) return true;
        return false;
    }

    /// <summary>Names the layers and sets the collision matrix for the game's layers.</summary>
    public static void Apply()
    {
        foreach ((int layer, string name) in s_names) LayerMask.SetLayerName(layer, name);
        foreach ((int a, string _) in s_names)
            foreach ((int b, string _) in s_names)
                if (a <= b) Physics.IgnoreLayerCollision(a, b, !Meet(a, b));
    }
}
