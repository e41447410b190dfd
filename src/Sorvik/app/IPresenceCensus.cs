using Sorvik.Ai;
using Sorvik.Core;

namespace Sorvik.App;

/// <summary>The unit counts rich presence shows. Main thread only.</summary>
public interface IPresenceCensus
{
    /// <summary>Registered units.</summary>
    int RegisteredActorCount { get; }

    /// <summary>Teams with at least one registered unit.</summary>
    int PopulatedTeamCount { get; }

    /// <summary>Era bands of the registered units.</summary>
    SorvikEraBands RegisteredEraBands { get; }
}

/// <summary>The counts of the unit registry (<see cref="AiRegister"/>).</summary>
public sealed class RegistryCensus : IPresenceCensus
{
    /// <summary>The one instance.</summary>
    public static readonly RegistryCensus Instance = new();

    private RegistryCensus()
    {
    }

    /// <inheritdoc />
    public int RegisteredActorCount => AiRegister.RegisteredActorCount;

    /// <inheritdoc />
    public int PopulatedTeamCount => AiRegister.PopulatedTeamCount;

    /// <inheritdoc />
    public SorvikEraBands RegisteredEraBands => AiRegister.RegisteredEraBands;
}
