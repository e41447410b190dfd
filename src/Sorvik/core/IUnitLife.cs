namespace Sorvik.Core;

/// <summary>
/// A unit's life as the layers below the unit AI see it: fire burning on a body asks whether its unit still lives
/// and with which voice it cries out.
/// </summary>
public interface IUnitLife
{
    /// <summary>True once the unit has died.</summary>
    bool HasDied { get; }

    /// <summary>The unit's voice kind for hurt and death cries.</summary>
    Death_Sound_Type DeathVoice { get; }
}
