using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Track;

namespace Zandoria.Content.Autoplay;

// Reading the gates: steer into one he can pay for (a skill gate first), around the rest, and keep
// away from a red card and from a pair in kill mode; count what he bought and what threw him back.
public sealed partial class AutoplayBot
{
    /// <summary>Leaves the coins where they lie (to see what a player who skips them meets).</summary>
    public bool skipCoins;

    // room for a long level's gates and its pairs' waiting copies: the looks run in steady frames
    private const int GateRoom = 256;
    private readonly List<Gate> _gates = new(GateRoom);
    // the gates counted at a level's end (a steady frame)
    private readonly List<Gate> _counted = new(GateRoom);
    private float _gatesFoundAt = float.NegativeInfinity;

    /// <summary>How far ahead a gate is read, and how far to its side he keeps from one he avoids.</summary>
    private const float GateLookAhead = 22f, GateMargin = 0.6f;

    private void BeginGates()
    {
        _gates.Clear();
        _gatesFoundAt = float.NegativeInfinity;
        _gatesSettled = false;
        if (skipCoins) _wanted.RemoveAll(static c => c is CoinCollect);
    }

    /// <summary>Whether the last look came after the pairs were drawn: the level's gates are all known.</summary>
    private bool _gatesSettled;

    /// <summary>
    /// Gates appear a second into the level (pairs are drawn late): look for them again now and
    /// then until the draw is surely over, then keep the list. A look walks every object of the
    /// scene; the hidden gates are listed too and skipped while hidden, as one shown by the
    /// energy later is a gate of this list.
    /// </summary>
    private void FindGates()
    {
        if (_gatesSettled || Time.time - _gatesFoundAt < 0.5f) return;
        _gatesFoundAt = Time.time;
        _gatesSettled = Time.time - _levelStart > RandomGate.DrawDelay + 1f;
        FindObjectsOfType(_gates, includeInactive: true);
    }

    private static bool Avoid(Gate g) => !g.canPurchase || g.activateKillMode || g is CardGate { isRed: true };

    private static float HalfWidth(Gate g)
    {
        Engine.Physics.BoxCollider? box = g.GetComponent<Engine.Physics.BoxCollider>();
        return box is null ? 1.5f : box.size.X * 0.5f * MathF.Abs(g.transform.lossyScale.X);
    }

    /// <summary>
    /// The x to make for, given the pickups' <paramref name="wish"/>: the best gate ahead he can pay
    /// for, or the wish moved clear of the gates he keeps away from.
    /// </summary>
    private float GateX(Vector3 at, float wish)
    {
        FindGates();
        Gate? best = null;
        float bestRank = float.MaxValue;
        for (int i = 0; i < _gates.Count; i++)
        {
            Gate g = _gates[i];
            if (!g.IsAlive() || g.hasPassed || !g.gameObject.activeInHierarchy) continue;
            Vector3 p = g.transform.position;
            float dz = p.Z - at.Z;
            if (dz < 0.5f || dz > GateLookAhead || Avoid(g)) continue;
            // reachable by steering, at most two units sideways per three ahead
            if (MathF.Abs(p.X - at.X) > dz * 0.7f + 0.5f) continue;
            // and not behind a hazard or a wall
            if (Blocked(p.X, at.Z, p.Z - 0.5f)) continue;
            // the nearest row first; in a row a skill gate before the others, then the cheaper
            float rank = dz * 100f + (g is SkillGate ? 0f : 50f) + MathF.Min(g.gateCost, 49);
            if (rank < bestRank)
            {
                bestRank = rank;
                best = g;
            }
        }
        float nearestAvoided = float.MaxValue;
        for (int i = 0; i < _gates.Count; i++)
        {
            Gate g = _gates[i];
            if (!g.IsAlive() || g.hasPassed || !g.gameObject.activeInHierarchy || !Avoid(g)) continue;
            float dz = g.transform.position.Z - at.Z;
            if (dz > 0.5f && dz < nearestAvoided) nearestAvoided = dz;
        }
        // a gate to buy counts unless one to keep away from stands in front of it
        if (best is not null && best.transform.position.Z - at.Z <= nearestAvoided + 0.5f) return best.transform.position.X;
        return ClearOfAvoided(at, wish);
    }

    private float ClearOfAvoided(Vector3 at, float x)
    {
        if (!InAvoided(x, at.Z)) return x;
        for (float d = 0.25f; d < 9f; d += 0.25f)
        {
            if (x + d <= 4.2f && !InAvoided(x + d, at.Z) && !Blocked(x + d, at.Z, at.Z + 12f)) return x + d;
            if (x - d >= -4.2f && !InAvoided(x - d, at.Z) && !Blocked(x - d, at.Z, at.Z + 12f)) return x - d;
        }
        // nowhere clear (a pair in kill mode fills the pitch): nothing to be done
        return x;
    }

    private bool InAvoided(float x, float z)
    {
        for (int i = 0; i < _gates.Count; i++)
        {
            Gate g = _gates[i];
            if (!g.IsAlive() || g.hasPassed || !g.gameObject.activeInHierarchy || !Avoid(g)) continue;
            Vector3 p = g.transform.position;
            float dz = p.Z - z;
            if (dz < -0.5f || dz > 14f) continue;
            float half = HalfWidth(g) + GateMargin;
            if (x > p.X - half && x < p.X + half) return true;
        }
        return false;
    }

    /// <summary>The level's gates bought, what they cost, and those that threw him back at least once.</summary>
    private AutoplayResult CountGates(AutoplayResult r)
    {
        int bought = 0, refused = 0;
        long spent = 0;
        FindObjectsOfType(_counted);
        foreach (Gate g in _counted)
        {
            if (g.hasPassed)
            {
                bought++;
                spent += g.gateCost;
            }
            if (g.stopTextColorChange) refused++;
        }
        return r with { gatesBought = bought, gatesSpent = spent, gatesRefused = refused };
    }
}
