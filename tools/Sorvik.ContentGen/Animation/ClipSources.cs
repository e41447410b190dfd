using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Where every clip comes from: its source asset's GUID and its local id inside that source, which together are
/// the clip's key ("GUID:localId"). A pack source holds many clips (one GUID, a local id per clip); a single-take
/// source holds one clip under the fixed local id <see cref="SingleTakeLocalId"/>. GUIDs and local ids are
/// derived from the source's label and the clip's name, so the same library always gets the same keys. The crowd's
/// humanoid tables (HumanPoseRunningAsset's identity tables) derive the family clips' identities by the same rule
/// and validate against them: labels, names and the rule change together on both sides. This is also the one
/// place that names the one-handed families' shared locomotion set.
/// </summary>
internal static class ClipSources
{
    /// <summary>Local id of the clip of a single-take source.</summary>
    public static readonly long SingleTakeLocalId = LocalIdOf("single-take", "take");

    // ----- the one-handed families' shared locomotion set -----

    /// <summary>Name of the two single-take clips of the shared set: its idle and its walk backwards.</summary>
    public const string TakeName = "Studio_Take";

    /// <summary>The shared set's pack clips (walk right, left, forwards; run right, left, forwards, backwards).</summary>
    public const string WalkRight = "OneHand_WalkRight", WalkLeft = "OneHand_WalkLeft", WalkForward = "OneHand_WalkFwd",
        RunRight = "OneHand_RunRight", RunLeft = "OneHand_RunLeft", RunForward = "OneHand_RunFwd", RunBackward = "OneHand_RunBwd";

    /// <summary>Labels of the shared set's sources: the two takes, the walks' file and the runs' file.</summary>
    public const string IdleTakeSource = "one-hand-take-idle", WalkBackTakeSource = "one-hand-take-walk-back",
        OneHandWalkSource = "one-hand-walks", OneHandRunSource = "one-hand-runs";

    /// <summary>The shared set's idle take and walk-backwards take (same name, different sources).</summary>
    public static readonly (string Guid, long LocalId) IdleTake = (GuidOf(IdleTakeSource), SingleTakeLocalId);

    public static readonly (string Guid, long LocalId) WalkBackTake = (GuidOf(WalkBackTakeSource), SingleTakeLocalId);

    /// <summary>Controller references of the two takes (their name is shared, so they are named by key).</summary>
    public static readonly string IdleTakeKey = Key(IdleTake.Guid, IdleTake.LocalId), WalkBackTakeKey = Key(WalkBackTake.Guid, WalkBackTake.LocalId);

    // ----- the ranged packs -----

    public const string RiflePackSource = "rifle", RifleRunSource = "rifle-run", PistolPackSource = "pistol", ArmedPistolIdleSource = "armed-pistol-idle";

    private static readonly HashSet<string> RifleRuns = new(StringComparer.Ordinal)
    {
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
    };

    private static readonly HashSet<string> RiflePack = new(StringComparer.Ordinal)
    {
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_Reload_2", "Rifle_Reload_NOBOLT", "Rifle_Bolt", "ShotgunInsert", "ShotgunPumpNEW",
    };

    private static readonly HashSet<string> PistolPack = new(StringComparer.Ordinal)
    {
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
        "Pistol_Reload_2", "Pistol_Insert", "Pisto_Bolt",
    };

    private static readonly HashSet<string> OneHandWalks = new(StringComparer.Ordinal) { WalkRight, WalkLeft, WalkForward };

    private static readonly HashSet<string> OneHandRuns = new(StringComparer.Ordinal) { RunRight, RunLeft, RunForward, RunBackward };

    /// <summary>The source label and whether it is a pack, for a clip named <paramref name="name"/> that has no explicit source.</summary>
    public static (string Label, bool Pack) SourceOf(string name) =>
        RifleRuns.Contains(name) ? (RifleRunSource, true)
        : RiflePack.Contains(name) ? (RiflePackSource, true)
        : PistolPack.Contains(name) ? (PistolPackSource, true)
        : OneHandWalks.Contains(name) ? (OneHandWalkSource, true)
        : OneHandRuns.Contains(name) ? (OneHandRunSource, true)
        : name == "Armed-Idle-Pistol-R" ? (ArmedPistolIdleSource, false)
        : ("clip/" + name, false);

    /// <summary>The identity of a clip of that name in its default source.</summary>
    public static (string Guid, long LocalId) Default(string name)
    {
        var (label, pack) = SourceOf(name);
        return (GuidOf(label), pack ? LocalIdOf(label, name) : SingleTakeLocalId);
    }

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

    /// <summary>32 lower-case hex digits from the source's label.</summary>
    public static string GuidOf(string label) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip-source/" + label)).AsSpan(0, 16));

    /// <summary>A positive, non-zero 64-bit id for a clip inside a source.</summary>
    public static long LocalIdOf(string label, string clip)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.clip/" + label + "/" + clip));
        long id = (long)(BitConverter.ToUInt64(hash, 0) & 0x7FFF_FFFF_FFFF_FFFFUL);
        return id == 0 ? 1 : id;
    }
}
