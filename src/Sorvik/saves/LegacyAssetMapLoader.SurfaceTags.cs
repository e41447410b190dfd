using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Saves;

public sealed partial class LegacyAssetMapLoader
{
    // Every static of the surface adaptation lives in this file: static initialisers of one partial class run in
    // an unspecified order across files, and the score dictionary is sized from the keyword table.

    /// <summary>Tag of an object no author tagged.</summary>
    public const string UntaggedTag = "Untagged";

    /// <summary>Tag of an object that kills whatever enters it.</summary>
    public const string KillZoneTag = "KillZone";

    /// <summary>Tag of water.</summary>
    public const string WaterTag = "Water";

    /// <summary>The material tags in the order the adaptation applies them, each with the surface kind it sets.</summary>
    public static readonly IReadOnlyList<(string Tag, MaterialBase.MaterialName Kind)> MaterialTags =
    [
        ("Default", MaterialBase.MaterialName.Default),
        ("Invisible", MaterialBase.MaterialName.Invisible),
        ("Flesh", MaterialBase.MaterialName.Flesh),
        ("Dirt", MaterialBase.MaterialName.Dirt),
        ("Metal", MaterialBase.MaterialName.Metal),
        ("Stone", MaterialBase.MaterialName.Stone),
        ("Water", MaterialBase.MaterialName.Water),
        ("Wood", MaterialBase.MaterialName.Wood),
        ("Glass", MaterialBase.MaterialName.Glass),
    ];

    /// <summary>Names that mean water when they fill at least half of an object's letters.</summary>
    public static readonly string[] waterStringCollection =
        ["water", "liquid", "ocean", "lake", "river", "sea", "pool", "stream", "pond", "aqua", "fluid"];

    /// <summary>Water words strong enough to tag an object by its name alone.</summary>
    public static readonly string[] MajorityWaterNames = ["water", "ocean", "sea", "river"];

    /// <summary>Name parts (case-sensitive) of things that hold water without being water.</summary>
    public static readonly string[] probablyNotWater = ["tenk", "tank", "dispenser", "EA03"];

    /// <summary>
    /// Tag → lower-case keywords. The order of the tags decides ties: the first tag with a matching keyword wins.
    /// </summary>
    public static readonly OrderedDictionary<string, string[]> tagKeywords = new()
    {
        ["Wood"] =
        [
            "wood", "plank", "planks", "timber", "oak", "pine", "birch", "cedar", "walnut", "maple", "mahogany", "log", "logs",
            "board", "bamboo", "tree", "trees", "fence", "barrel", "barrels", "trenchridge",
        ],
        ["Glass"] = ["glass", "pane", "crystal", "lens", "bottle", "mirror", "transparent", "fragile", "reflective", "pottery"],
        ["Flesh"] = ["skin", "flesh", "body", "muscle", "meat", "organ", "vein", "blood"],
        ["Dirt"] = ["dirt", "mud", "soil", "earth", "ground", "sand", "gravel", "clay", "loam", "terrain", "grass", "island"],
        ["Stone"] =
        [
            "sandstone", "stone", "stones", "rock", "rocks", "granite", "marble", "slate", "pebble", "pebbles", "cement", "concrete",
            "limestone", "brick", "bricks", "gravel", "castle", "moss", "cliff",
        ],
        ["Metal"] =
        [
            "metal", "iron", "steel", "aluminum", "bronze", "copper", "brass", "gold", "silver", "chrome", "titanium", "panzer",
            "cromwell", "matilda", "tank", "armato", "cannon", "canon",
        ],
        ["Water"] = waterStringCollection,
    };

    // Tag → score of one tag choice, in the order the tags were first met; cleared before and after each use, so
    // choosing a tag allocates no dictionary.
    private static readonly OrderedDictionary<string, int> tagMatchScratch = new(tagKeywords.Count + 1);

    // Lower-cased copies of the names being matched, grown when a longer name comes (main thread only).
    private static char[] lowerScratch = new char[256];

