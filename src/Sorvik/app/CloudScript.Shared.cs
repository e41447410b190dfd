using System.Globalization;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Cloud.Saves;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// The script's lines for mods (the shared saves' lines are in CloudScript.Saves.cs). Each presses what a player
/// would: the mod browser's type filter, a tile's detail view and its subscribe button; then it waits for the
/// outcome the player would see.
/// </summary>
public sealed partial class CloudScript
{
    private string sharedUuid = "";
    private int pagesTried;
    private int searchesBefore;
    private int messagesBefore;
    private bool leftForMenu;

    /// <summary>Mods the last mod search found; null before one ran.</summary>
    public int? ModSearchResults { get; private set; }

    private void EndSharedLine()
    {
        EndSavesLine();
        sharedUuid = "";
        pagesTried = 0;
        leftForMenu = false;
    }

    // How long a line may take: an await line names its own limit.
    private static double TimeoutOf(Line line) =>
        line.Kind is Kind.AwaitInstalled ? double.Parse(line.Words[2], CultureInfo.InvariantCulture) : LineTimeoutSeconds;

    private bool? RunSharedLine(Line line) => line.Kind switch
    {
        Kind.UploadSave => UploadSave(line),
        Kind.SearchSaves => SearchSaves(line),
        Kind.StoreSave => StoreSave(line),
        Kind.Vote => Vote(line),
        Kind.DeleteSave => DeleteSave(line),
        Kind.SearchMods => SearchMods(line),
        Kind.Subscribe or Kind.Unsubscribe => ChangeSubscription(line, line.Kind is Kind.Subscribe),
        _ => AwaitInstalled(line),
    };

    // search-mods LEVEL|LANGUAGE [COUNT]: the main menu's account button opens the mod browser when it is not shown
    // (its opening runs a search of the type shown); then the type filter is clicked (or, when that type is shown
    // already, the search asked for again); done when a search has ended since.
    private bool? SearchMods(Line line)
    {
        var panel = FireBaseModSearch.Active;
        bool shown = panel is not null && panel.SceneObject.ActiveInHierarchy;
        switch (phase)
        {
            case 0:
                if (shown)
                {
                    phase = 2;
                    return SearchMods(line);
                }
                if (SceneManager.IsLoading)
                {
                    return null;
                }
                if (SceneManager.ActiveLevelBuildIndex != SorvikScenes.MainMenu)
                {
                    return ReturnToMainMenu(line);
                }
                if (AccountView.instance?.button?.b is not { } account)
                {
                    return Fail(line, "the main menu has no account button");
                }
                if (!account.IsInteractable())
                {
                    return null; // the button takes input once the cloud client has started
                }
                searchesBefore = panel?.CompletedSearches ?? 0;
                account.Click();
                phase = 1;
                return null;
            case 1:
                if (!shown)
                {
                    return AccountView.instance?.logRegView is { ActiveInHierarchy: true }
                        ? Fail(line, "nobody is signed in: the account button opened the account forms, not the mod browser")
                        : Fail(line, "the account button did not open the mod browser");
                }
                // The guard unlocks the browser for a signed-in player, and the opening search has to end first.
                if (panel!.searching || panel.CompletedSearches <= searchesBefore)
                {
                    return null;
                }
                phase = 2;
                return SearchMods(line);
            case 2:
                if (!shown)
                {
                    return Fail(line, "the mod browser is not open");
                }
                if (panel!.searching)
                {
                    return null;
                }
                string type = line.Words[1].ToUpperInvariant();
                var toggle = panel.FindToggle(type);
                if (toggle is null)
                {
                    return Fail(line, $"the mod browser has no {type} filter");
                }
                searchesBefore = panel.CompletedSearches;
                if (toggle.IsOn && string.Equals(panel.mod_type, type, StringComparison.Ordinal))
                {
                    panel.ReSearchDB();
                }
                else
                {
                    toggle.IsOn = true;
                }
                phase = 3;
                return null;
            default:
                if (!shown)
                {
                    return Fail(line, "the mod browser was closed during the search");
                }
                if (panel!.searching || panel.CompletedSearches <= searchesBefore)
                {
                    return null;
                }
                int found = panel.ResultCount;
                ModSearchResults = found;
                if (line.Words.Length == 3 && found != int.Parse(line.Words[2], CultureInfo.InvariantCulture))
                {
                    return Fail(line, $"the mod search found {found} mods, not {line.Words[2]}");
                }
                return true;
        }
    }

    // From a map, the settings menu's main-menu button leads back (the settings button opens that menu first);
    // the line goes on once the main menu has loaded, within the line's time.
    private bool? ReturnToMainMenu(Line line)
    {
        if (leftForMenu)
        {
            return null; // the main menu is on its way (through the loading screen)
        }
        if (!SettingsSetup.active())
        {
            SettingsSetup.StaticOpen();
            return SettingsSetup.active() ? null : Fail(line, "the settings menu does not open on this map");
        }
        if (SettingsSetup.instance?.levelButton?.GetComponent<Button>() is not { } back || !back.SceneObject.ActiveInHierarchy
            || !back.IsInteractable())
        {
            return Fail(line, "the settings menu shows no main-menu button on this map");
        }
        back.Click();
        leftForMenu = true;
        return null;
    }

