using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// Draws a random appearance for a skin visual: a body material and worn parts by category (some always
/// filled, others by chance, some ruling out others). A chosen part may carry its own randomizer, which draws
/// in turn, so randomizers form a tree through their choices; every walk over it visits each randomizer once.
/// Parts knocked off in battle (detached choices) are left alone by every operation. Choosing a part marks it
/// selected for the worn-attachment hit rules; switching it off unmarks it. Draws use the current random stream.
/// </summary>
public sealed partial class SkinRandomizer : Component
{
    /// <summary>The main body renderer that takes the drawn material, or none.</summary>
    public Renderer? skinRenderer;

    /// <summary>Further renderers that take the same material.</summary>
    public Renderer?[]? skinRenderers = [];

    /// <summary>The body materials to draw from; not empty when <see cref="skinRenderer"/> is set.</summary>
    public Material?[]? skins = [];

    /// <summary>The categories, in draw order.</summary>
    public SkinCategory?[]? items = [];

    /// <summary>Full draw: body material, every own choice off, then each category filled by its odds, incompatible choices switched off, and the nested randomizers of the remaining choices drawn.</summary>
    public void Randomize()
    {
        var walk = RentRandomizerSet();
        try
        {
            RandomizeTree(walk);
        }
        finally
        {
            Return(walk);
        }
    }

    /// <summary>Draws only the essential categories (odds exactly 1); the body material only when <paramref name="newSkin"/>. Nested randomizers are not drawn.</summary>
    public void RandomizeEssentialsOnly(bool newSkin)
    {
        var visited = RentRandomizerSet();
        var switchOff = RentList();
        try
        {
            if (newSkin)
            {
                DrawBodyMaterial();
            }
            ResetDirectChoices(visited);
            if (items is null)
            {
                return;
            }
            foreach (var category in items)
            {
                if (category is null || category.odds != 1f || !TryGetRandomAvailableChoice(category.objs, out var choice))
                {
                    continue;
                }
                Choose(choice!, category, switchOff, null);
            }
            visited.Clear();
            SwitchOff(switchOff, null, visited);
        }
        finally
        {
            Return(visited);
            Return(switchOff);
        }
    }

    /// <summary><see cref="skinRenderer"/> = the renderer on this randomizer's own object.</summary>
    public void grabRenderer() => skinRenderer = GetComponent<Renderer>();

    /// <summary>A uniformly drawn choice among those present and not detached; false with none when there is none.</summary>
    public static bool TryGetRandomAvailableChoice(Transform?[]? choices, out Transform? selected)
    {
        selected = null;
        if (choices is null)
        {
            return false;
        }
        int count = 0;
        foreach (var c in choices)
        {
            if (IsAvailable(c))
            {
                count++;
            }
        }
        if (count == 0)
        {
            return false;
        }
        int k = GameRandom.Range(0, count);
        foreach (var c in choices)
        {
            if (IsAvailable(c) && k-- == 0)
            {
                selected = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when the choice is present and not detached, <paramref name="boundary"/> is a strict ancestor of it, and
    /// every object from the choice up to (not including) the boundary is active.
    /// </summary>
    public static bool IsChoiceActiveBelowBoundary(Transform? choice, Transform? boundary)
    {
        if (!IsAvailable(choice) || boundary == null || ReferenceEquals(choice, boundary))
        {
            return false;
        }
        for (var t = choice; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, boundary))
            {
                return true;
            }
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return false;
    }

    private void RandomizeTree(HashSet<SkinRandomizer> walk)
    {
        if (!walk.Add(this))
        {
            return;
        }
        var visited = RentRandomizerSet();
        var chosen = RentList();
        var switchOff = RentList();
        try
        {
            DrawBodyMaterial();
            ResetDirectChoices(visited);
            if (items is not null)
            {
                foreach (var category in items)
                {
                    if (category is null)
                    {
                        continue;
                    }
                    float roll = GameRandom.Value;
                    if (category.odds >= roll && TryGetRandomAvailableChoice(category.objs, out var choice))
                    {
                        Choose(choice!, category, switchOff, chosen);
                    }
                }
            }
            visited.Clear();
            SwitchOff(switchOff, chosen, visited);
            foreach (var choice in chosen)
            {
                var nested = choice.SceneObject.GetComponent<SkinRandomizer>();
                if (nested is not null && !ReferenceEquals(nested, this))
                {
                    nested.RandomizeTree(walk);
                }
            }
        }
        finally
        {
            Return(visited);
            Return(chosen);
            Return(switchOff);
        }
    }

    private void DrawBodyMaterial()
    {
        if (skinRenderer == null || skins is not { Length: > 0 })
        {
            return;
        }
        var material = skins[GameRandom.Range(0, skins.Length)];
        skinRenderer!.SharedMaterial = material;
        if (skinRenderers is null)
        {
            return;
        }
        foreach (var r in skinRenderers)
        {
            if (r != null)
            {
                r!.SharedMaterial = material;
            }
        }
    }

    private static void Choose(Transform choice, SkinCategory category, List<Transform> switchOff, List<Transform>? chosen)
    {
        choice.SceneObject.SetActive(true);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        chosen?.Add(choice);
        if (category.incompatible is null)
        {
            return;
        }
        foreach (var other in category.incompatible)
        {
            if (other is not null)
            {
                switchOff.Add(other);
            }
        }
    }

    private static void SwitchOff(List<Transform> switchOff, List<Transform>? chosen, HashSet<SkinRandomizer> visited)
    {
        foreach (var entry in switchOff)
        {
            if (!IsAvailable(entry))
            {
                continue;
            }
            entry.SceneObject.SetActive(false);
            ClearChoiceSelectionTree(entry, visited);
            // The same part may be listed by two categories; it leaves the chosen list entirely.
            while (chosen is not null && chosen.Remove(entry))
            {
            }
        }
    }

    private static bool IsAvailable(Transform? choice) => choice != null && !CharacterAttachmentHitPolicy.IsDetachedChoice(choice);
}
