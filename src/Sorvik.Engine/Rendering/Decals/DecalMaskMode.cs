namespace Sorvik.Engine.Rendering.Decals;

/// <summary>How a <see cref="DecalRenderer"/> reads its four mask-layer switches.</summary>
public enum DecalMaskMode
{
    /// <summary>Draws on every receiving surface except those on a masked layer.</summary>
    Exclude,
    /// <summary>Draws only on surfaces on a masked layer.</summary>
    Include,
}
