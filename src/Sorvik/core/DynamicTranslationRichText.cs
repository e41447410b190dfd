namespace Sorvik.Core;

/// <summary>
/// Companion of a rich-text label that localises every keyed text the label receives but keeps the label's
/// own font across language switches (its markup is styled for that font). See <see cref="DynamicTranslationBase"/>.
/// </summary>
public sealed class DynamicTranslationRichText : DynamicTranslationBase
{
}
