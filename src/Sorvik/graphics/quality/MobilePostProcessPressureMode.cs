namespace Sorvik.Graphics.Quality;

/// <summary>How far memory pressure has cut post-processing on a native mobile runtime.</summary>
public enum MobilePostProcessPressureMode
{
    /// <summary>No cut: the selected look as the tier allows it.</summary>
    Normal = 0,

    /// <summary>Bloom, chromatic aberration and grain off on top of the tier's reduced copy; fast lights suspended.</summary>
    Reduced = 1,

    /// <summary>No post-processing: camera layers and the cavity effect switched off; fast lights suspended.</summary>
    Disabled = 2,
}
