namespace Sorvik.Core;

/// <summary>The language buttons of the settings pages, which <see cref="Localizer"/> refills once it has loaded its languages.</summary>
public interface ILanguageList
{
    /// <summary>Rebuilds the buttons from <paramref name="localizer"/>'s languages.</summary>
    void ReloadButtons(Localizer localizer);
}
