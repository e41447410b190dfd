using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// A world sound handed out by <see cref="Sound"/>: a voice placed on an object. Each reuse of the voice gets
/// a new <see cref="playbackGeneration"/>, so holders of an old hand-out can tell their sound was recycled.
/// </summary>
public sealed class WorldSound : Component
{
    /// <summary>Changes each time the voice is handed out again; never 0 for a voice in use.</summary>
    public uint playbackGeneration { get; internal set; }

    /// <summary>True while the voice plays.</summary>
    public bool playing => selfSource is not null && selfSource.IsPlaying;

    /// <summary>The voice's own audio source.</summary>
    public AudioSource? selfSource { get; internal set; }
}