    private static bool Names(Dictionary<string, object?>? mod, string wanted) =>
        mod is not null && (TextOf(mod, "MOD_UUID") == wanted || TextOf(mod, "NAME") == wanted);

    private static string TextOf(Dictionary<string, object?> mod, string field) =>
        mod.TryGetValue(field, out var value) && value is not null ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "";

    // subscribe / unsubscribe MOD: the mod's tile (paging through the results) opens the detail view, whose
    // subscribe button changes the subscription; done when the change is no longer in flight.
    private bool? ChangeSubscription(Line line, bool subscribe)
    {
        string wanted = line.Words[1];
        switch (phase)
        {
            case 0:
                var panel = FireBaseModSearch.Active;
                if (panel is null)
                {
                    return Fail(line, "the mod browser is not open");
                }
                foreach (var tile in panel.Tiles)
                {
                    if (tile && Names(tile.mod, wanted))
                    {
                        tile.OpenLargeMod();
                        phase = 1;
                        return null;
                    }
                }
                if (++pagesTried >= Math.Max(1, panel.GetPageCount()))
                {
                    return Fail(line, $"no tile of the mod browser shows {wanted}");
                }
                panel.NextPage();
                return null;
            case 1:
                var view = ModBig.Active;
                if (view is null || !Names(view.mod, wanted))
                {
                    return Fail(line, $"the detail view does not show {wanted}");
                }
                // The button's state follows the subscriptions the sync has read: wait until it has read them.
                if (SubScribedMods.instance is not { gotmods: 4 } || SubScribedMods.processing.Length > 0)
                {
                    return null;
                }
                sharedUuid = TextOf(view.mod!, "MOD_UUID");
                messagesBefore = shownMessages.Count;
                if (SubScribedMods.owned_mods.Contains(sharedUuid) == subscribe)
                {
                    return true;
                }
                if (view.subButton is { } button)
                {
                    if (!button.IsInteractable())
                    {
                        return null;
                    }
                    button.Click();
                }
                else
                {
                    view.Subscribe_or_Unsubscribe();
                }
                phase = 2;
                return null;
            default:
                if (ModBig.Active is { updating_sub_state: true })
                {
                    return null;
                }
                if (SubScribedMods.owned_mods.Contains(sharedUuid) == subscribe)
                {
                    return true;
                }
                // A subscription the storage check refuses shows the refusal in the message window instead.
                string shown = shownMessages.Count > messagesBefore
                    ? ": " + MessageWindow.SanitizeDiagnostic(shownMessages[shownMessages.Count - 1])
                    : "";
                return Fail(line, subscribe ? $"the subscription of {wanted} was refused{shown}" : $"{wanted} is still subscribed{shown}");
        }
    }

    // await-installed MOD SECONDS: until the mod's download has ended: installed and recorded at the version of
    // its document passes; a download that ended otherwise, with no retry to come, fails with its row's text.
    private bool? AwaitInstalled(Line line)
    {
        string wanted = line.Words[1];
        string uuid = "";
        Dictionary<string, object?>? mod = null;
        foreach (var (id, document) in SubScribedMods.uuid_to_mod)
        {
            if (id == wanted || Names(document, wanted))
            {
                uuid = id;
                mod = document;
                break;
            }
        }
        if (mod is null)
        {
            // Once the sync has read the list and the documents, a mod it does not know will not come.
            if (SubScribedMods.instance is { gotmods: 4 } && SubScribedMods.processing.Length == 0)
            {
                if (SubScribedMods.uuid_to_mod.TryGetValue(wanted, out var missing) && missing is null)
                {
                    return Fail(line, $"the document of {wanted} could not be read");
                }
                if (!SubScribedMods.owned_mods.Contains(wanted))
                {
                    return Fail(line, $"{wanted} is not subscribed");
                }
            }
            return null;
        }
        if (!long.TryParse(TextOf(mod, "VERSION"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long version))
        {
            return Fail(line, $"the document of {wanted} has no whole VERSION ('{TextOf(mod, "VERSION")}')");
        }
        bool busy = SubScribedMods.mods_to_download.Contains(uuid) || SubScribedMods.instance is { activeDownloadUuid: var active } && active == uuid;
        if (busy)
        {
            return null;
        }
        if (Preferences.GetString(uuid + "_type").Length > 0 && Preferences.GetInt(uuid + "_version", -1) == version)
        {
            return true;
        }
        foreach (var outcome in ModDownloadLog.Outcomes)
        {
            if (outcome.Uuid == uuid && outcome.Result.Length > 0 && outcome.Result != "Done!")
            {
                return Fail(line, $"the download of {wanted} ended with: {outcome.Result}");
            }
        }
        return null;
    }
}
