using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Where every clip comes from: its source asset's GUID and its local id inside that source, which together are
/// the clip's key ("GUID:localId"). A pack source holds many clips: one GUID, and a local id per clip made from
/// the GUID and the clip's name. A single-clip source has a GUID made from its label and holds its clip under
/// <see cref="SingleClipLocalId"/>. The crowd's humanoid tables (HumanPoseRunningAsset's identity tables) expect
/// exactly these identities for the family clips, so the two must change together. This is also the one place
/// that names the one-handed families' shared locomotion set.
/// </summary>
internal static class ClipSources
{
    /// <summary>Local id of the clip of every single-clip source.</summary>
    public const long SingleClipLocalId = 4_318_072_956_110_225_409;

    // ----- pack GUIDs -----

    public const string PistolPackGuid = "6f1c0a94d2b34e7e8a51c3d09b7e2f46";
    public const string RiflePackGuid = "b83e5d21a6c94f0b9d27e4a1c58f3b90";
    public const string RifleRunGuid = "2d94b7e0c3a14f68b15e9a7d40c6e8f3";
    public const string ArmedPistolIdleGuid = "e4a7c2913b5d4f80a6e1d8b27c9f3a05";
    public const string OneHandLocomotionPackGuid = "91c6e3f04b7a4d2e8c5a0f1b6d93e7a4";
    public const string ShotgunPackGuid = "c05b8e7a1d2f4a63b9e04c7d15a8f2e6";
    public const string LongSwordPackGuid = "7a2f9c41e8d04b5c96a3e1f70b4d8c25";
    public const string SingleHandSlowPackGuid = "3e8d1b6fa0c74e29b4f5a2c81d7e06b9";
    public const string KatanaPackGuid = "d6b40f2e9a1c4873a5e2b9c07f1d4e68";

    // ----- the one-handed families' shared locomotion set -----

    /// <summary>Name of the two single-clip takes of the shared set: its idle and its walk backwards.</summary>
    public const string TakeName = "Mocap_Take";

    /// <summary>The shared set's pack clips (walk right, left, forwards; run right, left, forwards, backwards).</summary>
    public const string WalkRight = "Loco_WalkRight", WalkLeft = "Loco_WalkLeft", WalkForward = "Loco_WalkFwd",
        RunRight = "Loco_RunRight", RunLeft = "Loco_RunLeft", RunForward = "Loco_RunFwd", RunBackward = "Loco_RunBwd";

    /// <summary>The shared set's idle take and walk-backwards take (same name, different sources).</summary>
    public static readonly (string Guid, long LocalId) IdleTake = Single("outside/take/idle"), WalkBackTake = Single("outside/take/walk-backward");

    /// <summary>Controller references of the two takes (their name is shared, so they are named by key).</summary>
    public static readonly string IdleTakeKey = Key(IdleTake.Guid, IdleTake.LocalId), WalkBackTakeKey = Key(WalkBackTake.Guid, WalkBackTake.LocalId);

    private static readonly HashSet<string> RifleRuns = new(StringComparer.Ordinal)
    {
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
    };

    private static readonly HashSet<string> RiflePack = new(StringComparer.Ordinal)
    {
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_Reload_2", "Rifle_Reload_NOBOLT", "Rifle_Bolt", "ShotgunInsert",
    };

    private static readonly HashSet<string> PistolPack = new(StringComparer.Ordinal)
    {
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
        "Pistol_Reload_2", "Pistol_Insert", "Pisto_Bolt",
    };

    private static readonly HashSet<string> OneHandPack = new(StringComparer.Ordinal)
    {
        WalkRight, WalkLeft, WalkForward, RunRight, RunLeft, RunForward, RunBackward,
    };

    private static readonly HashSet<string> LongSwordPack = new(StringComparer.Ordinal)
    {
        "Longs_Idle1", "Longs_WalkRight", "Longs_WalkLeft", "Longs_WalkFwd", "Longs_WalkBwd", "Longs_RunRight", "Longs_RunLeft", "Longs_RunFwd", "Longs_RunBwd",
        "Longs_Attack_RD2", "Longs_Attack_p_RD", "Longs_Attack_p_R", "Longs_Attack_LD", "Longs_Attack_L2", "Longs_Attack_D2", "Longs_Attack_Thrust2",
    };

