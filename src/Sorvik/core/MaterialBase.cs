using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Surface kinds of hit objects, which pick impact effects, sounds and what a sight line passes through, and the
/// kind-to-effect table read from the ballistic settings' material list on first use. Main thread only.
/// </summary>
public static class MaterialBase
{
    /// <summary>
    /// A surface kind. <see cref="Invisible"/>, <see cref="Water"/>, <see cref="Glass"/> and <see cref="BulletWhiz"/>
    /// do not block sight. Values are stored with skins and props: never renumber them.
    /// </summary>
    public enum MaterialName
    {
        Default = 0,
        Invisible = 1,
        Flesh = 2,
        Dirt = 3,
        Metal = 4,
        Stone = 5,
        Water = 6,
        Wood = 7,
        Glass = 8,
        BulletWhiz = 9,
        Flesh_Yellow = 10,
        Flesh_Green = 11,
        Fabric = 12,
        Plastic = 13,
    }

    /// <summary>Kind → its tag, filled once from the ballistic settings' material list.</summary>
    public static readonly Dictionary<MaterialName, MaterialTag> matches = new();

    /// <summary>True once <see cref="matches"/> has been filled.</summary>
    public static bool match_ready { get; private set; }

    /// <summary>Where the kind-to-effect table is read from: the ballistic settings. Connected when the game assembly loads.</summary>
    public static ISurfaceMaterialSource MaterialSource { get; set; } = null!;

    static MaterialBase()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            matches.Clear();
            match_ready = false;
        });
    }

    /// <summary>The impact-effect template of a kind: its tag's, else the <see cref="MaterialName.Default"/> tag's, else none.</summary>
    public static ObjectTemplate? match(MaterialName kind)
    {
        if (!match_ready)
        {
            var list = MaterialSource.MaterialList;
            if (list is not null)
            {
                for (int i = 0; i < list.mats.Count; i++)
                {
                    var tag = list.mats[i];
                    if (tag is not null)
                    {
                        // A later tag of the same kind replaces an earlier one.
                        matches[tag.matName] = tag;
                    }
                }
            }
            match_ready = true;
        }
        if (matches.TryGetValue(kind, out var found))
        {
            return getFX(found);
        }
        return matches.TryGetValue(MaterialName.Default, out var fallback) ? getFX(fallback) : null;
    }

    /// <summary>The effect of a tag; none for a missing tag.</summary>
    public static ObjectTemplate? getFX(MaterialTag? tag) => tag?.getFX();
}
