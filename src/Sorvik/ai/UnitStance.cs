using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;

namespace Sorvik.Ai;

/// <summary>
/// The stance a unit stands in until it animates: arms relaxed with the weapon hand forward, a shield or bow arm
/// raised, the unarmed undead reaching out. Written as local rotations of the rig's arm bones from their bind pose.
/// </summary>
public static class UnitStance
{
    /// <summary>Poses the arm bones of <paramref name="rig"/> (a bone list in rig order) for the weapon held (none for unarmed).</summary>
    public static void Relaxed(BoneFollow? rig, WeaponDescriptor? weapon, bool undead)
    {
        if (rig is null)
        {
            return;
        }
        if (weapon is null && undead)
        {
            Rotate(rig, "Shoulder_R", Vector3.UnitY, -80f, Vector3.UnitZ, -12f);
            Rotate(rig, "Shoulder_L", Vector3.UnitY, 80f, Vector3.UnitZ, 12f);
            Rotate(rig, "Elbow_R", Vector3.UnitY, -10f);
            Rotate(rig, "Elbow_L", Vector3.UnitY, 10f);
            return;
        }
        bool leftForward = weapon is not null && (!weapon.RightHand || HasShield(weapon));
        Rotate(rig, "Shoulder_R", Vector3.UnitZ, -78f);
        Rotate(rig, "Shoulder_L", Vector3.UnitZ, leftForward ? 86f : 78f);
        Rotate(rig, "Elbow_R", Vector3.UnitY, weapon is null ? -20f : (weapon.RightHand ? -80f : -20f));
        Rotate(rig, "Elbow_L", Vector3.UnitY, leftForward ? 80f : 20f);
    }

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

    /// <summary>Sets a bone to its bind rotation turned by one or two axis rotations (the second applied first).</summary>
    private static void Rotate(BoneFollow rig, string bone, Vector3 axis, float degrees, Vector3? axis2 = null, float degrees2 = 0f)
    {
        var skeleton = ContentLibrary.Rig;
        int i = skeleton.IndexOf(bone);
        if (i < 0 || i >= rig.bones.Length || rig.bones[i] == null)
        {
            return;
        }
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        if (axis2 is { } a2)
        {
            q *= Quaternion.CreateFromAxisAngle(a2, degrees2 * MathF.PI / 180f);
        }
        rig.bones[i]!.LocalRotation = skeleton.BindRotations[i] * q;
    }
}
