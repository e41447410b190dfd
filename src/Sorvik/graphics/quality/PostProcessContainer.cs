using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

/// <summary>One post-processing look of the catalogue: the name shown for it and its quality variants.</summary>
public sealed class PostProcessContainer
{
    /// <summary>The look's name as the settings page shows it (a "$$" key or plain text).</summary>
    public string effect_name = "";

    /// <summary>The variants, cheapest first; the first four can be selected.</summary>
    public PostProcessQuality[] qualities = [];
}

/// <summary>One quality variant of a look.</summary>
public sealed class PostProcessQuality
{
    /// <summary>The variant's name as the settings page shows it.</summary>
    public string quality_name = "";

    /// <summary>The variant's profile; null leaves the variant unusable (no post-processing).</summary>
    public PostProcessProfile? ppp;
}