    private static readonly HashSet<string> SingleHandSlowPack = new(StringComparer.Ordinal)
    {
        "Sword1h_Relaxed_Idle", "Attack_Move_slow_L_1", "Attack_Move_slow_Lup", "Attack_Move_slow_Rdown_1",
    };

    private static readonly HashSet<string> KatanaPack = new(StringComparer.Ordinal)
    {
        "FightIdle", "WalkRight_HS", "WalkLeft_HS", "WalkForward_HS", "WalkBackward_HS",
        "[no_weapon]OrientalSword_SINGLEATTACK07", "LightAttk1", "Light_Attk_4", "Light_Attk_1", "Light_Attk_3",
    };

    private static readonly HashSet<string> ShieldSwordClips = new(StringComparer.Ordinal)
    {
        "SS_idle", "SS_Strf_Walk_RF", "SS_Strf_Walk_LF", "SS_Strf_Walk_Fwd", "SS_Strf_Walk_Bwd", "SS_Strf_RF", "SS_Strf_LF", "SS_strafe_fwd", "SS_Strf_bwd",
        "SS_Shield_Block_Idle",
    };

    /// <summary>The identity of a clip of that name in its default source.</summary>
    public static (string Guid, long LocalId) Default(string name) =>
        RifleRuns.Contains(name) ? Packed(RifleRunGuid, name)
        : RiflePack.Contains(name) ? Packed(RiflePackGuid, name)
        : PistolPack.Contains(name) ? Packed(PistolPackGuid, name)
        : OneHandPack.Contains(name) ? Packed(OneHandLocomotionPackGuid, name)
        : LongSwordPack.Contains(name) ? Packed(LongSwordPackGuid, name)
        : SingleHandSlowPack.Contains(name) ? Packed(SingleHandSlowPackGuid, name)
        : KatanaPack.Contains(name) ? Packed(KatanaPackGuid, name)
        : name == "ShotgunPumpNEW" ? Packed(ShotgunPackGuid, name)
        : name == "Armed-Idle-Pistol-R" ? (ArmedPistolIdleGuid, SingleClipLocalId)
        : name.StartsWith("Sword-Attack-", StringComparison.Ordinal) ? Single("sword-attack/" + name)
        : name == "Dagger-Attack-R1" ? Single("dagger-attack/" + name)
        : ShieldSwordClips.Contains(name) ? Single("shield-sword/" + name)
        : Single("clip/" + name);

    /// <summary>Gives every clip without an identity its default one.</summary>
    public static IReadOnlyList<ClipSpec> Assign(IEnumerable<ClipSpec> clips) =>
        clips.Select(c =>
        {
            if (c.Guid.Length > 0)
            {
                return c;
            }
            var (guid, id) = Default(c.Name);
            return c with { Guid = guid, LocalId = id };
        }).ToList();

    public static string Key(string guid, long localId) => guid + ":" + localId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The clip a controller reference names: a clip key, or the name exactly one clip carries.</summary>
    public static ClipSpec? Resolve(IReadOnlyList<ClipSpec> clips, string reference)
    {
        ClipSpec? found = null;
        foreach (var c in clips)
        {
            if (c.Key == reference)
            {
                return c;
            }
            if (c.Name == reference)
            {
                if (found is not null)
                {
                    return null;
                }
                found = c;
            }
        }
        return found;
    }

    /// <summary>A clip of a pack: its local id is made from the pack's GUID and the clip's name.</summary>
    public static (string Guid, long LocalId) Packed(string guid, string clip)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-local-id/" + guid + "/" + clip));
        long id = BitConverter.ToInt64(digest, 0) & long.MaxValue;
        return (guid, id == 0 ? 1 : id);
    }

    /// <summary>The clip of a single-clip source: the GUID is made from the source's label.</summary>
    public static (string Guid, long LocalId) Single(string label) =>
        (Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-source/" + label)), 0, 16), SingleClipLocalId);
}
