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

    // Texture and material name → its tag and weight; emptied when it reaches its bound.
    private const int MaximumRememberedNames = 4096;
    private static readonly Dictionary<string, (string Tag, int Weight)> texMatTags = new(256, StringComparer.Ordinal);

    // The remembered names go with a runtime reset (registered here: the loader's static constructor is its own).
    private static readonly bool texMatTagsReset = RegisterTexMatTagsReset();

    private static bool RegisterTexMatTagsReset()
    {
        EngineRuntime.RegisterReset(static () => texMatTags.Clear());
        return true;
    }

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
                var (textureTag, textureWeight) = material?.MainTexture is { } texture ? TexMatTag(texture.Name ?? "") : ("", 0);
                var (materialTag, materialWeight) = TexMatTag(material?.Name ?? "");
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

    // The tag of a texture or material name, whole words (weight 2) else substrings (weight 1), remembered per name:
    // a map shares a few materials among all its objects.
    private static (string Tag, int Weight) TexMatTag(string name)
    {
        if (texMatTags.TryGetValue(name, out var known))
        {
            return known;
        }
        var lower = LowerInvariant(name);
        var tag = AnalyzeTexMatSpan(lower, true);
        int weight = 2;
        if (tag.Length == 0 || tag == "Default")
        {
            tag = AnalyzeTexMatSpan(lower, false);
            weight = 1;
        }
        if (texMatTags.Count >= MaximumRememberedNames)
        {
            texMatTags.Clear();
        }
        texMatTags[name] = (tag, weight);
        return (tag, weight);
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
        int matched = KeywordIndex.Match(s, complex);
        return matched == 0 ? "" : tagKeywords.GetAt(System.Numerics.BitOperations.TrailingZeroCount(matched)).Key;
    }

    private static string AnalyzeAndGetTagSpan(ReadOnlySpan<char> name, bool complex)
    {
        int matched = KeywordIndex.Match(name, complex);
        if ((matched & KeywordIndex.WaterBit) != 0 && !NameMajorityWater(name))
        {
            matched &= ~KeywordIndex.WaterBit;
        }
        return matched == 0 ? "Default" : tagKeywords.GetAt(System.Numerics.BitOperations.TrailingZeroCount(matched)).Key;
    }

    // The keyword table indexed for matching a text against every tag at once: bit i of a mask stands for the i-th
    // tag of the table, so the first matching tag is the lowest bit. Keywords are letters only, so a whole-word
    // occurrence is a whole run of letters, looked up as such; substrings are tried at each position against the
    // keywords beginning with that position's character.
    private static class KeywordIndex
    {
        public static readonly int WaterBit = 1 << tagKeywords.IndexOf(WaterTag);

        private static readonly Dictionary<string, int> wordMasks = BuildWordMasks();
        private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> words = wordMasks.GetAlternateLookup<ReadOnlySpan<char>>();
        private static readonly (string Keyword, int Mask)[][] byFirstLetter = BuildFirstLetters();

        public static int Match(ReadOnlySpan<char> text, bool complex) => complex ? MatchWords(text) : MatchSubstrings(text);

        private static int MatchWords(ReadOnlySpan<char> text)
        {
            int mask = 0;
            int i = 0;
            while (i < text.Length)
            {
                if (!char.IsLetter(text[i]))
                {
                    i++;
                    continue;
                }
                int start = i;
                while (i < text.Length && char.IsLetter(text[i]))
                {
                    i++;
                }
                if (words.TryGetValue(text[start..i], out int m))
                {
                    mask |= m;
                }
            }
            return mask;
        }

        private static int MatchSubstrings(ReadOnlySpan<char> text)
        {
            int mask = 0;
            for (int i = 0; i < text.Length; i++)
            {
                int c = text[i] - 'a';
                if ((uint)c >= (uint)byFirstLetter.Length)
                {
                    continue;
                }
                var rest = text[i..];
                foreach (var (keyword, m) in byFirstLetter[c])
                {
                    if ((mask & m) != m && rest.StartsWith(keyword, StringComparison.Ordinal))
                    {
                        mask |= m;
                    }
                }
            }
            return mask;
        }

        private static Dictionary<string, int> BuildWordMasks()
        {
            var masks = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int t = 0; t < tagKeywords.Count; t++)
            {
                foreach (var keyword in tagKeywords.GetAt(t).Value)
                {
                    if (keyword.Length == 0 || !keyword.All(c => c is >= 'a' and <= 'z'))
                    {
                        throw new InvalidOperationException($"The surface keyword '{keyword}' is not lower-case letters a to z.");
                    }
                    masks[keyword] = masks.GetValueOrDefault(keyword) | (1 << t);
                }
            }
            return masks;
        }

        private static (string, int)[][] BuildFirstLetters()
        {
            var buckets = new (string, int)[26][];
            for (int c = 0; c < 26; c++)
            {
                buckets[c] = wordMasks.Where(e => e.Key[0] == 'a' + c).Select(e => (e.Key, e.Value)).ToArray();
            }
            return buckets;
        }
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
