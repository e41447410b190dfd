using Sorvik.Combat;
using Sorvik.Content;

namespace Sorvik.Ai;

/// <summary>Stands a unit's rig in its relaxed stance (<see cref="RelaxedStance"/>) until it animates.</summary>
public static class UnitStance
{
    /// <summary>Poses the arm bones of <paramref name="rig"/> (a bone list in rig order) for the weapon held (none for unarmed).</summary>
    public static void Relaxed(BoneFollow? rig, WeaponDescriptor? weapon, bool undead)
    {
        if (rig is null)
        {
            return;
        }
        var skeleton = ContentLibrary.Rig;
        foreach (var turn in RelaxedStance.For(weapon, undead))
        {
            int i = skeleton.IndexOf(turn.Bone);
            if (i >= 0 && i < rig.bones.Length && rig.bones[i] != null)
            {
                rig.bones[i]!.LocalRotation = skeleton.BindRotations[i] * turn.Rotation;
            }
        }
    }
}
