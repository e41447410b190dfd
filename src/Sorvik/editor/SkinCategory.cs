using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// One category of a <see cref="SkinRandomizer"/>'s appearance draw (headgear, hair, a worn part): the chance
/// that a full draw fills it, its choices and the choices of other categories it rules out.
/// </summary>
public sealed class SkinCategory
{
    /// <summary>Chance that a full draw fills the category, compared with a uniform number in [0, 1]; exactly 1 marks an essential category.</summary>
    public float odds = 1f;

    /// <summary>The choices of the category, each the root of one part.</summary>
    public Transform?[]? objs = [];

    /// <summary>Choices of other categories that are switched off when this category received a choice.</summary>
    public Transform?[]? incompatible = [];
}
