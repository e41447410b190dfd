using Sorvik.Core;

namespace Sorvik.Ai;

/// <summary>
/// A unit's loadout kept by its <see cref="AI"/> once the loadout component is gone: collection number, skin id,
/// weapon id, team override index and walk behaviour. The battle save writes it; the clone, the take-over and the
/// zombie rise read it.
/// </summary>
public sealed class CacheSkinSelector
{
    /// <summary>Skin collection number.</summary>
    public int collectionNum;

    /// <summary>Skin id within the collection (the concrete skin after a real spawn).</summary>
    public int skinID;

    /// <summary>Weapon id code (index, global or collection code).</summary>
    public int wepID;

    /// <summary>Team override index: 0 keeps the skin's own team, 1 to 6 select Team1 to Team6.</summary>
    public int teamID;

    /// <summary>Walk behaviour. Default <see cref="AiEnums.WalkBehaviour.Moving"/>.</summary>
    public AiEnums.WalkBehaviour walkBehaviour = AiEnums.WalkBehaviour.Moving;

    public override string ToString() => $"collection {collectionNum}, skin {skinID}, weapon {wepID}, team {teamID}, {walkBehaviour}";
}
