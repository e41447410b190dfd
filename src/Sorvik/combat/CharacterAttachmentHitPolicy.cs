using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat;

/// <summary>
/// The hit rules of a worn part (helmet, armour piece): whether the appearance draw chose it
/// (<see cref="selected"/>) and whether it was knocked off its wearer (<see cref="detached"/>). Appearance code
/// leaves detached parts alone. The hit rules themselves (a helmet or armour piece taking a hit) come with worn
/// attachments; this holds the marks.
/// </summary>
public sealed class CharacterAttachmentHitPolicy : Component
{
    /// <summary>The part was chosen by its unit's appearance draw and counts for the attachment hit rules.</summary>
    public bool selected;

    /// <summary>The part has come off its wearer; appearance draws, copies and resets skip it.</summary>
    public bool detached;

    /// <summary>Moved to another hierarchy (a skin bound onto a ragdoll); worn parts keep no anatomy or health link until they have hit rules, so nothing to refresh.</summary>
    public void RefreshAfterHierarchyTransfer()
    {
    }

    /// <summary>True when the choice carries a policy marked detached; false for a missing choice.</summary>
    public static bool IsDetachedChoice(Transform? choice)
    {
        if (choice == null)
        {
            return false;
        }
        var policy = choice!.SceneObject.GetComponent<CharacterAttachmentHitPolicy>();
        return policy is not null && policy.detached;
    }

    /// <summary>
    /// Marks a worn choice selected or not. A selected headgear or collider-bearing choice gets a policy when it
    /// has none; hair and facial hair are never selected. A missing choice is ignored.
    /// </summary>
    public static void SetSkinChoiceSelected(Transform? choice, bool selected)
    {
        if (choice == null)
        {
            return;
        }
        var o = choice!.SceneObject;
        var policy = o.GetComponent<CharacterAttachmentHitPolicy>();
        if (IsHair(o.Name))
        {
            if (policy is not null)
            {
                policy.selected = false;
            }
            return;
        }
        if (policy is null)
        {
            if (!selected || !(IsHeadgear(o.Name) || o.GetComponent<Collider>() is not null))
            {
                return;
            }
            policy = o.AddComponent<CharacterAttachmentHitPolicy>();
        }
        policy.selected = selected;
    }

    private static bool IsHeadgear(string name) =>
        name.Contains("headgear", StringComparison.OrdinalIgnoreCase)
        || name.Contains("helmet", StringComparison.OrdinalIgnoreCase)
        || name.Contains("hat", StringComparison.OrdinalIgnoreCase);

    private static bool IsHair(string name) =>
        name.Contains("hair", StringComparison.OrdinalIgnoreCase)
        || name.Contains("beard", StringComparison.OrdinalIgnoreCase)
        || name.Contains("moustache", StringComparison.OrdinalIgnoreCase)
        || name.Contains("mustache", StringComparison.OrdinalIgnoreCase);
}
