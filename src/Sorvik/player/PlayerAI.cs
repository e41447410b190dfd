using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Player;

/// <summary>
/// The controller of the soldier the player drives: its health, weapon, loadout scales and friendly teams. The
/// loadout writes these when the pawn is spawned; the driving itself comes with player control.
/// </summary>
// TODO: movement, aiming and the take-over capture come with player control.
public sealed class PlayerAI : Component
{
    private readonly HashSet<AiEnums.Team> friendTeams = new();

    /// <summary>The pawn's health.</summary>
    public Health? health;

    /// <summary>The equipped weapon, or none.</summary>
    public Weapon? weapon;

    /// <summary>The pawn's weapon controller.</summary>
    public WeaponController? wc;

    /// <summary>The pawn's animator.</summary>
    public Animator? anim;

    /// <summary>The head bone.</summary>
    public Transform? head;

    /// <summary>The hand, look-at and aim IK.</summary>
    public BipedIK? ik;

    /// <summary>The walking body.</summary>
    public CharacterMovement? cm;

    /// <summary>The walking controller.</summary>
    public FirstPersonController? bfpc;

    /// <summary>The part turned toward the aim point during melee attacks; the soldier's own transform when unset.</summary>
    public Transform? body;

    /// <summary>Always true: nothing clears it.</summary>
    public bool isAlive = true;

    /// <summary>Loadout factor on walking speed. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>Loadout factor on melee strength. Default 1.</summary>
    public float meleeStrengthScale = 1f;

    /// <summary>Death voice.</summary>
    public Death_Sound_Type deathSound;

    /// <summary>The pawn turns its victims into zombies.</summary>
    public bool zombifiesVictims;

    /// <summary>Factor on the dismemberment odds of the pawn's victims' limbs. Default 1.</summary>
    public float dismemberment_odds_multiplier = 1f;

    /// <summary>Addition to those odds. Default 0.</summary>
    public float dismemberment_odds_addition;

    /// <summary>The visual root used for death and dismemberment, or none.</summary>
    public Transform? dismembermentVisualMesh;

    /// <summary>The pawn is a risen zombie.</summary>
    public bool reanimatedZombieIdentity;

    /// <summary>The pawn's targetable handle.</summary>
    public TargetPoint? tp;

    /// <summary>The pawn's loadout selector, or none.</summary>
    public SkinSelector? ss;

    /// <summary>Read: the friendly teams. Write: replaces them (none clears them).</summary>
    public ICollection<AiEnums.Team>? friend
    {
        get => friendTeams;
        set
        {
            friendTeams.Clear();
            if (value is not null)
            {
                friendTeams.UnionWith(value);
            }
        }
    }

    /// <summary><see cref="dismembermentVisualMesh"/> when set, else the current skin root of the pawn's loadout selector, else none.</summary>
    public Transform? GetTransferredVisualRoot()
    {
        if (dismembermentVisualMesh != null)
        {
            return dismembermentVisualMesh;
        }
        return ss != null && ss!.currentRoot != null ? ss.currentRoot : null;
    }

    /// <summary>
    /// The walk of a pawn that rose as a zombie: stores the scale (at least 0.01) and makes its loadout's walk
    /// behaviour Moving. Least form: the pawn has no movement profile of its own yet, so no speed is rescaled;
    /// player control completes it.
    /// </summary>
    public void ApplyReanimatedZombieMovementProfile(float desiredWalkSpeedScale)
    {
        walkSpeedScale = MathF.Max(desiredWalkSpeedScale, 0.01f);
        if (ss != null)
        {
            ss!.walkBehaviour = AiEnums.WalkBehaviour.Moving;
        }
    }

    /// <summary>
    /// Stores the team override id the pawn hands back with its loadout (an invalid id becomes 0) in its loadout
    /// selector. Least form: the release selection itself comes with player control.
    /// </summary>
    public void SetReleaseTeamOverride(int teamID)
    {
        if (!SkinSelector.IsValidTeamOverrideID(teamID))
        {
            teamID = 0;
        }
        if (ss != null)
        {
            ss!.teamID = teamID;
        }
    }

    /// <summary><see cref="SetReleaseTeamOverride"/> with 0: no team override.</summary>
    public void ClearReleaseTeamOverride() => SetReleaseTeamOverride(0);

    /// <summary>The loadout captured when control began. Control cannot be taken yet: always false with zeros.</summary>
    public bool TryGetReleaseSelection(out int collection, out int skin, out int weaponId, out int team, out AiEnums.WalkBehaviour walkBehaviour)
    {
        collection = skin = weaponId = team = 0;
        walkBehaviour = AiEnums.WalkBehaviour.Moving;
        return false;
    }
}
