using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The coalition record a converted unit keeps (its allied team and the teams it now treats as friends and
/// enemies), as the damage rules below the battle saves see it: the saves side, which stores and restores the
/// record, connects its one implementation to <see cref="ZivozuCoalitions.Source"/> when the game assembly loads.
/// Every argument is the unit's health component. Main thread only.
/// </summary>
public interface IZivozuCoalitions
{
    /// <summary>True when the unit carries a conversion record whose allied team is <paramref name="alliedTeam"/>.</summary>
    bool IsConvertedTo(Component health, AiEnums.Team alliedTeam);

    /// <summary>Refreshes the unit's stored coalition from its live friend and enemy sets when the record lacks one.</summary>
    void RefreshCoalition(Component health);

    /// <summary>Records a fresh conversion to <paramref name="team"/> on the unit and hides the band of the team it left.</summary>
    void MarkConverted(Component health, AiEnums.Team team, List<AiEnums.Team> friends, List<AiEnums.Team> enemies);
}

/// <summary>The link through which the damage rules reach the conversion records; without a source no unit counts as converted.</summary>
public static class ZivozuCoalitions
{
    /// <summary>The saves side's records, or none.</summary>
    public static IZivozuCoalitions? Source { get; set; }

    /// <inheritdoc cref="IZivozuCoalitions.IsConvertedTo"/>
    public static bool IsConvertedTo(Component health, AiEnums.Team alliedTeam) => Source is { } s && s.IsConvertedTo(health, alliedTeam);

    /// <inheritdoc cref="IZivozuCoalitions.RefreshCoalition"/>
    public static void RefreshCoalition(Component health) => Source?.RefreshCoalition(health);

    /// <inheritdoc cref="IZivozuCoalitions.MarkConverted"/>
    public static void MarkConverted(Component health, AiEnums.Team team, List<AiEnums.Team> friends, List<AiEnums.Team> enemies) =>
        Source?.MarkConverted(health, team, friends, enemies);
}
