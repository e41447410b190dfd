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
    // Where the clips come from. A pack source holds many clips under one GUID, each with its own local id; a
    // single-take source holds one clip under the local id every single take uses. GUIDs and local ids are made
    // from the source's label and the clip's name (SourceGuidOf, SourceLocalIdOf), so the generator that writes
    // the clips and these tables agree without a list of numbers.

    /// <summary>The pistol pack: pistol locomotion, reloads, insert and bolt.</summary>
    public const string PistolPackGuid = "9b42c7c409ca692d2f0aca05305c9d77";

    /// <summary>The rifle pack: rifle idle and walks, reloads, inserts, bolt and pump.</summary>
    public const string RiflePackGuid = "f17e0434b4aff8b7e22c02a849841faf";

    /// <summary>The rifle run source: the four rifle runs.</summary>
    public const string RifleRunGuid = "323011679d1d463bbc76173483113a79";

    /// <summary>The single take of the armed pistol idle ("Armed-Idle-Pistol-R").</summary>
    public const string ArmedPistolIdleGuid = "3720fd93993a4c3c1945d7114e0bab3d";

    /// <summary>The local id of the clip of every single-take source.</summary>
    public const long SingleTakeLocalId = 7_119_997_793_092_817_593;

    /// <summary>The armed pistol idle's local id in its source.</summary>
    public const long ArmedPistolIdleLocalId = SingleTakeLocalId;

    /// <summary>The local id every shield-and-sword clip carries (each is a single take).</summary>
    public const long ShieldSword2LocalId = SingleTakeLocalId;

    /// <summary>The outside locomotion pack of walks (right, left, forwards).</summary>
    public const string OutsideWalkPackGuid = "156d41892e1e946969cbb1a2eafa3f99";

    /// <summary>The outside locomotion pack of runs (right, left, forwards, backwards).</summary>
    public const string OutsideRunPackGuid = "1027bf23de86821041e04ec6698471b9";

    /// <summary>Labels of the named sources, from which their GUIDs are made.</summary>
    public const string RiflePackSource = "rifle", RifleRunSource = "rifle-run", PistolPackSource = "pistol",
        ArmedPistolIdleSource = "armed-pistol-idle", OutsideWalkSource = "one-hand-walks", OutsideRunSource = "one-hand-runs",
        OutsideIdleTakeSource = "one-hand-take-idle", OutsideWalkBackTakeSource = "one-hand-take-walk-back";

    /// <summary>The label of the single-take source of a clip that has no named source: "clip/" and its name.</summary>
    public static string SingleTakeSource(string clipName) => "clip/" + clipName;

    // The outside locomotion set of SingleHandBlade, Dagger and SingleHandSlow: idle (clip 0) and walking
    // backwards (clip 4) are two single takes from a motion-capture service, under the service's one take name;
    // the other seven come from the outside walk and run packs.

    /// <summary>The take name both single takes of the outside locomotion set carry (clips 0 and 4).</summary>
    public const string OutsideTakeName = "Studio_Take";
    public const string OutsideWalkRightName = "OneHand_WalkRight";
    public const string OutsideWalkLeftName = "OneHand_WalkLeft";
    public const string OutsideWalkForwardName = "OneHand_WalkFwd";
    public const string OutsideRunRightName = "OneHand_RunRight";
    public const string OutsideRunLeftName = "OneHand_RunLeft";
    public const string OutsideRunForwardName = "OneHand_RunFwd";
    public const string OutsideRunBackwardName = "OneHand_RunBwd";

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

    // Which pack each packed clip belongs to; every other clip is a single take. Declared before the tables made from them.
    private static readonly HashSet<string> rifleRuns = new(rifleLocomotion[5..], StringComparer.Ordinal);

    private static readonly HashSet<string> riflePack = new(
        [.. rifleLocomotion[..5], "Rifle_Reload_2", "Rifle_Reload_NOBOLT", "Rifle_Bolt", "ShotgunInsert", "ShotgunPumpNEW"], StringComparer.Ordinal);

    private static readonly HashSet<string> pistolPack = new([.. pistolLocomotion, "Pistol_Reload_2", "Pistol_Insert", "Pisto_Bolt"], StringComparer.Ordinal);

    private static readonly HashSet<string> outsideWalks = new([OutsideWalkRightName, OutsideWalkLeftName, OutsideWalkForwardName], StringComparer.Ordinal);

    private static readonly HashSet<string> outsideRuns = new(
        [OutsideRunRightName, OutsideRunLeftName, OutsideRunForwardName, OutsideRunBackwardName], StringComparer.Ordinal);

    // Identity tables, logical clip order. A clip that several families play (the locomotion sets, the shared
    // attacks) has one identity wherever it appears.

    public static IReadOnlyList<long> PistolLocalIds { get; } = LocalIdsOf(PistolNames);
    public static IReadOnlyList<long> RevolverLocalIds { get; } = LocalIdsOf(RevolverNames);
    public static IReadOnlyList<long> PistolMagazineLocalIds { get; } = LocalIdsOf(PistolMagazineNames);
    public static IReadOnlyList<long> MagazineLocalIds { get; } = LocalIdsOf(MagazineNames);
    public static IReadOnlyList<long> SingleReloadLocalIds { get; } = LocalIdsOf(SingleReloadNames);
    public static IReadOnlyList<string> BladeGuids { get; } = GuidsOf(BladeNames);
    public static IReadOnlyList<long> BladeLocalIds { get; } = LocalIdsOf(BladeNames);
    public static IReadOnlyList<string> DaggerGuids { get; } = GuidsOf(DaggerNames);
    public static IReadOnlyList<long> DaggerLocalIds { get; } = LocalIdsOf(DaggerNames);
    public static IReadOnlyList<string> ShieldSword2Guids { get; } = GuidsOf(ShieldSword2Names);
    public static IReadOnlyList<string> LongSwordGuids { get; } = GuidsOf(LongSwordNames);
    public static IReadOnlyList<long> LongSwordLocalIds { get; } = LocalIdsOf(LongSwordNames);
    public static IReadOnlyList<string> SingleHandSlowGuids { get; } = GuidsOf(SingleHandSlowNames);
    public static IReadOnlyList<long> SingleHandSlowLocalIds { get; } = LocalIdsOf(SingleHandSlowNames);
    public static IReadOnlyList<string> ShotgunGuids { get; } = GuidsOf(ShotgunNames);
    public static IReadOnlyList<long> ShotgunLocalIds { get; } = LocalIdsOf(ShotgunNames);
    public static IReadOnlyList<string> KatanaGuids { get; } = GuidsOf(KatanaNames);
    public static IReadOnlyList<long> KatanaLocalIds { get; } = LocalIdsOf(KatanaNames);

    /// <summary>Every table schema, the two-clip running schema first, then in <see cref="StockRangedRecipeKind"/> order.</summary>
    public static IReadOnlyList<HumanPoseTableSchema> Schemas { get; } = Array.AsReadOnly(new HumanPoseTableSchema[]
    {
        new(SupportedSchema, null, null, 2, null, HumanPoseUpperMaskRule.Free, 2, twoClipNames, null),
        new(FullRifleSchema, null, StockRangedRecipeKind.RifleBolt, 11, null, HumanPoseUpperMaskRule.Required, 9, fullRifleNames, null),
        Ranged(PistolOneArmSchema, StockRangedRecipeKind.PistolOneArm, "Assets/Animations/Pistol/PistolOneArm.controller", 10, PistolNames),
        Ranged(RevolverSingleBoltSchema, StockRangedRecipeKind.RevolverSingleBolt, "Assets/Animations/Pistol/RevolverSingleBolt.controller", 10, RevolverNames),
        Ranged(RifleMagazineSchema, StockRangedRecipeKind.RifleMagazine, "Assets/Animations/Pistol/Rifle.controller", 9, MagazineNames),
        Ranged(RifleBoltSingleReloadSchema, StockRangedRecipeKind.RifleBoltSingleReload, "Assets/Animations/Pistol/RifleBoltSingleReload.controller", 9,
            SingleReloadNames),
        Ranged(PistolMagazineSchema, StockRangedRecipeKind.PistolMagazine, "Assets/Animations/Pistol/Pistol.controller", 9, PistolMagazineNames),
        Melee(SingleHandBladeSchema, StockRangedRecipeKind.SingleHandBlade, "Assets/Animations/SingleHandBlade.controller", 9, BladeNames),
        Ranged(RevolverSingleSchema, StockRangedRecipeKind.RevolverSingle, "Assets/Animations/Pistol/RevolverSingle.controller", 10, RevolverNames),
        Melee(ShieldSword2Schema, StockRangedRecipeKind.ShieldSword2, "Assets/Animations/ShieldSword2.controller", 9, ShieldSword2Names),
        Melee(LongSwordSchema, StockRangedRecipeKind.LongSword, "Assets/Animations/LongSword.controller", 9, LongSwordNames),
        Melee(SingleHandSlowSchema, StockRangedRecipeKind.SingleHandSlow, "Assets/Animations/SingleHandSlow.controller", 9, SingleHandSlowNames),
        Ranged(ShotgunSchema, StockRangedRecipeKind.Shotgun, "Assets/Animations/Pistol/Shotgun.controller", 9, ShotgunNames),
        Melee(KatanaSchema, StockRangedRecipeKind.Katana, "Assets/Animations/Katana.controller", 5, KatanaNames),
        Ranged(RifleSingleReloadSchema, StockRangedRecipeKind.RifleSingleReload, "Assets/Animations/Pistol/RifleSingleReload.controller", 9,
            SingleReloadNames),
        Melee(DaggerSchema, StockRangedRecipeKind.Dagger, "Assets/Animations/Dagger.controller", 9, DaggerNames),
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

    /// <summary>
    /// The source identity of the clip at logical position <paramref name="clip"/> named <paramref name="name"/>:
    /// the two outside takes (positions 0 and 4 of the outside set) by position, every other clip by its name.
    /// </summary>
    public static HumanPoseSourceIdentity SourceIdentityOf(string name, int clip)
    {
        if (name == OutsideTakeName)
        {
            return new HumanPoseSourceIdentity(SourceGuidOf(clip == 4 ? OutsideWalkBackTakeSource : OutsideIdleTakeSource), SingleTakeLocalId);
        }
        string? pack = rifleRuns.Contains(name) ? RifleRunSource
            : riflePack.Contains(name) ? RiflePackSource
            : pistolPack.Contains(name) ? PistolPackSource
            : outsideWalks.Contains(name) ? OutsideWalkSource
            : outsideRuns.Contains(name) ? OutsideRunSource
            : null;
        if (pack is not null)
        {
            return new HumanPoseSourceIdentity(SourceGuidOf(pack), SourceLocalIdOf(pack, name));
        }
        string single = name == "Armed-Idle-Pistol-R" ? ArmedPistolIdleSource : SingleTakeSource(name);
        return new HumanPoseSourceIdentity(SourceGuidOf(single), SingleTakeLocalId);
    }

    /// <summary>The GUID of the source labelled <paramref name="label"/>: 32 lower-case hex digits of its SHA-256.</summary>
    public static string SourceGuidOf(string label) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-source/" + label)).AsSpan(0, 16));

    /// <summary>The local id of clip <paramref name="clip"/> inside the pack labelled <paramref name="label"/>: positive, never 0.</summary>
    public static long SourceLocalIdOf(string label, string clip)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip/" + label + "/" + clip));
        long id = (long)(BitConverter.ToUInt64(hash, 0) & 0x7FFF_FFFF_FFFF_FFFFUL);
        return id == 0 ? 1 : id;
    }

    private static IReadOnlyList<string> Names(string[] first, params string[] rest) => Array.AsReadOnly([.. first, .. rest]);

    private static HumanPoseSourceIdentity[] Identities(IReadOnlyList<string> names) => [.. names.Select(SourceIdentityOf)];

    private static IReadOnlyList<string> GuidsOf(IReadOnlyList<string> names) => Array.AsReadOnly(Identities(names).Select(s => s.Guid).ToArray());

    private static IReadOnlyList<long> LocalIdsOf(IReadOnlyList<string> names) => Array.AsReadOnly(Identities(names).Select(s => s.LocalId).ToArray());

    private static HumanPoseTableSchema Ranged(string schema, StockRangedRecipeKind kind, string controller, int looped, IReadOnlyList<string> names) =>
        new(schema, kind.ToString(), kind, names.Count, controller, HumanPoseUpperMaskRule.Required, looped, names, Array.AsReadOnly(Identities(names)));

    private static HumanPoseTableSchema Melee(string schema, StockRangedRecipeKind kind, string controller, int looped, IReadOnlyList<string> names) =>
        new(schema, kind.ToString(), kind, names.Count, controller, HumanPoseUpperMaskRule.Empty, looped, names, Array.AsReadOnly(Identities(names)));
}
