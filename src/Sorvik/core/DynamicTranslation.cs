namespace Sorvik.Core;

/// <summary>
/// Companion of a label that localises every keyed text the label receives and gives the label the current
/// language's font (or back its own when the language has none). See <see cref="DynamicTranslationBase"/>.
/// </summary>
public sealed class DynamicTranslation : DynamicTranslationBase
{
    /// <summary>Creates the companion; an empty label is not translated until it gets a text.</summary>
    public DynamicTranslation()
    {
        previous_text = "";
    }
}
