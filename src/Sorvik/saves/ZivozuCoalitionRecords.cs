using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>The conversion records of <see cref="ZivozuConvertedActor"/>, for the damage rules below.</summary>
public sealed class ZivozuCoalitionRecords : IZivozuCoalitions
{
    /// <inheritdoc />
    public bool IsConvertedTo(Component health, AiEnums.Team alliedTeam) =>
        health.GetComponent<ZivozuConvertedActor>() is { } record && record && record.alliedTeam == alliedTeam;

    /// <inheritdoc />
    public void RefreshCoalition(Component health) => ZivozuConvertedActor.TryCapture(health as Health, out _);

    /// <inheritdoc />
    public void MarkConverted(Component health, AiEnums.Team team, List<AiEnums.Team> friends, List<AiEnums.Team> enemies) =>
        ZivozuConvertedActor.MarkConverted(health as Health, team, friends, enemies);
}
