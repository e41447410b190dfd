using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.App;

/// <summary>The community-invite button: opens the invite link, which the remote sheet's "DISCORD_URL" may replace.</summary>
public sealed class OpenDiscord : Component
{
    /// <summary>The sheet key whose value replaces the invite link.</summary>
    public const string SheetKey = "DISCORD_URL";

    /// <summary>The community invite link. Default "https://discord.gg/sorvik".</summary>
    public string discord_link { get; set; } = "https://discord.gg/sorvik";

    /// <summary>Takes the sheet's invite link when the remote sheet gave a table, then opens the link.</summary>
    public void OpenDiscordInvite() =>
        OpenDiscordInvite(GoogleSheetLoader.succesful_fetch ? GoogleSheetLoader.fetched_data : null);

    /// <summary>Takes the invite link of <paramref name="sheet"/> (none, or one without the key, keeps the link), then opens the link.</summary>
    public void OpenDiscordInvite(IReadOnlyDictionary<string, string>? sheet)
    {
        if (sheet is not null && sheet.TryGetValue(SheetKey, out var fromSheet))
        {
            // The sheet comes from outside: a value that is not a web link does not replace a working one.
            if (Links.TryParse(fromSheet, out _))
            {
                discord_link = fromSheet.Trim();
            }
            else
            {
                Log.Warning("The remote sheet's " + SheetKey + " is not a web link; the configured invite link is kept.");
            }
        }
        Links.Open(discord_link);
    }
}
