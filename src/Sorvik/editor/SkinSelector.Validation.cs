using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// The checks that run before a spawn builds or destroys anything: a selection that fails them changes nothing.
public sealed partial class SkinSelector
{
    /// <summary>Runs the enable step, then checks the loadout's collection and skin; false with the reason when a check fails.</summary>
    public bool CanSpawn(out string? reason)
    {
        RunEnableStep();
        return TryValidateSelection(collectionNum, skinID, out reason);
    }

    /// <summary>
    /// Checks, in order, the rig references, the collection and skin-root arrays, the collection, its skin root and
    /// skin, the team override index, the weapon id and the skin definition (and, for a random skin, every skin it
    /// names), and last, for a unit, that its rig's bones make the canonical rig's hierarchy (a unit whose bones do
    /// not is never posed); stops at the first failure with its reason. True with reason none when all pass.
    /// </summary>
    public bool TryValidateSelection(int collection, int skin, out string? reason)
    {
        reason = null;
        if (myInvis == null)
        {
            return Fail(out reason, "the invisible skeleton root (myInvis) is missing.");
        }
        if (myBones == null)
        {
            return Fail(out reason, "the target BoneFollow component (myBones) is missing.");
        }
        int scCount = sc?.Length ?? 0;
        int rootCount = skinRoots?.Length ?? 0;
        if (scCount == 0 || rootCount == 0)
        {
            return Fail(out reason, "skin collections were not initialized (sc=" + scCount + ", skinRoots=" + rootCount + ").");
        }
        if (scCount != rootCount)
        {
            return Fail(out reason, "skin collection/root arrays do not match (sc=" + scCount + ", skinRoots=" + rootCount + ").");
        }
        if (collection < 0 || collection >= scCount)
        {
            return Fail(out reason, "collection index " + collection + " is outside the configured range 0-" + (scCount - 1) + ".");
        }
        var c = sc![collection];
        if (c is null)
        {
            return Fail(out reason, "collection " + collection + " is null.");
        }
        var root = skinRoots![collection];
        if (root == null)
        {
            return Fail(out reason, "skin root " + collection + " is null.");
        }
        if (root!.SceneObject.GetComponent<BoneFollow>() is null)
        {
            return Fail(out reason, "skin root '" + root.Name + "' has no BoneFollow component.");
        }
        int skinCount = c.skins?.Length ?? 0;
        if (skinCount == 0)
        {
            return Fail(out reason, "collection '" + c.ObjectName + "' has no skin definitions.");
        }
        if (skin < 0 || skin >= skinCount)
        {
            return Fail(out reason, "skin index " + skin + " is outside collection '" + c.ObjectName + "' range 0-" + (skinCount - 1) + ".");
        }
        int children = root.ChildCount;
        if (skin >= children)
        {
            return Fail(out reason, "skin index " + skin + " has no matching child in root '" + root.Name + "' (children=" + children + ").");
        }
        if (!IsValidTeamOverrideID(teamID))
        {
            return Fail(out reason, "team override index " + teamID + " is outside the configured range 0-" + (TeamOverrides.Length - 1) + ".");
        }
        if (wepID < 0)
        {
            return Fail(out reason, "weapon index cannot be negative (" + wepID + ").");
        }
        var selected = c.skins![skin];
        if (!TryValidateSkinDefinition(c, root, skin, selected, out reason))
        {
            return false;
        }
        var randomIndex = selected!.random_index!;
        for (int i = 0; i < randomIndex.Length; i++)
        {
            int entry = randomIndex[i];
            if (entry < 0 || entry >= skinCount || entry >= children)
            {
                return Fail(out reason, "random skin index " + entry + " at entry " + i + " is invalid for collection '" + c.ObjectName
                    + "' (skins=" + skinCount + ", root children=" + children + ").");
            }
            if (!TryValidateSkinDefinition(c, root, entry, c.skins[entry], out reason))
            {
                return false;
            }
        }
        if (ai != null && !RigPose.Matches(myBones.bones, ContentLibrary.Rig.Parents, out var rigFault))
        {
            string name = selected.EnglishName.Length > 0 ? selected.EnglishName : selected.Name;
            return Fail(out reason, "the rig of skin '" + name + "' (skin " + skin + " in collection '" + c.ObjectName
                + "') does not match the unit rig: " + rigFault);
        }
        return true;
    }

    /// <summary>
    /// Checks one skin definition: it exists, has a random-index list and a weighted weapon list without empty
    /// entries, and the root has a visual child for its index. True with reason none when all pass.
    /// </summary>
    public static bool TryValidateSkinDefinition(SkinCollection collection, Transform root, int index, Skin? skin, out string? reason)
    {
        reason = null;
        string prefix = "skin " + index + " in collection '" + collection.ObjectName + "'";
        if (skin is null)
        {
            return Fail(out reason, prefix + " is null.");
        }
        if (skin.random_index is null)
        {
            return Fail(out reason, prefix + " has a null random-index array.");
        }
        var weapons = skin.WeightedWeapons;
        if (weapons is null)
        {
            return Fail(out reason, prefix + " has a null weighted-weapon array.");
        }
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is null)
            {
                return Fail(out reason, prefix + " has a null weighted-weapon entry at " + i + ".");
            }
        }
        if (index < 0 || index >= root.ChildCount)
        {
            return Fail(out reason, prefix + " has no matching visual child in root '" + root.Name + "'.");
        }
        return true;
    }

    /// <summary>True for a team override index from 0 to 6.</summary>
    public static bool IsValidTeamOverrideID(int teamId) => teamId >= 0 && teamId < TeamOverrides.Length;

    private static bool Fail(out string? reason, string text)
    {
        reason = text;
        return false;
    }
}
