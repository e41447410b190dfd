using System.Text;
using Sorvik.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.UI.Controller;

namespace Sorvik.App;

public sealed partial class PlainMapMenuPresenter
{
    /// <summary>Name prefix of a generated row; the record's position in the scan follows.</summary>
    public const string RowNamePrefix = "InstalledMap_";

    /// <summary>Switches off, unlinks and destroys every generated row, and releases the preview.</summary>
    internal void ClearRows()
    {
        ReleasePreview();
        foreach (var row in generatedRows)
        {
            if (row)
            {
                row.SceneObject.SetActive(false);
                Destroy(row.SceneObject);
            }
        }
        generatedRows.Clear();
        displayedMaps.Clear();
    }

    /// <summary>
    /// One row per record that may be shown (packages with code are skipped but keep their index in the row
    /// names), then the selection: the record at <paramref name="previousManifest"/> when it is still listed,
    /// else automatically the first that can load, else the first shown.
    /// </summary>
    internal void PopulateRows(IReadOnlyList<LegacyAssetMapCatalog.Map?> maps, string? previousManifest, float previousScroll)
    {
        LegacyAssetMapCatalog.Map? firstLoadable = null, firstShown = null, remembered = null;
        string cannotLoad = Localizer.Localize("$$bkm");
        for (int index = 0; index < maps.Count; index++)
        {
            var map = maps[index];
            if (map is null || map.ContainsCode)
            {
                continue;
            }
            mapCount++;
            firstShown ??= map;
            if (firstLoadable is null && map.CanLoad)
            {
                firstLoadable = map;
            }
            if (remembered is null && previousManifest is not null && string.Equals(map.ManifestPath, previousManifest, StringComparison.Ordinal))
            {
                remembered = map;
            }
            var row = rowTemplate!.Instantiate(listContent!.Transform);
            row.Name = RowNamePrefix + index;
            string label = DisplayText(map.Name, MaxDisplayedNameCharacters);
            if (!map.CanLoad)
            {
                label = cannotLoad + ": " + label;
            }
            var view = row.GetComponent<PlainMapMenuRowView>();
            if (view)
            {
                view!.Bind(label, listScroll);
            }
            else
            {
                Localizer.SetTextWithoutDynamicTranslation(row.GetComponentInChildren<Label>(includeInactive: true), label);
            }
            var button = row.GetComponent<Button>() ?? row.AddComponent<Button>();
            var record = map;
            button.OnClick.Set(() => SelectMap(record));
            row.SetActive(true);
            generatedRows.Add(button);
            displayedMaps.Add(map);
        }

        if (remembered is not null)
        {
            selectedMap = remembered;
        }
        else
        {
            selectionWasAutomatic = true;
            selectedMap = firstLoadable ?? firstShown;
        }
        LoadSelectedPreview(selectedMap);
        SetSelectionPresentation();
        UpdateCountText();
        UpdateRowNavigation();
        if (listScroll)
        {
            Canvas.ForceUpdateCanvases();
            listScroll!.StopMovement();
            listScroll.VerticalNormalizedPosition = remembered is not null ? previousScroll : 1f;
        }
    }

    /// <summary>Selection marks, the details text and the launch button for the current selection.</summary>
    internal void SetSelectionPresentation()
    {
        for (int i = 0; i < generatedRows.Count; i++)
        {
            var view = generatedRows[i] ? generatedRows[i].GetComponent<PlainMapMenuRowView>() : null;
            view?.SetSelected(ReferenceEquals(displayedMaps[i], selectedMap));
        }
        if (detailsText)
        {
            Localizer.SetTextWithoutDynamicTranslation(detailsText, DetailsFor(selectedMap));
        }
        if (launchButton)
        {
            launchButton!.SceneObject.SetActive(selectedMap is not null);
            // Without a shell level nothing could load the package: the button says so by being unavailable.
            launchButton.Interactable = selectedMap is { CanLoad: true } && !LoadLevel.loadingLevel && LegacyAssetMapLoader.HasShellLevel;
        }
    }

    /// <summary>Shows the count text only when the list failed or is empty.</summary>
    internal void UpdateCountText()
    {
        if (!countText)
        {
            return;
        }
        bool show = listFailed || mapCount == 0;
        countText!.SceneObject.SetActive(show);
        if (show)
        {
            Localizer.SetTextWithoutDynamicTranslation(countText,
                listFailed ? Localizer.Localize("$$unexpected_error") : Localizer.Format("$$found_mods", mapCount));
        }
    }

    /// <summary>
    /// Explicit neighbours: the installed tab leads down to the first row; rows lead up and down to each other
    /// (the tab above the first, the launch button below the last), left to the built-in tab and right to the
    /// launch button, which leads back left to the last row and up to the tab.
    /// </summary>
    internal void UpdateRowNavigation()
    {
        if (!modsTab)
        {
            return;
        }
        Button? first = generatedRows.Count > 0 ? generatedRows[0] : null;
        Button? last = generatedRows.Count > 0 ? generatedRows[^1] : null;
        modsTab!.Navigation = Sorvik.Engine.UI.Navigation.Explicit(up: getModsButton, down: first, left: officialTab, right: getModsButton);
        if (launchButton)
        {
            launchButton!.Navigation = Sorvik.Engine.UI.Navigation.Explicit(up: modsTab, left: (Selectable?)last ?? modsTab);
        }
        for (int i = 0; i < generatedRows.Count; i++)
        {
            generatedRows[i].Navigation = Sorvik.Engine.UI.Navigation.Explicit(
                up: i == 0 ? modsTab : generatedRows[i - 1],
                down: i == generatedRows.Count - 1 ? launchButton : generatedRows[i + 1],
                left: officialTab,
                right: launchButton);
        }
        ControllerUINav.LinkGeneratedRows(generatedRows, modsTab, launchButton);
    }

    /// <summary>
    /// The text as shown: empty for none; over <paramref name="limit"/> UTF-16 units it is cut there (one unit
    /// earlier rather than split a surrogate pair) and "…" added.
    /// </summary>
    internal static string DisplayText(string? value, int limit)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }
        if (value.Length <= limit)
        {
            return value;
        }
        int cut = limit > 0 && char.IsHighSurrogate(value[limit - 1]) ? limit - 1 : limit;
        return value[..cut] + "…";
    }

    private static string DetailsFor(LegacyAssetMapCatalog.Map? map)
    {
        if (map is null)
        {
            return "";
        }
        var text = new StringBuilder(DisplayText(map.Name, MaxDisplayedNameCharacters));
        if (!string.IsNullOrWhiteSpace(map.Author))
        {
            text.Append('\n').Append(DisplayText(map.Author, MaxDisplayedNameCharacters));
        }
        if (!string.IsNullOrWhiteSpace(map.Description))
        {
            text.Append("\n\n").Append(DisplayText(map.Description, MaxDisplayedDetailsCharacters));
        }
        if (!map.CanLoad && !string.IsNullOrWhiteSpace(map.Problem))
        {
            text.Append("\n\n").Append(DisplayText(map.Problem, MaxDisplayedDetailsCharacters));
        }
        return text.ToString();
    }
}
