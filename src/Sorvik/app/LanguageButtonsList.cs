using Sorvik.Core;

namespace Sorvik.App;

/// <summary>Passes a finished language load on to <see cref="LanguageButtons"/>.</summary>
internal sealed class LanguageButtonsList : ILanguageList
{
    public void ReloadButtons(Localizer localizer) => LanguageButtons.ReloadButtonsStatic(localizer);
}
