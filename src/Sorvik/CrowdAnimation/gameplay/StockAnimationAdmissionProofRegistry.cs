using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The approved (weapon template, skin template, humanoid rig) triples whose units may leave their engine
/// animator for a crowd cohort, each with its sealed evidence text, and the start-up configuration the list
/// belongs to. Nothing is hashed at run time: the evidence only has to be present and shaped like a SHA-256
/// digest in hexadecimal. None of the operations throws: validation reports text, the queries answer false.
/// </summary>
public sealed class StockAnimationAdmissionProofRegistry
{
    /// <summary>The resource the crowd owner loads the registry from.</summary>
    public const string ResourcesPath = "Sorvik/CrowdAnimation/StockAnimationAdmissionProofRegistry";

    /// <summary>One approved triple with its evidence.</summary>
    public readonly record struct Entry(Transform? WeaponSource, Transform? SkinSource, HumanoidRigDescription? Avatar, string? EvidenceSha256);

    /// <summary>The start-up configuration the approvals belong to (compared by identity).</summary>
    public StockRangedGameplayConfiguration? Selection { get; set; }

    /// <summary>The approved triples; empty when the asset sets none.</summary>
    public Entry[]? Approved { get; set; } = [];

    /// <summary>
    /// Supplies the named resource; set once by the code that knows the templates the content names. Unset, or
    /// answering none, means the resource does not exist (the crowd feature then stays off).
    /// </summary>
    internal static Func<StockAnimationAdmissionProofRegistry?>? ResourceLoader { get; set; }

    /// <summary>The registry at <see cref="ResourcesPath"/>; none when there is none.</summary>
    /// <exception cref="System.IO.InvalidDataException">The resource's content cannot be read.</exception>
    public static StockAnimationAdmissionProofRegistry? Load() => ResourceLoader?.Invoke();

    /// <summary>Whether <paramref name="value"/> is 64 hexadecimal digits (either letter case).</summary>
    public static bool IsSha256(string? value)
    {
        if (value is null || value.Length != 64)
        {
            return false;
        }
        foreach (char c in value)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Checks the whole registry against the configuration chosen at start-up; the first failure wins.</summary>
    public bool ValidateFor(StockRangedGameplayConfiguration? selection, out string? error)
    {
        if (selection is null || !ReferenceEquals(selection, Selection))
        {
            error = "Proof registry does not pin the selected startup configuration.";
            return false;
        }
        var approved = Approved;
        if (approved is null)
        {
            error = "Proof registry entries are missing.";
            return false;
        }
        for (int i = 0; i < approved.Length; i++)
        {
            var e = approved[i];
            if (!EngineObject.Exists(e.WeaponSource) || !EngineObject.Exists(e.SkinSource) || e.Avatar is null || !IsSha256(e.EvidenceSha256))
            {
                error = "Proof registry entry " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " has missing source, rig or sealed evidence.";
                return false;
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(approved[j].WeaponSource, e.WeaponSource) && ReferenceEquals(approved[j].SkinSource, e.SkinSource))
                {
                    error = "Proof registry duplicates an exact weapon/skin pair.";
                    return false;
                }
            }
        }
        error = null;
        return true;
    }

    /// <summary>Whether the exact triple is approved with well-formed evidence (identity of each part).</summary>
    public bool Allows(Transform? weaponSource, Transform? skinSource, HumanoidRigDescription? avatar)
    {
        var approved = Approved;
        if (!EngineObject.Exists(weaponSource) || !EngineObject.Exists(skinSource) || avatar is null || approved is null)
        {
            return false;
        }
        foreach (var e in approved)
        {
            if (ReferenceEquals(e.WeaponSource, weaponSource) && ReferenceEquals(e.SkinSource, skinSource)
                && ReferenceEquals(e.Avatar, avatar) && IsSha256(e.EvidenceSha256))
            {
                return true;
            }
        }
        return false;
    }
}
