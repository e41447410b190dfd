namespace Sorvik.Audio;

/// <summary>One ambient clip of a map.</summary>
public sealed class AudioClip_Volume
{
    /// <summary>Name of the generated clip ("ambience_meadow"); null or empty entries are skipped.</summary>
    public string? clip { get; set; }

    /// <summary>Authored volume, 0 to 1 (played at 70 % of it). Default 1.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Logarithmic roll-off up to <see cref="maxLinearDistance"/> instead of the ambience curve.</summary>
    public bool useLog { get; set; }

    /// <summary>Hearing distance in metres with <see cref="useLog"/>. Default 2800.</summary>
    public float maxLinearDistance { get; set; } = 2800f;
}
