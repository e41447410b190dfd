using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>One row of the death sound table: the normal and extreme numbered identifiers of a voice kind.</summary>
public sealed class DeathSound_Count
{
    public Death_Sound_Type category = Death_Sound_Type.Male;
    public string baseKey = "";
    public int count;
    /// <summary>Authored chance; playback does not consult it.</summary>
    public float soundOdds = 0.5f;
    public string extremeBaseKey = "";
    public int extremeCount;
}

/// <summary>
/// The death sound table on a persistent object: which numbered identifiers of the sound table each voice kind
/// cries out with. The component switched on last defines the table for the whole process.
/// </summary>
public sealed class DeathSound : Component
{
    private static readonly Dictionary<Death_Sound_Type, DeathSound_Count> countsByType = new();

    static DeathSound()
    {
        EngineRuntime.RegisterReset(static () => countsByType.Clear());
    }

    /// <summary>The rows of this table.</summary>
    public List<DeathSound_Count?>? deathSounds;

    /// <summary>The table in use, by voice kind.</summary>
    public static IReadOnlyDictionary<Death_Sound_Type, DeathSound_Count> ds_dict => countsByType;

    /// <summary>The built-in extreme sets used when a human row names none.</summary>
    public const string MaleExtremeFallback = "male_hurt_extreme";
    public const string FemaleExtremeFallback = "female_hurt_extreme";
    public const int ExtremeFallbackCount = 6;

    /// <summary>Adds the game's table (Male, Female and Zombie over the generated voices) to a start-up object.</summary>
    public static DeathSound AddDefault(SceneObject o)
    {
        var table = o.AddComponent<DeathSound>();
        table.deathSounds =
        [
            new() { category = Death_Sound_Type.Male, baseKey = "male_hurt", count = 4, extremeBaseKey = "male_hurt_extreme", extremeCount = 6 },
            new() { category = Death_Sound_Type.Female, baseKey = "female_hurt", count = 4, extremeBaseKey = "female_hurt_extreme", extremeCount = 6 },
            new() { category = Death_Sound_Type.Zombie, baseKey = "zombie_hurt", count = 4, extremeBaseKey = "zombie_hurt_extreme", extremeCount = 2 },
        ];
        table.SetupDeathSoundIndex();
        return table;
    }

    protected override void Awake() => SetupDeathSoundIndex();

    protected override void OnEnable() => SetupDeathSoundIndex();

    protected override void Start() => SetupDeathSoundIndex();

    /// <summary>Rebuilds the process table from this component's rows (a later row of a kind replaces an earlier one).</summary>
    public void SetupDeathSoundIndex()
    {
        countsByType.Clear();
        if (deathSounds is null)
        {
            return;
        }
        foreach (var row in deathSounds)
        {
            if (row is not null)
            {
                countsByType[row.category] = row;
            }
        }
    }

    /// <summary>Plays a death sound of the voice kind on <paramref name="parent"/>; the extreme form for human voices when asked.</summary>
    public static WorldSound? PlayDeathSound(Death_Sound_Type deathSoundType, Transform? parent, bool extreme)
    {
        if (parent == null || !SelectDeathSound(deathSoundType, extreme, out var key))
        {
            return null;
        }
        return Sound.PlaySound(key, parent, System.Numerics.Vector3.Zero, parent!.Position);
    }

    public static void PlayDeathSound(Death_Sound_Type deathSoundType, Transform? parent) => PlayDeathSound(deathSoundType, parent, false);

    /// <summary>The identifier a death sound request plays, or false when there is none.</summary>
    public static bool SelectDeathSound(Death_Sound_Type type, bool extreme, out string? key)
    {
        key = null;
        if (!countsByType.TryGetValue(type, out var row))
        {
            return false;
        }
        if (extreme && type != Death_Sound_Type.Zombie)
        {
            string baseKey = row.extremeBaseKey;
            int count = row.extremeCount;
            if ((count < 1 || string.IsNullOrEmpty(baseKey)) && type is Death_Sound_Type.Male or Death_Sound_Type.Female)
            {
                baseKey = type == Death_Sound_Type.Male ? MaleExtremeFallback : FemaleExtremeFallback;
                count = ExtremeFallbackCount;
            }
            if (TrySelectExistingSound(baseKey, count, out key))
            {
                return true;
            }
        }
        return TrySelectExistingSound(row.baseKey, row.count, out key);
    }

    // The identifiers of each base, made once: a death vocal picks one without building its name.
    private static readonly Dictionary<string, string[]> identifiers = new();

    /// <summary>Makes now the identifiers every row of the table (and the extreme fallbacks) can pick; draws nothing.</summary>
    public static void MakeIdentifiersAhead()
    {
        foreach (var row in countsByType.Values)
        {
            if (row.count > 0 && !string.IsNullOrEmpty(row.baseKey))
            {
                IdentifiersOf(row.baseKey, row.count);
            }
            if (row.extremeCount > 0 && !string.IsNullOrEmpty(row.extremeBaseKey))
            {
                IdentifiersOf(row.extremeBaseKey, row.extremeCount);
            }
        }
        IdentifiersOf(MaleExtremeFallback, ExtremeFallbackCount);
        IdentifiersOf(FemaleExtremeFallback, ExtremeFallbackCount);
        // The table is filled without comparing kinds; its first lookup makes the runtime's comparer for them.
        _ = EqualityComparer<Death_Sound_Type>.Default;
    }

    private static string[] IdentifiersOf(string baseKey, int count)
    {
        if (!identifiers.TryGetValue(baseKey, out var ids) || ids.Length < count)
        {
            ids = new string[count];
            for (int i = 0; i < count; i++)
            {
                ids[i] = baseKey + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            identifiers[baseKey] = ids;
        }
        return ids;
    }

    /// <summary>An identifier base + "_" + index that the sound table holds, from a random start index onwards; false when none exists.</summary>
    public static bool TrySelectExistingSound(string? baseKey, int count, out string? selectedKey)
    {
        selectedKey = null;
        if (count < 1 || string.IsNullOrEmpty(baseKey))
        {
            return false;
        }
        // A cosmetic choice: the voice does not change the battle.
        int start = Math.Min((int)(Sound.CosmeticValue() * count), count - 1);
        var ids = IdentifiersOf(baseKey, count);
        for (int i = 0; i < count; i++)
        {
            string id = ids[(start + i) % count];
            if (Sound.HasSound(id))
            {
                selectedKey = id;
                return true;
            }
        }
        return false;
    }
}
