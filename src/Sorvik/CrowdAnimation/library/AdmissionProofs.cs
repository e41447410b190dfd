using Sorvik.Content;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>
/// Reads the crowd admission proofs from their content file into a proof registry pinned to a start-up
/// configuration. The file names weapons by key and skins by collection and skin id; the caller resolves them to
/// their templates. The rig of every entry is the canonical humanoid. A malformed file, or one naming a weapon,
/// skin or rig this build does not have, raises a clear error.
/// </summary>
public static class AdmissionProofs
{
    public const string File = "crowd/admission_proofs.json";
    public const string Format = "sorvik.crowd-admission-proofs";
    public const int Version = 1;

    /// <summary>The name the file gives the canonical humanoid rig.</summary>
    public const string CanonicalAvatar = "canonical";

    /// <summary>The registry from the content file, pinned to <paramref name="selection"/>.</summary>
    /// <exception cref="InvalidDataException">The file is malformed or names something unknown.</exception>
    public static StockAnimationAdmissionProofRegistry Load(StockRangedGameplayConfiguration? selection, Func<string, SceneObject?> weapon,
        Func<string, string, Transform?> skin) =>
        Read(ContentFolder.ReadFile(File), selection, weapon, skin, File);

    /// <summary>The registry from the text of a proofs file.</summary>
    public static StockAnimationAdmissionProofRegistry Read(byte[] json, StockRangedGameplayConfiguration? selection, Func<string, SceneObject?> weapon,
        Func<string, string, Transform?> skin, string file = File)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        ArgumentNullException.ThrowIfNull(skin);
        var r = new ContentJson(file);
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        if (r.Str(root, "format") != Format || r.Int(root, "version") != Version)
        {
            throw r.Error($"expected format '{Format}' version {Version}.");
        }
        var entries = new List<StockAnimationAdmissionProofRegistry.Entry>();
        foreach (var e in r.Arr(root, "approved"))
        {
            string key = r.Str(e, "weapon");
            var weaponSource = weapon(key) ?? throw r.Error($"unknown weapon '{key}'.");
            string collection = r.Str(e, "collection");
            string skinId = r.Str(e, "skin");
            var skinSource = skin(collection, skinId) ?? throw r.Error($"unknown skin '{collection}/{skinId}'.");
            string avatar = r.Str(e, "avatar");
            HumanoidRigDescription rig = avatar == CanonicalAvatar ? CanonicalRig.Humanoid : throw r.Error($"unknown rig '{avatar}'.");
            entries.Add(new StockAnimationAdmissionProofRegistry.Entry(weaponSource.Transform, skinSource, rig, r.Str(e, "evidence")));
        }
        return new StockAnimationAdmissionProofRegistry { Selection = selection, Approved = entries.ToArray() };
    }
}
