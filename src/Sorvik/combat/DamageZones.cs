using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// The damage multipliers of the rig's body zones: a head shot is the deadliest (a fixed ×3), the chest and hips
/// take about full damage, limbs much less; all but the head vary a little from hit to hit.
/// </summary>
public static class DamageZones
{
    /// <summary>Minimum and maximum multiplier of the named rig zone; (1, 1) for a zone not listed.</summary>
    public static Vector2 MultiplierRange(string zone) => zone switch
    {
        "Head" => new Vector2(3f, 3f),
        "Chest" => new Vector2(1f, 1.2f),
        "Hips" => new Vector2(0.9f, 1.1f),
        "UpperArm" => new Vector2(0.5f, 0.7f),
        "Forearm" => new Vector2(0.4f, 0.6f),
        "Thigh" => new Vector2(0.6f, 0.8f),
        "Calf" => new Vector2(0.4f, 0.6f),
        _ => Vector2.One,
    };

    /// <summary>One zone per hit volume: the bone carrying it and its zone's multipliers.</summary>
    public static Damage_Zone[] Build(IReadOnlyList<(Transform Bone, string Zone)> volumes)
    {
        var zones = new Damage_Zone[volumes.Count];
        for (int i = 0; i < zones.Length; i++)
        {
            zones[i] = new Damage_Zone { zone = volumes[i].Bone, multiplierRange = MultiplierRange(volumes[i].Zone) };
        }
        return zones;
    }
}
