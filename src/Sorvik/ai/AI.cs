using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

/// <summary>
/// The controller of a computer-controlled unit. The loadout (<see cref="SkinSelector"/>) writes its scales,
/// teams and spawn weapon; on the unit's first frame it equips that weapon in the hand, stands the unit in a
/// relaxed stance, copies the loadout into <see cref="css"/> and removes the loadout component.
/// </summary>
// TODO: perception, decisions, movement and death come with the unit AI.
public sealed partial class AI : Component
{
    private readonly HashSet<AiEnums.Team> _hate = new();
    private readonly HashSet<AiEnums.Team> _friend = new();

    /// <summary>The unit's loadout kept after the loadout component is gone (filled on the first frame).</summary>
    public CacheSkinSelector css = new();

    /// <summary>The unit's health.</summary>
    public Health? health;

    /// <summary>The unit's weapon controller, or none.</summary>
    public WeaponController? wc;

    /// <summary>The weapon the loadout gave the unit; equipped on the first frame, then none.</summary>
    public Weapon? spawnWeapon;

    /// <summary>The unit is a risen zombie.</summary>
    public bool reanimatedZombieIdentity;

    /// <summary>The unit's loadout component until the first frame consumes it.</summary>
    public SkinSelector? visual_mesh;

    /// <summary>The level-of-detail component of the unit's visible body, or none.</summary>
    public AutomaticLOD? aLOD;

    /// <summary>The unit's own targetable handle.</summary>
    public TargetPoint? selfTarget;

    /// <summary>Walk behaviour. Default Moving.</summary>
    public AiEnums.WalkBehaviour wb = AiEnums.WalkBehaviour.Moving;

    /// <summary>Attack behaviour. Default Passive.</summary>
    public AiEnums.AttackBehaviour ab = AiEnums.AttackBehaviour.Passive;

    /// <summary>Loadout factor on walking speed. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>Loadout factor on melee damage. Default 1.</summary>
    public float meleeStrengthScale = 1f;

    /// <summary>Death voice.</summary>
    public Death_Sound_Type deathSound;

    /// <summary>The unit turns its victims into zombies.</summary>
    public bool zombifiesVictims;

    /// <summary>Factor on the odds of dismemberment by this unit. Default 1.</summary>
    public float dismemberment_odds_multiplier = 1f;

    /// <summary>Addition to the odds of dismemberment by this unit. Default 0.</summary>
    public float dismemberment_odds_addition;

    /// <summary>Root of the visible body chosen by the loadout, or none.</summary>
    public Transform? dismembermentVisualMesh;

    /// <summary>The unit has died.</summary>
    public bool died;

    /// <summary>Teams this unit attacks. Writing replaces them with the given teams (a collection is required).</summary>
    public ICollection<AiEnums.Team> hate
    {
        get => _hate;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, _hate))
            {
                _hate.Clear();
                _hate.UnionWith(value);
            }
        }
    }

    /// <summary>Teams this unit never attacks. Writing replaces them (none leaves the set empty).</summary>
    public ICollection<AiEnums.Team>? friend
    {
        get => _friend;
        set
        {
            if (ReferenceEquals(value, _friend))
            {
                return;
            }
            _friend.Clear();
            if (value is not null)
            {
                _friend.UnionWith(value);
            }
        }
    }

    /// <summary>The weapon controller's current weapon, or none without a controller.</summary>
    public Weapon? weapon => wc != null ? wc!.GetWeapon() : null;

    protected override void Start()
    {
        var given = spawnWeapon == null ? null : spawnWeapon;
        if (wc != null)
        {
            wc!.ai = this;
            wc.pai = null;
            if (given is not null)
            {
                wc.overrideWeapon = given;
            }
            wc.equipWeapon(false);
        }
        var held = weapon;
        UnitStance.Relaxed(wc != null ? wc!.rig : null, held?.GetComponent<WeaponModel>()?.Descriptor, deathSound == Death_Sound_Type.Zombie);
        spawnWeapon = null;
        wc?.RefreshEquippedWeaponLODOwnership();
        ConsumeLoadout();
    }

    private void ConsumeLoadout()
    {
        var loadout = visual_mesh;
        if (loadout == null)
        {
            return;
        }
        if (loadout!.currentRoot != null)
        {
            dismembermentVisualMesh = loadout.currentRoot;
            css.collectionNum = loadout.collectionNum;
            css.skinID = loadout.skinID;
            css.wepID = loadout.wepID;
            css.teamID = loadout.teamID;
            css.walkBehaviour = loadout.walkBehaviour;
            Destroy(loadout);
            visual_mesh = null;
        }
    }
}
