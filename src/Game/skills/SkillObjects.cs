using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Skills;

// The skill objects that the skill manager and the fight core reach into. Each carries what the fight core
// reads of it today (effect templates for the pools, flags); their own flight and clash rules are
// completed with the special-skill work. The beam and its container have their own files; thrown balls
// and the self-destruct ball live under projectiles/.

/// <summary>The forward-attack / shield hit object of a special skill.</summary>
public sealed class FWA : Component
{
    public bool attacked;
    public GameObject? hitFx;
    public GameObject? boomFx;
}
