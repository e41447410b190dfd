namespace Sorvik.Combat.Bodies;

/// <summary>
/// A set of decal looks to draw from (wound marks, burn marks). Least form: it holds no looks and the
/// <see cref="DecalPool"/> places nothing from it, until wound decals (wounds, blood, body splitting) fill both.
/// </summary>
public sealed class DecalCollection
{
    /// <summary>The collection's name, for logs.</summary>
    public string Name { get; init; } = "";
}
