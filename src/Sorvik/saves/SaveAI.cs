using Sorvik.Ai;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Saves;

/// <summary>
/// The save component of a unit: writes the unit's record (pose, loadout, zombie state, team conversion) into
/// the battle save text and applies one to a freshly spawned unit. What the record leaves out keeps the
/// template's values. A record that cannot be applied raises an error naming the cause; the restore then drops
/// that unit and goes on. Main thread only.
/// </summary>
public partial class SaveAI : Save
{
    /// <summary>Size of <see cref="CloneOverlapBuffer"/>.</summary>
    public const int CloneOverlapBufferSize = 24;

    /// <summary>Weapon id of a reanimated zombie's punch.</summary>
    public const int ZombiePunchWeaponId = ZombieReanimationSpawner.ZombiePunchWeaponSelectionId;

    /// <summary>Shared overlap results of the unit-clone placement test (not used by the save format).</summary>
    public static readonly Collider?[] CloneOverlapBuffer = new Collider?[CloneOverlapBufferSize];

    /// <summary>The unit's controller; found on the object when not set.</summary>
    public AI? ai;

    /// <summary>The unit's record (without the "|" terminator).</summary>
    public override string save() => FormatUnitRecord(CaptureRecord());

    /// <summary>
    /// The unit's values as they are now; their text is written when the restore reaches the record.
    /// PERF: Play copies values only, so the press does not format thousands of numbers at once.
    /// </summary>
    public override SnapshotRecord Snapshot() => new(CaptureRecord());

    /// <summary>
    /// Reads <paramref name="record"/> and applies it to this freshly spawned unit: item index, pose, loadout,
    /// zombie state and team conversion, then spawns the loadout. Throws with the cause's message when the
    /// record cannot be read or applied, or when it puts the unit far outside the level.
    /// </summary>
    public override void load(string record)
    {
        var r = ReadUnitRecord(record);
        RestoredPlacement.ThrowIfFarOutsideLevel(r.Position);
        itemindex = r.ItemIndex;
        Apply(r);
    }

    /// <summary>
    /// The unit's record values as they are now: pose, and the loadout from the unit's cached loadout record
    /// (from its selector while a unit spawned this frame has not cached it yet).
    /// </summary>
    public SavedUnitRecord CaptureRecord()
    {
        var unit = Controller();
        var r = new SavedUnitRecord
        {
            ItemIndex = itemindex,
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            HasZombieFlag = true,
        };
        if (unit == null)
        {
            return r;
        }
        // A unit placed this frame has not copied its loadout into the cache yet: its selector still holds it.
        var pending = unit!.visual_mesh;
        if (pending != null && pending!.currentRoot != null)
        {
            r.Collection = pending.collectionNum;
            r.Skin = pending.skinID;
            r.Weapon = pending.wepID;
            r.Team = pending.teamID;
            r.Walk = (int)pending.walkBehaviour;
        }
        else
        {
            var css = unit.css;
            r.Collection = css.collectionNum;
            r.Skin = css.skinID;
            r.Weapon = css.wepID;
            r.Team = css.teamID;
            r.Walk = (int)css.walkBehaviour;
        }
        if (unit.reanimatedZombieIdentity)
        {
            r.ZombieFlag = 1;
            r.PunchNumber = ZombieReanimationSpawner.GetZombiePunchNumber(unit.spawnWeapon != null ? unit.spawnWeapon : unit.wc?.GetWeapon());
            var profile = ZombieInfection.CaptureReanimatedZombieCombatProfile(unit.health);
            r.MeleeStrengthScale = profile.MeleeStrengthScale;
            r.DismembermentOddsMultiplier = profile.DismembermentOddsMultiplier;
            r.DismembermentOddsAddition = profile.DismembermentOddsAddition;
            // Health without the battle-scale multiplier, so a reload under other cheats scales it afresh.
            BattleScaleCheats.TryGetCanonicalHealth(unit.health, out r.MaxHealth, out r.CurrentHealth);
        }
        if (ZivozuConvertedActor.TryCapture(unit.health, out var coalition))
        {
            r.HasCoalition = true;
            r.AlliedTeam = (int)coalition.AlliedTeam;
            r.FriendlyTeamsMask = coalition.FriendlyTeamsMask;
            r.EnemyTeamsMask = coalition.EnemyTeamsMask;
        }
        return r;
    }

    private AI? Controller()
    {
        if (ai == null)
        {
            ai = GetComponent<AI>();
        }
        return ai;
    }

    private void Apply(in SavedUnitRecord r)
    {
        var unit = Controller() ?? throw new InvalidOperationException("Saved AI has no AI controller.");
        unit.ResetPursuitTraversalLifetime(false);
        Transform.SetPositionAndRotation(r.Position, r.NormalizedRotation);
        var selector = unit.visual_mesh ?? throw new InvalidOperationException("Saved AI has no SkinSelector.");
        selector.collectionNum = r.Collection;
        selector.skinID = r.Skin;
        selector.wepID = r.Weapon;
        if (r.HasTeam)
        {
            selector.teamID = r.Team;
        }
        selector.walkBehaviour = (AiEnums.WalkBehaviour)r.Walk;
        bool zombie = r.IsReanimatedZombie;
        if (zombie)
        {
            ZombieInfection.PrepareReanimatedZombieSelection(selector);
        }
        if (!selector.spawn(true))
        {
            throw new InvalidOperationException("Saved AI skin configuration could not be spawned.");
        }
        if (zombie && (r.Weapon == ZombiePunchWeaponId || selector.wepID == ZombiePunchWeaponId || r.PunchNumber > 0)
            && !ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(selector, null, r.PunchNumber, out _))
        {
            ZombieReanimationSpawner.DestroyLooseSpawnWeapon(unit);
            throw new InvalidOperationException("Saved reanimated zombie has no valid authored ZombiePunch.");
        }
        if (zombie)
        {
            var health = unit.health ?? GetComponent<Combat.Health>()
                ?? throw new InvalidOperationException("Saved reanimated AI has no Health component.");
            // A valid saved profile replaces the legacy profile of the unit's own zombie collection.
            var profile = r.HasZombieProfile
                ? new ReanimatedZombieCombatProfile(r.MeleeStrengthScale, r.DismembermentOddsMultiplier, r.DismembermentOddsAddition)
                : ZombieInfection.GetLegacyZombieCombatProfile(selector);
            ZombieInfection.ApplyReanimatedZombieIdentity(health, profile);
            if (r.HasSavedHealth)
            {
                health.startingHealth = r.MaxHealth;
                health.health = Math.Clamp(r.CurrentHealth, 0f, r.MaxHealth);
            }
            else
            {
                float full = 2f * MathF.Max(health.health, 1f);
                health.startingHealth = full;
                health.health = full;
            }
        }
        else if (r.HasZombieFlag)
        {
            unit.reanimatedZombieIdentity = false;
        }
        if (r.HasCoalition && !TryRestoreCoalition(unit, r))
        {
            throw new InvalidOperationException("Saved AI Zivozu coalition could not be restored.");
        }
    }

    // Re-applies a team conversion: the unit fights for the allied team with the teams of the two masks.
    private bool TryRestoreCoalition(AI unit, in SavedUnitRecord r)
    {
        var health = unit.health ?? GetComponent<Combat.Health>();
        return ZivozuConvertedActor.TryRestore(
            health, new ZivozuCoalitionData((AiEnums.Team)r.AlliedTeam, r.FriendlyTeamsMask, r.EnemyTeamsMask));
    }
}
