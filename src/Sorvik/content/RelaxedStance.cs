using System.Numerics;

namespace Sorvik.Content;

/// <summary>
/// The stance a unit stands in until it animates, as turns of the rig's arm bones from their bind pose: arms relaxed
/// with a gun hand forward, a blade carried low at the side with its point forward and clear of the body, a shield or
/// bow arm raised, the unarmed undead reaching out.
/// </summary>
public static class RelaxedStance
{
    /// <summary>One bone's turn from its bind rotation.</summary>
    public readonly record struct Turn(string Bone, Quaternion Rotation);

    private static readonly Turn[] Undead =
    [
        new("Shoulder_R", Turned(Vector3.UnitY, -80f, Vector3.UnitZ, -12f)),
        new("Shoulder_L", Turned(Vector3.UnitY, 80f, Vector3.UnitZ, 12f)),
        new("Elbow_R", Turned(Vector3.UnitY, -10f)),
        new("Elbow_L", Turned(Vector3.UnitY, 10f)),
    ];

    /// <summary>The bone turns for a unit holding <paramref name="weapon"/> (null when unarmed).</summary>
    public static Turn[] For(WeaponDescriptor? weapon, bool undead)
    {
        if (weapon is null && undead)
        {
            return Undead;
        }
        bool shield = weapon is not null && HasShield(weapon);
        bool leftForward = weapon is not null && (!weapon.RightHand || shield);
        bool blade = IsCarriedBlade(weapon);
        float elbowRight = weapon is null || !weapon.RightHand ? -20f : -80f;
        return
        [
            // A blade's arm hangs a little away from the side so the blade passes outside the hip.
            new("Shoulder_R", blade ? Turned(Vector3.UnitZ, -70f) : Turned(Vector3.UnitZ, -78f)),
            new("Shoulder_L", Turned(Vector3.UnitZ, leftForward ? 86f : 78f)),
            // The forearm hangs nearly straight and turns so the point leads forward and a little out.
            new("Elbow_R", blade ? Turned(Vector3.UnitY, -10f, Vector3.UnitX, -40f) : Turned(Vector3.UnitY, elbowRight)),
            new("Elbow_L", Turned(Vector3.UnitY, leftForward ? 80f : 20f)),
        ];
    }

    /// <summary>A one-handed melee weapon in the right hand with no shield: carried low so the blade stays off the torso.</summary>
    public static bool IsCarriedBlade(WeaponDescriptor? weapon) =>
        weapon is not null && !weapon.Ranged && weapon.RightHand && !HasShield(weapon);

    private static bool HasShield(WeaponDescriptor weapon)
    {
        foreach (var p in weapon.Parts)
        {
            if (p.Name == "Shield")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One or two axis rotations (the second applied first).</summary>
    private static Quaternion Turned(Vector3 axis, float degrees, Vector3? axis2 = null, float degrees2 = 0f)
    {
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        if (axis2 is { } a2)
        {
            q *= Quaternion.CreateFromAxisAngle(a2, degrees2 * MathF.PI / 180f);
        }
        return q;
    }
}
