using Sorvik.Engine.Audio;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Audio;

/// <summary>One row of the sound table: an identifier, its clip, level, loudness trim and mixer group.</summary>
public sealed class RealSound
{
    /// <summary>The sound identifier.</summary>
    public string name { get; set; } = "";

    /// <summary>Level in dB; 0..170 is used.</summary>
    public float dB { get; set; }

    /// <summary>Volume trim in dB; -6..6 is used.</summary>
    public float loudnessTrimDb { get; set; }

    /// <summary>Mixer group; GUN also marks gun sounds.</summary>
    public SoundGroup group { get; set; }

    /// <summary>The clip; null when its file could not be read.</summary>
    public AudioClip? sound { get; set; }

    /// <summary>The row's clip; logs "No sound: " with the row's name and returns null when it has none.</summary>
    public AudioClip? GetSound()
    {
        if (sound is null)
        {
            Log.Error("No sound: " + name);
        }
        return sound;
    }
}
