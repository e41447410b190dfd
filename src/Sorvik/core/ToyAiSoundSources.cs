using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>What the sound service asks about the emitter of a sound to pitch the toy army's computer-controlled units up.</summary>
public interface IToyAiSoundSources
{
    /// <summary>True while the toy-army cheat is applied.</summary>
    bool ToyArmyEnabled { get; }

    /// <summary>True when <paramref name="source"/> lies in the hierarchy of the soldier the player controls.</summary>
    bool IsControlledPlayer(Transform source);

    /// <summary>True when <paramref name="source"/> belongs to a computer-controlled unit (its weapon, its body, its corpse).</summary>
    bool HasAiSoundOwnership(Transform source);
}

/// <summary>The link through which the sound service reaches the units and cheats above it. Main thread only.</summary>
public static class ToyAiSoundSources
{
    /// <summary>The game's answers; none pitches nothing.</summary>
    public static IToyAiSoundSources? Sources { get; set; }
}
