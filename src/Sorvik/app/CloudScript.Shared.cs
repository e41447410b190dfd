using System.Globalization;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Cloud.Saves;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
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

    /// <summary>Mods the last mod search found; null before one ran.</summary>
    public int? ModSearchResults { get; private set; }

    private void EndSharedLine()
    {
        EndSavesLine();
        sharedUuid = "";
        pagesTried = 0;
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

    // search-mods LEVEL|LANGUAGE [COUNT]: the browser's type filter clicked (or, when that type is shown already, the
    // search asked for again); done when a search has ended since.
    private bool? SearchMods(Line line)
    {
        var panel = FireBaseModSearch.Active;
        if (panel is null)
        {
            return Fail(line, "the mod browser is not open");
        }
        if (phase == 0)
        {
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
            phase = 1;
            return null;
        }
        if (panel.searching || panel.CompletedSearches <= searchesBefore)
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
                sharedUuid = TextOf(view.mod!, "MOD_UUID");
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
                return SubScribedMods.owned_mods.Contains(sharedUuid) == subscribe
                    ? true
                    : Fail(line, subscribe ? $"{wanted} was not subscribed" : $"{wanted} is still subscribed");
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
        if (mod is null || !long.TryParse(TextOf(mod, "VERSION"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long version))
        {
            return null;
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
