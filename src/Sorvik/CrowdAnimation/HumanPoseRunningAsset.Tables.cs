using System.Security.Cryptography;
using System.Text;
using Sorvik.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>A clip's identity in the source it was authored in: the source's 32-hex-digit GUID and the clip's
/// local id there. <see cref="Key"/> is the clip key "guid:localId".</summary>
public readonly record struct HumanPoseSourceIdentity(string Guid, long LocalId)
{
    public string Key => Guid + ":" + LocalId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What a table schema asks for the mask of the upper layer.</summary>
public enum HumanPoseUpperMaskRule : byte
{
    /// <summary>Not examined.</summary>
    Free = 0,

    /// <summary>The asset's and the caller's mask both hold one entry per bone.</summary>
    Required = 1,

    /// <summary>The asset's and the caller's mask are both absent or empty.</summary>
    Empty = 2,
}

/// <summary>
/// One table schema: the family it selects and what a table of it must hold (clip count, names, loops, sources).
/// <see cref="Family"/> starts the family's error messages; null for the two rifle schemas without a controller.
/// </summary>
public sealed record HumanPoseTableSchema(
    string Schema,
    string? Family,
    StockRangedRecipeKind? Recipe,
    int ClipCount,
    string? ControllerPath,
    HumanPoseUpperMaskRule UpperMask,
    int LoopedClips,
    IReadOnlyList<string> ClipNames,
    IReadOnlyList<HumanPoseSourceIdentity>? Sources)
{
    /// <summary>Whether logical clip <paramref name="clip"/> loops: clips 0 to <see cref="LoopedClips"/> − 1 do.</summary>
    public bool Loops(int clip) => clip >= 0 && clip < LoopedClips;

    /// <summary>The baked asset's clip count the family's bake must have (the same as the table's), or −1 when the
    /// schema has no bake rule.</summary>
    public int BakedClipCount => ControllerPath is null ? -1 : ClipCount;

    public bool IsMelee => UpperMask == HumanPoseUpperMaskRule.Empty;

    public bool IsRanged => UpperMask == HumanPoseUpperMaskRule.Required;
}

public sealed partial class HumanPoseRunningAsset
{
    // Source GUIDs: multi-clip sources each carry one GUID and give every clip its own local id; single-clip
    // sources have a GUID per clip and the one local id every single-clip source uses.

    /// <summary>The pistol pack: pistol locomotion, reloads, insert and bolt.</summary>
    public const string PistolPackGuid = "6f1c0a94d2b34e7e8a51c3d09b7e2f46";

    /// <summary>The rifle pack: rifle idle and walks, reloads, insert and bolt.</summary>
    public const string RiflePackGuid = "b83e5d21a6c94f0b9d27e4a1c58f3b90";

    /// <summary>The rifle run source: the four rifle runs.</summary>
    public const string RifleRunGuid = "2d94b7e0c3a14f68b15e9a7d40c6e8f3";

    /// <summary>The single-clip source of the armed pistol idle ("Armed-Idle-Pistol-R").</summary>
    public const string ArmedPistolIdleGuid = "e4a7c2913b5d4f80a6e1d8b27c9f3a05";

    /// <summary>The armed pistol idle's local id in its source.</summary>
    public const long ArmedPistolIdleLocalId = SingleClipLocalId;

    /// <summary>The local id of the clip of every single-clip source (the shield-and-sword clips among them).</summary>
    public const long SingleClipLocalId = 4_318_072_956_110_225_409;

    /// <summary>The local id every shield-and-sword clip carries.</summary>
    public const long ShieldSword2LocalId = SingleClipLocalId;

    /// <summary>The outside locomotion pack: walks and runs of the one-handed families.</summary>
    public const string OutsideLocomotionPackGuid = "91c6e3f04b7a4d2e8c5a0f1b6d93e7a4";

    /// <summary>The shotgun pack (the pump).</summary>
    public const string ShotgunPackGuid = "c05b8e7a1d2f4a63b9e04c7d15a8f2e6";

    /// <summary>The long-sword pack.</summary>
    public const string LongSwordPackGuid = "7a2f9c41e8d04b5c96a3e1f70b4d8c25";

    /// <summary>The slow one-handed sword pack (its relaxed idle and three attacks).</summary>
    public const string SingleHandSlowPackGuid = "3e8d1b6fa0c74e29b4f5a2c81d7e06b9";

    /// <summary>The katana pack.</summary>
    public const string KatanaPackGuid = "d6b40f2e9a1c4873a5e2b9c07f1d4e68";

    // The outside locomotion set of SingleHandBlade, Dagger and SingleHandSlow: idle (clip 0) and walking
    // backwards (clip 4) are two single takes of a motion-capture service, under the service's one take name;
    // the other seven come from the outside locomotion pack.

    /// <summary>The take name both single takes of the outside locomotion set carry (clips 0 and 4).</summary>
    public const string OutsideTakeName = "Mocap_Take";
    public const string OutsideWalkRightName = "Loco_WalkRight";
    public const string OutsideWalkLeftName = "Loco_WalkLeft";
    public const string OutsideWalkForwardName = "Loco_WalkFwd";
    public const string OutsideRunRightName = "Loco_RunRight";
    public const string OutsideRunLeftName = "Loco_RunLeft";
    public const string OutsideRunForwardName = "Loco_RunFwd";
    public const string OutsideRunBackwardName = "Loco_RunBwd";

    /// <summary>The source keys of the two single takes, from which their GUIDs are made.</summary>
    private const string OutsideIdleTake = "outside/take/idle", OutsideWalkBackTake = "outside/take/walk-backward";

    private static readonly string[] rifleLocomotion =
    [
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
    ];

    private static readonly string[] pistolLocomotion =
    [
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
    ];

    private static readonly string[] outsideLocomotion =
    [
        OutsideTakeName, OutsideWalkRightName, OutsideWalkLeftName, OutsideWalkForwardName, OutsideTakeName,
        OutsideRunRightName, OutsideRunLeftName, OutsideRunForwardName, OutsideRunBackwardName,
    ];

    /// <summary>The rifle locomotion set, logical clips 0 to 8.</summary>
    public static IReadOnlyList<string> RifleLocomotionNames { get; } = Array.AsReadOnly(rifleLocomotion);

    /// <summary>The pistol locomotion set, logical clips 0 to 8.</summary>
    public static IReadOnlyList<string> PistolLocomotionNames { get; } = Array.AsReadOnly(pistolLocomotion);

    /// <summary>The outside locomotion set, logical clips 0 to 8 (clips 0 and 4 share <see cref="OutsideTakeName"/>).</summary>
    public static IReadOnlyList<string> OutsideLocomotionNames { get; } = Array.AsReadOnly(outsideLocomotion);

    public static IReadOnlyList<string> MagazineNames { get; } = Names(rifleLocomotion, "Rifle_Reload_2");
    public static IReadOnlyList<string> SingleReloadNames { get; } = Names(rifleLocomotion, "ShotgunInsert", "Rifle_Bolt");
    public static IReadOnlyList<string> ShotgunNames { get; } = Names(rifleLocomotion, "ShotgunInsert", "ShotgunPumpNEW");
    public static IReadOnlyList<string> PistolNames { get; } = Names(pistolLocomotion, "Armed-Idle-Pistol-R", "Pistol_Reload_2");
    public static IReadOnlyList<string> RevolverNames { get; } = Names(pistolLocomotion, "Armed-Idle-Pistol-R", "Pistol_Insert", "Pisto_Bolt");
    public static IReadOnlyList<string> PistolMagazineNames { get; } = Names(pistolLocomotion, "Pistol_Reload_2");

    public static IReadOnlyList<string> BladeNames { get; } = Names(outsideLocomotion,
        "Sword-Attack-R1", "Sword-Attack-R2", "Sword-Attack-R3", "Sword-Attack-R4", "Sword-Attack-R5", "Sword-Attack-R6", "Sword-Attack-R7");

    public static IReadOnlyList<string> DaggerNames { get; } = Names(outsideLocomotion, "Dagger-Attack-R1");

    public static IReadOnlyList<string> ShieldSword2Names { get; } = Names(
        ["SS_idle", "SS_Strf_Walk_RF", "SS_Strf_Walk_LF", "SS_Strf_Walk_Fwd", "SS_Strf_Walk_Bwd", "SS_Strf_RF", "SS_Strf_LF", "SS_strafe_fwd", "SS_Strf_bwd"],
        "Sword-Attack-R3", "Sword-Attack-R4", "Sword-Attack-R7", "SS_Shield_Block_Idle");

    public static IReadOnlyList<string> LongSwordNames { get; } = Names(
        ["Longs_Idle1", "Longs_WalkRight", "Longs_WalkLeft", "Longs_WalkFwd", "Longs_WalkBwd", "Longs_RunRight", "Longs_RunLeft", "Longs_RunFwd", "Longs_RunBwd"],
        "Longs_Attack_RD2", "Longs_Attack_p_RD", "Longs_Attack_p_R", "Longs_Attack_LD", "Longs_Attack_L2", "Longs_Attack_D2", "Longs_Attack_Thrust2");

    public static IReadOnlyList<string> SingleHandSlowNames { get; } = Names(
        ["Sword1h_Relaxed_Idle", .. outsideLocomotion[1..]],
        "Attack_Move_slow_L_1", "Attack_Move_slow_Lup", "Attack_Move_slow_Rdown_1");

    public static IReadOnlyList<string> KatanaNames { get; } = Names(
        ["FightIdle", "WalkRight_HS", "WalkLeft_HS", "WalkForward_HS", "WalkBackward_HS",
         "[no_weapon]OrientalSword_SINGLEATTACK07", "LightAttk1", "Light_Attk_4", "Light_Attk_1"],
        "Light_Attk_3");

    private static readonly IReadOnlyList<string> fullRifleNames = Names(rifleLocomotion, "Rifle_Reload_NOBOLT", "Rifle_Bolt");
    private static readonly IReadOnlyList<string> twoClipNames = Array.AsReadOnly(new[] { "Rifle_RunFwdLoop", "Rifle_StrafeRunLeftLoop" });

    // Identity tables, logical clip order. A clip that several families play (the locomotion sets, the shared
    // attacks) has one identity wherever it appears.

    public static IReadOnlyList<long> PistolLocalIds { get; } = LocalIds(PistolPackGuid, PistolNames, 9);
    public static IReadOnlyList<long> RevolverLocalIds { get; } = LocalIds(PistolPackGuid, RevolverNames, 9);
    public static IReadOnlyList<long> PistolMagazineLocalIds { get; } = LocalIds(PistolPackGuid, PistolMagazineNames, -1);
    public static IReadOnlyList<long> MagazineLocalIds { get; } = RifleLocalIds(MagazineNames);
    public static IReadOnlyList<long> SingleReloadLocalIds { get; } = RifleLocalIds(SingleReloadNames);

    private static readonly HumanPoseSourceIdentity[] outsideSources =
    [
        Single(OutsideIdleTake),
        Packed(OutsideLocomotionPackGuid, OutsideWalkRightName),
        Packed(OutsideLocomotionPackGuid, OutsideWalkLeftName),
        Packed(OutsideLocomotionPackGuid, OutsideWalkForwardName),
        Single(OutsideWalkBackTake),
        Packed(OutsideLocomotionPackGuid, OutsideRunRightName),
        Packed(OutsideLocomotionPackGuid, OutsideRunLeftName),
        Packed(OutsideLocomotionPackGuid, OutsideRunForwardName),
        Packed(OutsideLocomotionPackGuid, OutsideRunBackwardName),
    ];

    private static readonly HumanPoseSourceIdentity[] bladeSources =
        [.. outsideSources, .. BladeNames.Skip(9).Select(n => Single("sword-attack/" + n))];

    private static readonly HumanPoseSourceIdentity[] daggerSources = [.. outsideSources, Single("dagger-attack/Dagger-Attack-R1")];

    private static readonly HumanPoseSourceIdentity[] shieldSword2Sources =
    [
        .. ShieldSword2Names.Take(9).Select(n => Single("shield-sword/" + n)),
        // The three attacks are the one-handed blade's own clips.
        Single("sword-attack/Sword-Attack-R3"), Single("sword-attack/Sword-Attack-R4"), Single("sword-attack/Sword-Attack-R7"),
        Single("shield-sword/SS_Shield_Block_Idle"),
    ];

    private static readonly HumanPoseSourceIdentity[] longSwordSources = [.. LongSwordNames.Select(n => Packed(LongSwordPackGuid, n))];

    private static readonly HumanPoseSourceIdentity[] singleHandSlowSources =
    [
        Packed(SingleHandSlowPackGuid, "Sword1h_Relaxed_Idle"), .. outsideSources[1..],
        .. SingleHandSlowNames.Skip(9).Select(n => Packed(SingleHandSlowPackGuid, n)),
    ];

    private static readonly HumanPoseSourceIdentity[] shotgunSources =
        [.. Rifle(ShotgunNames.Take(10)), Packed(ShotgunPackGuid, "ShotgunPumpNEW")];

    private static readonly HumanPoseSourceIdentity[] katanaSources = [.. KatanaNames.Select(n => Packed(KatanaPackGuid, n))];

    public static IReadOnlyList<string> BladeGuids { get; } = GuidsOf(bladeSources);
    public static IReadOnlyList<long> BladeLocalIds { get; } = LocalIdsOf(bladeSources);
    public static IReadOnlyList<string> DaggerGuids { get; } = GuidsOf(daggerSources);
    public static IReadOnlyList<long> DaggerLocalIds { get; } = LocalIdsOf(daggerSources);
    public static IReadOnlyList<string> ShieldSword2Guids { get; } = GuidsOf(shieldSword2Sources);
    public static IReadOnlyList<string> LongSwordGuids { get; } = GuidsOf(longSwordSources);
    public static IReadOnlyList<long> LongSwordLocalIds { get; } = LocalIdsOf(longSwordSources);
    public static IReadOnlyList<string> SingleHandSlowGuids { get; } = GuidsOf(singleHandSlowSources);
    public static IReadOnlyList<long> SingleHandSlowLocalIds { get; } = LocalIdsOf(singleHandSlowSources);
    public static IReadOnlyList<string> ShotgunGuids { get; } = GuidsOf(shotgunSources);
    public static IReadOnlyList<long> ShotgunLocalIds { get; } = LocalIdsOf(shotgunSources);
    public static IReadOnlyList<string> KatanaGuids { get; } = GuidsOf(katanaSources);
    public static IReadOnlyList<long> KatanaLocalIds { get; } = LocalIdsOf(katanaSources);

    /// <summary>Every table schema, the two-clip running schema first, then in <see cref="StockRangedRecipeKind"/> order.</summary>
    public static IReadOnlyList<HumanPoseTableSchema> Schemas { get; } = Array.AsReadOnly(new HumanPoseTableSchema[]
    {
        new(SupportedSchema, null, null, 2, null, HumanPoseUpperMaskRule.Free, 2, twoClipNames, null),
        new(FullRifleSchema, null, StockRangedRecipeKind.RifleBolt, 11, null, HumanPoseUpperMaskRule.Required, 9, fullRifleNames, null),
        Ranged(PistolOneArmSchema, StockRangedRecipeKind.PistolOneArm, "Assets/Animations/Pistol/PistolOneArm.controller", 10, PistolNames,
            Zip(PistolNames.Select((_, c) => c == 9 ? ArmedPistolIdleGuid : PistolPackGuid), PistolLocalIds)),
        Ranged(RevolverSingleBoltSchema, StockRangedRecipeKind.RevolverSingleBolt, "Assets/Animations/Pistol/RevolverSingleBolt.controller", 10,
            RevolverNames, RevolverSources()),
        Ranged(RifleMagazineSchema, StockRangedRecipeKind.RifleMagazine, "Assets/Animations/Pistol/Rifle.controller", 9, MagazineNames, Rifle(MagazineNames)),
        Ranged(RifleBoltSingleReloadSchema, StockRangedRecipeKind.RifleBoltSingleReload, "Assets/Animations/Pistol/RifleBoltSingleReload.controller", 9,
            SingleReloadNames, Rifle(SingleReloadNames)),
        Ranged(PistolMagazineSchema, StockRangedRecipeKind.PistolMagazine, "Assets/Animations/Pistol/Pistol.controller", 9, PistolMagazineNames,
            Zip(PistolMagazineNames.Select(_ => PistolPackGuid), PistolMagazineLocalIds)),
        Melee(SingleHandBladeSchema, StockRangedRecipeKind.SingleHandBlade, "Assets/Animations/SingleHandBlade.controller", 9, BladeNames, bladeSources),
        Ranged(RevolverSingleSchema, StockRangedRecipeKind.RevolverSingle, "Assets/Animations/Pistol/RevolverSingle.controller", 10,
            RevolverNames, RevolverSources()),
        Melee(ShieldSword2Schema, StockRangedRecipeKind.ShieldSword2, "Assets/Animations/ShieldSword2.controller", 9, ShieldSword2Names, shieldSword2Sources),
        Melee(LongSwordSchema, StockRangedRecipeKind.LongSword, "Assets/Animations/LongSword.controller", 9, LongSwordNames, longSwordSources),
        Melee(SingleHandSlowSchema, StockRangedRecipeKind.SingleHandSlow, "Assets/Animations/SingleHandSlow.controller", 9, SingleHandSlowNames,
            singleHandSlowSources),
        Ranged(ShotgunSchema, StockRangedRecipeKind.Shotgun, "Assets/Animations/Pistol/Shotgun.controller", 9, ShotgunNames, shotgunSources),
        Melee(KatanaSchema, StockRangedRecipeKind.Katana, "Assets/Animations/Katana.controller", 5, KatanaNames, katanaSources),
        Ranged(RifleSingleReloadSchema, StockRangedRecipeKind.RifleSingleReload, "Assets/Animations/Pistol/RifleSingleReload.controller", 9,
            SingleReloadNames, Rifle(SingleReloadNames)),
        Melee(DaggerSchema, StockRangedRecipeKind.Dagger, "Assets/Animations/Dagger.controller", 9, DaggerNames, daggerSources),
    });

    /// <summary>The schema whose text is <paramref name="schema"/> (ordinal), or null.</summary>
    public static HumanPoseTableSchema? FindSchema(string? schema)
    {
        foreach (var s in Schemas)
        {
            if (string.Equals(s.Schema, schema, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The schema of a family's table; every family has exactly one (RifleBolt's is the FullRifle schema).</summary>
    public static HumanPoseTableSchema SchemaFor(StockRangedRecipeKind family)
    {
        foreach (var s in Schemas)
        {
            if (s.Recipe == family)
            {
                return s;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(family));
    }

    /// <summary>The expected source clip names of a schema's tables in logical clip order, or null for an unknown schema.</summary>
    public static IReadOnlyList<string>? ExpectedClipNames(string? schema) => FindSchema(schema)?.ClipNames;

    /// <summary>The expected source identity of every clip of a schema's tables in logical clip order; null for an
    /// unknown schema and for the two schemas without an identity table (FullRifle and the two-clip table).</summary>
    public static IReadOnlyList<HumanPoseSourceIdentity>? SourceIdentities(string? schema) => FindSchema(schema)?.Sources;

    private static IReadOnlyList<string> Names(string[] first, params string[] rest) => Array.AsReadOnly([.. first, .. rest]);

    private static HumanPoseTableSchema Ranged(string schema, StockRangedRecipeKind kind, string controller, int looped,
        IReadOnlyList<string> names, IEnumerable<HumanPoseSourceIdentity> sources) =>
        new(schema, kind.ToString(), kind, names.Count, controller, HumanPoseUpperMaskRule.Required, looped, names, Array.AsReadOnly(sources.ToArray()));

    private static HumanPoseTableSchema Melee(string schema, StockRangedRecipeKind kind, string controller, int looped,
        IReadOnlyList<string> names, HumanPoseSourceIdentity[] sources) =>
        new(schema, kind.ToString(), kind, names.Count, controller, HumanPoseUpperMaskRule.Empty, looped, names, Array.AsReadOnly(sources));

    private static IEnumerable<HumanPoseSourceIdentity> RevolverSources() =>
        Zip(RevolverNames.Select((_, c) => c == 9 ? ArmedPistolIdleGuid : PistolPackGuid), RevolverLocalIds);

    private static IEnumerable<HumanPoseSourceIdentity> Zip(IEnumerable<string> guids, IEnumerable<long> ids) =>
        guids.Zip(ids, (g, id) => new HumanPoseSourceIdentity(g, id));

    /// <summary>Rifle clips: the runs (clips 5 to 8 of the locomotion set) from the run source, the rest from the rifle pack.</summary>
    private static IEnumerable<HumanPoseSourceIdentity> Rifle(IEnumerable<string> names) =>
        names.Select((n, c) => Packed(c is >= 5 and <= 8 ? RifleRunGuid : RiflePackGuid, n));

    private static IReadOnlyList<long> RifleLocalIds(IReadOnlyList<string> names) => Array.AsReadOnly(Rifle(names).Select(s => s.LocalId).ToArray());

    /// <summary>Local ids of a pack's clips; the clip at <paramref name="armedIdle"/> is the armed pistol idle's own.</summary>
    private static IReadOnlyList<long> LocalIds(string guid, IReadOnlyList<string> names, int armedIdle) =>
        Array.AsReadOnly(names.Select((n, c) => c == armedIdle ? ArmedPistolIdleLocalId : Packed(guid, n).LocalId).ToArray());

    private static IReadOnlyList<string> GuidsOf(HumanPoseSourceIdentity[] sources) => Array.AsReadOnly(sources.Select(s => s.Guid).ToArray());

    private static IReadOnlyList<long> LocalIdsOf(HumanPoseSourceIdentity[] sources) => Array.AsReadOnly(sources.Select(s => s.LocalId).ToArray());

    /// <summary>A clip of a multi-clip source: its local id is made from the source GUID and the clip name, so the
    /// same clip has the same id in every table.</summary>
    private static HumanPoseSourceIdentity Packed(string guid, string clip)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-local-id/" + guid + "/" + clip));
        long id = BitConverter.ToInt64(digest, 0) & long.MaxValue;
        return new HumanPoseSourceIdentity(guid, id == 0 ? 1 : id);
    }

    /// <summary>The clip of a single-clip source: the GUID is made from the source's key.</summary>
    private static HumanPoseSourceIdentity Single(string key)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-source/" + key));
        return new HumanPoseSourceIdentity(Convert.ToHexStringLower(digest, 0, 16), SingleClipLocalId);
    }
}
