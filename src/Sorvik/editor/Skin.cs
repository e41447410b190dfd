using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// One kind of unit inside a <see cref="SkinCollection"/>: display texts, hit points, teams, behaviour, speed
/// and melee scales, surface material, death voice and the weighted list of weapons it may carry. A skin whose
/// <see cref="random_index"/> is not empty is a random skin: a spawn draws one of the listed skins of its
/// collection. The look itself is child i of the collection's skin root for skin i.
/// </summary>
public sealed class Skin
{
    /// <summary>Display name (a localisation key) for the pickers.</summary>
    public string Name = "";

    /// <summary>Display text for the pickers.</summary>
    public string Description = "";

    /// <summary>The skin's name in English ("Legionary"): a unit spawned with the skin is named by it; empty for the random skin.</summary>
    public string EnglishName = "";

    /// <summary>Hit points given to the unit's health. Default 100.</summary>
    public float hp = 100f;

    /// <summary>The skin's own team. Default None.</summary>
    public AiEnums.Team Team = AiEnums.Team.None;

    /// <summary>Surface material kind of the unit. Default Flesh.</summary>
    public MaterialBase.MaterialName matOverride = MaterialBase.MaterialName.Flesh;

    /// <summary>Flesh tint of wound and blood decals; opaque black (the default) means no tint.</summary>
    public Color decalTint = new(0f, 0f, 0f, 1f);

    /// <summary>The weapons the skin may carry, in authored order. Entries may be empty only in broken data (validation reports them).</summary>
    public Weighted_Weapons?[]? WeightedWeapons = [];

    /// <summary>Cumulative weights of the weighted pick, built on the first draw.</summary>
    public List<int> rndWepDivision = new();

    /// <summary>The <see cref="WeightedWeapons"/> position belonging to each cumulative weight.</summary>
    public List<int> rndWepIndexes = new();

    /// <summary>Teams a unit of this skin attacks when it has no team override.</summary>
    public AiEnums.Team[]? Hate = [];

    /// <summary>Teams a unit of this skin counts as friends when it has no team override.</summary>
    public AiEnums.Team[]? Friend = [];

    /// <summary>Attack behaviour without a team override. Default Passive.</summary>
    public AiEnums.AttackBehaviour AttackBehaviour = AiEnums.AttackBehaviour.Passive;

    /// <summary>Factor on the unit's walking speed. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>Factor on the unit's melee strength. Default 1.</summary>
    public float meleeStrengthScale = 1f;

    /// <summary>The skin may go unarmed: index code 0 means no weapon and the picker offers "$$fists". Default true.</summary>
    public bool allow_fists = true;

    /// <summary>Death voice. Default Male.</summary>
    public Death_Sound_Type deathSound = Death_Sound_Type.Male;

    /// <summary>When not empty, the skin is a random skin and these are the skin ids of its collection a spawn draws from.</summary>
    public int[]? random_index = [];

    /// <summary>True when the skin is a random skin (its <see cref="random_index"/> is not empty).</summary>
    public bool IsRandom => random_index is { Length: > 0 };

    /// <summary>
    /// A weapon template drawn by weight from the current random stream, or none when no entry can be drawn
    /// (all weights 0 or less, all legacy-only, or no list). Entries that are legacy-only or weigh 0 or less are
    /// never drawn. The cumulative weights are worked out on the first draw and kept for the life of this record.
    /// </summary>
    public Transform? getWeightedWeapon()
    {
        if (rndWepDivision.Count == 0)
        {
            BuildWeightCache();
        }
        int total = rndWepDivision[^1];
        if (total <= 0)
        {
            return null;
        }
        int r = GameRandom.Range(0, total);
        for (int k = 1; k < rndWepDivision.Count; k++)
        {
            if (rndWepDivision[k] >= r + 1)
            {
                int position = rndWepIndexes[k];
                var list = WeightedWeapons;
                return list is not null && (uint)position < (uint)list.Length ? list[position]?.weapon : null;
            }
        }
        return null;
    }

    private void BuildWeightCache()
    {
        rndWepDivision.Add(0);
        rndWepIndexes.Add(0);
        var list = WeightedWeapons;
        if (list is null)
        {
            return;
        }
        int total = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry is null || entry.count <= 0 || entry.legacySaveOnly)
            {
                continue;
            }
            // Saturate instead of wrapping: a wrapped total would make later entries undrawable.
            total = (int)Math.Min((long)total + entry.count, int.MaxValue);
            rndWepDivision.Add(total);
            rndWepIndexes.Add(i);
        }
    }

    public override string ToString() => Name;
}