    /// <summary>The bounds <see cref="calculateBounds"/> answers for an object with neither a readable mesh nor a collider.</summary>
    private static readonly Bounds badBounds = new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);

    // Collection scratch of the adaptation passes (main thread only).
    private static readonly List<AudioSource> audioScratch = new(4);
    private static readonly List<SceneObject> hierarchyScratch = new(64);

    /// <summary>
    /// Tags an untagged object from its materials' texture and material names and its own name: whole-word matches
    /// of textures and materials score 2, substring matches 1; a whole-word match of the name scores 3, a substring
    /// match 1. The highest score wins, ties going to the tag met first; with no score the name's tag, else "Default".
    /// </summary>
    public static void AssignTagBasedOnAnalysis(SceneObject t)
    {
        var scores = tagMatchScratch;
        scores.Clear();
        var renderer = t.GetComponent<Renderer>();
        if (renderer is not null && renderer.GetSharedMaterial(0) is not null)
        {
            int count = renderer.SharedMaterialCount;
            for (int i = 0; i < count; i++)
            {
                var material = renderer.GetSharedMaterial(i);
                string textureTag = "";
                int textureWeight = 0;
                if (material?.MainTexture is { } texture)
                {
                    var name = LowerInvariant(texture.Name ?? "");
                    textureTag = AnalyzeTexMatSpan(name, true);
                    textureWeight = 2;
                    if (textureTag.Length == 0 || textureTag == "Default")
                    {
                        textureTag = AnalyzeTexMatSpan(name, false);
                        textureWeight = 1;
                    }
                }
                var materialName = material?.Name ?? "";
                var lowerMaterial = LowerInvariant(materialName);
                string materialTag = AnalyzeTexMatSpan(lowerMaterial, true);
                int materialWeight = 2;
                if (materialTag.Length == 0 || materialTag == "Default")
                {
                    materialTag = AnalyzeTexMatSpan(lowerMaterial, false);
                    materialWeight = 1;
                }
                AddScore(scores, textureTag, WeightOf(textureTag, textureWeight));
                AddScore(scores, materialTag, WeightOf(materialTag, materialWeight));
            }
        }

        var objectName = t.Name ?? "";
        var lowerName = LowerCurrent(objectName);
        string nameTag = AnalyzeAndGetTagSpan(lowerName, true);
        int nameWeight = 3;
        if (nameTag == "Default")
        {
            nameTag = AnalyzeAndGetTagSpan(lowerName, false);
            nameWeight = nameTag == "Default" ? 0 : 1;
        }
        AddScore(scores, nameTag, nameTag == "Default" ? 0 : nameWeight);

        string? winner = null;
        int best = 0;
        for (int i = 0; i < scores.Count; i++)
        {
            var (tag, score) = scores.GetAt(i);
            if (tag.Length > 0 && score > best)
            {
                best = score;
                winner = tag;
            }
        }
        scores.Clear();
        t.Tag = winner ?? (nameTag.Length > 0 ? nameTag : "Default");
    }

    private static int WeightOf(string tag, int weight) => tag.Length == 0 || tag == "Default" ? 0 : weight;

    private static void AddScore(OrderedDictionary<string, int> scores, string tag, int weight)
    {
        scores.TryGetValue(tag, out int score);
        scores[tag] = score + weight;
    }

    /// <summary>The first tag whose keywords match <paramref name="s"/> (whole words when <paramref name="complex"/>); empty when none does.</summary>
    public static string AnalyzeTexMatString(string s, bool complex) => AnalyzeTexMatSpan((s ?? "").AsSpan(), complex);

    /// <summary>
    /// The first tag whose keywords match an object's name (whole words when <paramref name="complex"/>), passing
    /// over "Water" unless a majority water name fills the name; "Default" when none does.
    /// </summary>
    public static string AnalyzeAndGetTag(string transformName, bool complex) => AnalyzeAndGetTagSpan((transformName ?? "").AsSpan(), complex);

    /// <summary>
    /// True when a keyword occurs in <paramref name="text"/>: anywhere (ordinal) when <paramref name="complex"/> is
    /// false, else only as a whole word, with no letter right before or after it.
    /// </summary>
    public static bool ContainsKeywordComplex(string text, IReadOnlyList<string> keywords, bool complex) =>
        ContainsKeywordComplex((text ?? "").AsSpan(), keywords, complex);

    /// <summary>
    /// True when one of <see cref="MajorityWaterNames"/> occurs in the name (ignoring case) and fills at least half
    /// of its letters; false for a name without letters.
    /// </summary>
    public static bool nameMajorityWater(string? inputName) => NameMajorityWater((inputName ?? "").AsSpan());

    /// <summary>True when the object's name holds one of <see cref="probablyNotWater"/> (case-sensitive).</summary>
    public static bool notWater(SceneObject t)
    {
        var name = t.Name ?? "";
        foreach (var part in probablyNotWater)
        {
            if (name.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static string AnalyzeTexMatSpan(ReadOnlySpan<char> s, bool complex)
    {
        for (int i = 0; i < tagKeywords.Count; i++)
        {
            var (tag, keywords) = tagKeywords.GetAt(i);
            if (ContainsKeywordComplex(s, keywords, complex))
            {
                return tag;
            }
        }
        return "";
    }

    private static string AnalyzeAndGetTagSpan(ReadOnlySpan<char> name, bool complex)
    {
        int majorityWater = -1;
        for (int i = 0; i < tagKeywords.Count; i++)
        {
            var (tag, keywords) = tagKeywords.GetAt(i);
            if (tag == WaterTag)
            {
                if (majorityWater < 0)
                {
                    majorityWater = NameMajorityWater(name) ? 1 : 0;
                }
                if (majorityWater == 0)
                {
                    continue;
                }
            }
            if (ContainsKeywordComplex(name, keywords, complex))
            {
                return tag;
            }
        }
        return "Default";
    }

    private static bool ContainsKeywordComplex(ReadOnlySpan<char> text, IReadOnlyList<string> keywords, bool complex)
    {
        for (int k = 0; k < keywords.Count; k++)
        {
            var keyword = keywords[k].AsSpan();
            if (!complex)
            {
                if (text.IndexOf(keyword, StringComparison.Ordinal) >= 0)
                {
                    return true;
                }
                continue;
            }
            int start = 0;
            while (start <= text.Length - keyword.Length)
            {
                int at = text[start..].IndexOf(keyword, StringComparison.Ordinal);
                if (at < 0)
                {
                    break;
                }
                at += start;
                int end = at + keyword.Length;
                if ((at == 0 || !char.IsLetter(text[at - 1])) && (end == text.Length || !char.IsLetter(text[end])))
                {
                    return true;
                }
                start = at + 1;
            }
        }
        return false;
    }

    private static bool NameMajorityWater(ReadOnlySpan<char> name)
    {
        int letters = 0;
        foreach (char c in name)
        {
            if (char.IsLetter(c))
            {
                letters++;
            }
        }
        if (letters == 0)
        {
            return false;
        }
        foreach (var word in MajorityWaterNames)
        {
            if (name.IndexOf(word, StringComparison.OrdinalIgnoreCase) >= 0 && word.Length / (float)letters >= 0.5f)
            {
                return true;
            }
        }
        return false;
    }

    // A lower-cased copy of `text` in the shared scratch buffer, valid until the next call.
    private static ReadOnlySpan<char> LowerInvariant(string text)
    {
        var buffer = ScratchFor(text.Length);
        int n = text.AsSpan().ToLowerInvariant(buffer);
        return buffer.AsSpan(0, n);
    }

    private static ReadOnlySpan<char> LowerCurrent(string text)
    {
        var buffer = ScratchFor(text.Length);
        int n = text.AsSpan().ToLower(buffer, CultureInfo.CurrentCulture);
        return buffer.AsSpan(0, n);
    }

    private static char[] ScratchFor(int length)
    {
        if (lowerScratch.Length < length)
        {
            lowerScratch = new char[Math.Max(length, lowerScratch.Length * 2)];
        }
        return lowerScratch;
    }
}
