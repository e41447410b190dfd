namespace Sorvik.Core;

/// <summary>How hits on a worn attachment are treated.</summary>
public enum CharacterAttachmentHitRole
{
    /// <summary>A hit on it is passed to the body part under it.</summary>
    Cosmetic = 0,

    /// <summary>It absorbs or reduces hits with its multiplier.</summary>
    Protective = 1,

    /// <summary>A hit on it concerns only itself.</summary>
    Independent = 2,
}
