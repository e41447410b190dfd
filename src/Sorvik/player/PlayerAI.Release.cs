using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;

namespace Sorvik.Player;

// The release selection: the loadout that hands the soldier back to an AI counterpart when control ends.
public sealed partial class PlayerAI
{
    /// <summary>A release selection was captured at start-up; once true it stays true.</summary>
    public bool hasReleaseSelection;

    /// <summary>The release selection: skin collection index, skin index, encoded weapon id and team override index.</summary>
    public int releaseCollectionNum, releaseSkinID, releaseWeaponID, releaseTeamID;

    /// <summary>The release selection's walk behaviour.</summary>
    public AiEnums.WalkBehaviour releaseWalkBehaviour = AiEnums.WalkBehaviour.Moving;

    /// <summary>Collection asset name, collection name, skin name and skin description, separated by blanks; empty until captured.</summary>
    public string characterDescriptor = "";

    /// <summary>
    /// Copies the loadout selector's collection, skin, weapon, team and walk behaviour into the release selection,
    /// and its names into <see cref="characterDescriptor"/> when the collection and skin exist. Nothing without a
    /// loadout selector.
    /// </summary>
    public void CaptureReleaseSelection()
    {
        if (ss == null)
        {
            return;
        }
        var selector = ss!;
        releaseCollectionNum = selector.collectionNum;
        releaseSkinID = selector.skinID;
        releaseWeaponID = selector.wepID;
        releaseTeamID = selector.teamID;
        releaseWalkBehaviour = selector.walkBehaviour;
        hasReleaseSelection = true;
        var collections = selector.sc;
        if (collections is null || (uint)releaseCollectionNum >= (uint)collections.Length || collections[releaseCollectionNum] is not { } collection)
        {
            return;
        }
        var skins = collection.skins;
        if (skins is null || (uint)releaseSkinID >= (uint)skins.Length || skins[releaseSkinID] is not { } skin)
        {
            return;
        }
        characterDescriptor = collection.ObjectName + " " + collection.Name + " " + skin.Name + " " + skin.Description;
    }

    /// <summary>Always writes the five release values; true when a release selection was captured.</summary>
    public bool TryGetReleaseSelection(out int collection, out int skin, out int weaponId, out int team, out AiEnums.WalkBehaviour walkBehaviour)
    {
        collection = releaseCollectionNum;
        skin = releaseSkinID;
        weaponId = releaseWeaponID;
        team = releaseTeamID;
        walkBehaviour = releaseWalkBehaviour;
        return hasReleaseSelection;
    }

    /// <summary>Records the weapon the soldier hands back with; false (nothing changes) without a selection or for a negative id.</summary>
    public bool TrySetRuntimeReleaseWeaponID(int weaponID)
    {
        if (!hasReleaseSelection || weaponID < 0)
        {
            return false;
        }
        releaseWeaponID = weaponID;
        return true;
    }

    /// <summary>
    /// Sets the team override the soldier hands back with (an id that is not a valid team override becomes 0), and
    /// the loadout selector's team while it still exists.
    /// </summary>
    public void SetReleaseTeamOverride(int teamID)
    {
        if (!SkinSelector.IsValidTeamOverrideID(teamID))
        {
            teamID = 0;
        }
        releaseTeamID = teamID;
        if (ss != null)
        {
            ss!.teamID = teamID;
        }
    }

    /// <summary><see cref="SetReleaseTeamOverride"/> with 0: no team override.</summary>
    public void ClearReleaseTeamOverride() => SetReleaseTeamOverride(0);

    /// <summary>
    /// The walk of a soldier that rose as a zombie: the scale (at least 0.01) replaces <see cref="walkSpeedScale"/>
    /// and the walk behaviour becomes Moving. After start-up the controller's three speeds and the body's lateral
    /// and rise limits change by the ratio of the new scale to the old one; before it, start-up applies the new scale.
    /// </summary>
    public void ApplyReanimatedZombieMovementProfile(float desiredWalkSpeedScale)
    {
        float desired = MathF.Max(desiredWalkSpeedScale, 0.01f);
        if (movementProfileStarted)
        {
            float ratio = desired / MathF.Max(walkSpeedScale, 0.01f);
            if (bfpc != null)
            {
                bfpc!.forwardSpeed *= ratio;
                bfpc.backwardSpeed *= ratio;
                bfpc.strafeSpeed *= ratio;
            }
            if (cm != null)
            {
                cm!.maxLateralSpeed *= ratio;
                cm.maxRiseSpeed *= ratio;
            }
            BattleScaleCheats.RebasePlayerMovementProfile(health, ratio);
        }
        walkSpeedScale = desired;
        releaseWalkBehaviour = AiEnums.WalkBehaviour.Moving;
        if (ss != null)
        {
            ss!.walkBehaviour = AiEnums.WalkBehaviour.Moving;
        }
    }
}
