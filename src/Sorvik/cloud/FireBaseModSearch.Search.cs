using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud;

public sealed partial class FireBaseModSearch
{
    /// <summary>The failure of a search on a platform without mod downloads.</summary>
    public const string UnsupportedPlatformError = "The current platform does not support downloadable mods.";

    /// <summary>The failure of a search whose answer is not a list.</summary>
    public const string InvalidResponseError = "The mod service returned an invalid response.";

    /// <summary>Seconds of age that cost one point of hot score (an hour costs 0.08).</summary>
    public const double HotScoreSecondsPerPoint = 45000.0;

    /// <summary>
    /// Starts a search for the current type and time filter (the answer is applied later). While a search runs it
    /// is only remembered and runs once the current one ends; a type other than "LEVEL" or "LANGUAGE" searches
    /// nothing. Failures go to the error queue; the previous results stay.
    /// </summary>
    public void ReSearchDB()
    {
        if (searching)
        {
            searchAgain = true;
            return;
        }
        if (!string.Equals(mod_type, LevelType, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(mod_type, LanguageType, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        string requestedModType = mod_type.ToUpperInvariant();
        string requestedTimeFilter = n_ts;
        time_stamp = GetTimeStampForFilter(requestedTimeFilter);
        int generation = ++searchGeneration;
        Lock(true);
        _ = RunSearch(generation, requestedModType, requestedTimeFilter);
    }

    private async Task RunSearch(int generation, string requestedModType, string requestedTimeFilter)
    {
        try
        {
            string query = SerializeJson(BuildModQuery(requestedModType, time_stamp));
            PlayerNotices.Windows?.DisplayUntil(QueryingText, null);
            string? answer = await FireBaseInitializer.DBSearch(query);
            if (string.IsNullOrWhiteSpace(answer))
            {
                FireBaseInitializer.errors.Add("$$fail: " + Localizer.Format("$$found_mods", 0));
            }
            else
            {
                await ApplySearchResponse(answer, generation, requestedModType, requestedTimeFilter);
            }
        }
        catch (Exception e)
        {
            FireBaseInitializer.errors.Add("$$fail $$mods");
            FireBaseInitializer.errors.Add(FireBaseInitializer.ErrorInterpreter(e));
            Log.Warning("Mod browser search failed: " + e.Message);
        }
        finally
        {
            FinishSearch(generation, requestedModType, requestedTimeFilter);
        }
    }

    private void FinishSearch(int generation, string requestedModType, string requestedTimeFilter)
    {
        if (IsDestroyed || searchGeneration != generation)
        {
            return;
        }
        CloseQueryingStatus();
        Lock(false);
        CompletedSearches++;
        if (IsActiveAndEnabled
            && (!string.Equals(mod_type, requestedModType, StringComparison.Ordinal)
                || !string.Equals(n_ts, requestedTimeFilter, StringComparison.Ordinal)
                || searchAgain))
        {
            searchAgain = false;
            ReSearchDB();
        }
    }

    /// <summary>
    /// The structured query on "MOD" for one type: visible, published, and when <paramref name="requestedTimeStamp"/>
    /// is not empty, published at or after it.
    /// </summary>
    public static Dictionary<string, object?> BuildModQuery(string requestedModType, string? requestedTimeStamp)
    {
        var filters = new List<object?>
        {
            BuildFieldFilter("TYPE", "EQUAL", "stringValue", requestedModType),
            BuildFieldFilter("VISIBLE", "EQUAL", "booleanValue", true),
            BuildFieldFilter("PUBLISHED", "EQUAL", "booleanValue", true),
        };
        if (!string.IsNullOrEmpty(requestedTimeStamp))
        {
            filters.Add(BuildFieldFilter("PUBLISH_DATE", "GREATER_THAN_OR_EQUAL", "timestampValue", requestedTimeStamp));
        }
        return new Dictionary<string, object?>
        {
            ["structuredQuery"] = new Dictionary<string, object?>
            {
                ["from"] = new List<object?> { new Dictionary<string, object?> { ["collectionId"] = "MOD" } },
                ["where"] = new Dictionary<string, object?>
                {
                    ["compositeFilter"] = new Dictionary<string, object?>
                    {
                        ["op"] = "AND",
                        ["filters"] = filters,
                    },
                },
                ["orderBy"] = new List<object?>(),
            },
        };
    }

    /// <summary>One field filter: {"fieldFilter": {"field": {"fieldPath": field}, "op": operation, "value": {valueType: value}}}.</summary>
    public static Dictionary<string, object?> BuildFieldFilter(string field, string operation, string valueType, object? value) => new()
    {
        ["fieldFilter"] = new Dictionary<string, object?>
        {
            ["field"] = new Dictionary<string, object?> { ["fieldPath"] = field },
            ["op"] = operation,
            ["value"] = new Dictionary<string, object?> { [valueType] = value },
        },
    };

    /// <summary>
    /// Reads a query answer into the panel: every usable mod with its author's profile (read once per author for
    /// the panel's life) and its rating, in answer order; then sorts and shows the first page. A search that stops
    /// being current on the way changes nothing.
    /// </summary>
    /// <exception cref="NotSupportedException">This platform has no mod downloads.</exception>
    /// <exception cref="InvalidDataException">The answer is not a list.</exception>
    public async Task ApplySearchResponse(string? response, int generation, string requestedModType, string requestedTimeFilter)
    {
        string platformField = GetPlatformDownloadField();
        if (platformField.Length == 0)
        {
            throw new NotSupportedException(UnsupportedPlatformError);
        }
        if (!FirebaseHelper.TryParseJson(response, out object? parsed) || parsed is not IList answer)
        {
            throw new InvalidDataException(InvalidResponseError);
        }
        var ratings = new Dictionary<string, ModRating>(StringComparer.Ordinal);
        var mods = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        var results = new List<ModRating>();
        if (!IsSearchCurrent(generation, requestedModType, requestedTimeFilter))
        {
            return;
        }
        for (int i = 0; i < answer.Count; i++)
        {
            if (!IsSearchCurrent(generation, requestedModType, requestedTimeFilter))
            {
                return;
            }
            if (answer[i] is not IDictionary<string, object?> element)
            {
                continue;
            }
            var mod = FirebaseHelper.FlattenFirebaseResponse(element);
            if (!TryReadMod(mod, platformField, requestedModType, out string modUuid, out string authorUuid, out var rating))
            {
                continue;
            }
            if (!author_uuid_to_dict.TryGetValue(authorUuid, out var author))
            {
                author = await FireBaseInitializer.GetProfileOther(authorUuid) ?? CreateUnknownAuthor(authorUuid);
                if (!IsSearchCurrent(generation, requestedModType, requestedTimeFilter))
                {
                    return;
                }
                author_uuid_to_dict[authorUuid] = author;
            }
            if (!author.TryGetValue("NAME", out object? name) || string.IsNullOrWhiteSpace(TextOf(name)))
            {
                author["NAME"] = authorUuid;
            }
            mod["AUTHOR"] = author;
            mods[modUuid] = mod;
            ratings[modUuid] = rating!;
            results.Add(rating!);
        }
        if (!IsSearchCurrent(generation, requestedModType, requestedTimeFilter))
        {
            return;
        }
        uuid_to_rating = ratings;
        mod_uuid_to_dict = mods;
        mr_search_results = results;
        var windows = PlayerNotices.Windows;
        if (windows != null && windows.IsReady)
        {
            windows.Display("$$suc\n" + Localizer.Format("$$found_mods", mods.Count));
        }
        Resort();
    }

    /// <summary>
    /// Whether a search with these values still applies: the panel is alive, active and enabled, no newer search
    /// or enabling came since, and the type and time filter are still those it searched for.
    /// </summary>
    public bool IsSearchCurrent(int generation, string requestedModType, string requestedTimeFilter) =>
        !IsDestroyed && IsActiveAndEnabled && generation == searchGeneration
        && string.Equals(requestedModType, mod_type, StringComparison.Ordinal)
        && string.Equals(requestedTimeFilter, n_ts, StringComparison.Ordinal);

    /// <summary>
    /// Accepts one flattened "MOD" document as a listed mod: a supported type equal to
    /// <paramref name="requestedModType"/>, a download for this platform, a uuid, author, name and type, a version of
    /// at least 0, whole vote counts and an update date. An accepted record gets its text fields, an empty tag list
    /// when it has none, and a rating (negative counts read as 0). A refused one leaves both ids empty and no rating.
    /// </summary>
    public static bool TryReadMod(Dictionary<string, object?>? modItem, string? platformField, string requestedModType,
        out string modUuid, out string authorUuid, out ModRating? rating)
    {
        modUuid = "";
        authorUuid = "";
        rating = null;
        if (modItem is null || !SubScribedMods.IsSupportedDownload(modItem))
        {
            return false;
        }
        if (string.IsNullOrEmpty(platformField) || !HasText(modItem, platformField))
        {
            return false;
        }
        if (!HasText(modItem, "MOD_UUID") || !HasText(modItem, "AUTHOR") || !HasText(modItem, "NAME") || !HasText(modItem, "TYPE"))
        {
            return false;
        }
        if (!TryReadInt(modItem, "VERSION", out int version) || version < 0)
        {
            return false;
        }
        if (!TryReadInt(modItem, "RATING_UP", out int up) || !TryReadInt(modItem, "RATING_DOWN", out int down))
        {
            return false;
        }
        if (!modItem.TryGetValue("UPDATE_DATE", out object? updated)
            || !string.Equals(TextOf(modItem["TYPE"]).Trim(), requestedModType, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        DateTime updateDate;
        if (updated is DateTime when)
        {
            updateDate = when;
        }
        else if (updated is string text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
        {
            updateDate = parsed.UtcDateTime;
        }
        else
        {
            return false;
        }

        modUuid = TextOf(modItem["MOD_UUID"]);
        authorUuid = TextOf(modItem["AUTHOR"]);
        EnsureStringField(modItem, "DESC");
        EnsureStringField(modItem, "KEYIMAGE");
        EnsureStringField(modItem, "IMAGE1");
        EnsureStringField(modItem, "IMAGE2");
        EnsureStringField(modItem, "IMAGE3");
        if (!modItem.TryGetValue("TAGS", out object? tags) || tags is not IList)
        {
            modItem["TAGS"] = new List<object?>();
        }
        var read = new ModRating
        {
            mod_uuid = modUuid,
            up = Math.Max(up, 0),
            down = Math.Max(down, 0),
            update_timestamp = ToUnixSeconds(updateDate),
        };
        read.total = read.up + read.down;
        read.ratio = read.total == 0 ? 1f : (float)read.up / read.total;
        read.hot_relevency = HotScoreStatic(read.up, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - read.update_timestamp);
        rating = read;
        return true;
    }

    /// <summary>Puts an empty text under <paramref name="field"/> when it is missing or none.</summary>
    public static void EnsureStringField(Dictionary<string, object?> values, string field)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (!values.TryGetValue(field, out object? value) || value is null)
        {
            values[field] = "";
        }
    }

    /// <summary>
    /// The hot score: log10 of the up votes (at least 1, so never negative) less one point per 45,000 s of age.
    /// </summary>
    public static float HotScoreStatic(double upTimesRatio, double secondsSinceUpdate) =>
        (float)(Math.Log10(Math.Max(upTimesRatio, 1.0)) - secondsSinceUpdate / HotScoreSecondsPerPoint);

    /// <summary>The profile shown for an author whose own cannot be read: named by the uid.</summary>
    public static Dictionary<string, object?> CreateUnknownAuthor(string authorUuid) => new()
    {
        ["DESCRIPTION"] = "UNKNOWN " + authorUuid,
        ["IMAGE"] = "",
        ["JOIN_TIME"] = 0L,
        ["NAME"] = authorUuid,
        ["SUBSCRIPTIONS"] = new List<object?>(),
        ["UPLOADS"] = new List<object?>(),
    };

    /// <summary>The "MOD" field holding this platform's download location; empty where mods are not supported.</summary>
    public static string GetPlatformDownloadField() => ModStorage.GetPlatformDownloadField();

    /// <summary>
    /// The lower publish-date bound of a time filter: now less 1, 7, 30 or 365 days for "DAY", "WEEK", "MONTH" and
    /// "YEAR", in UTC as "yyyy-MM-ddTHH:mm:ssZ"; empty (no bound) for any other filter.
    /// </summary>
    public static string GetTimeStampForFilter(string? filter)
    {
        int days = filter switch
        {
            "DAY" => 1,
            "WEEK" => 7,
            "MONTH" => 30,
            "YEAR" => 365,
            _ => 0,
        };
        return days == 0
            ? ""
            : DateTime.UtcNow.AddDays(-days).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
    }

    private static bool HasText(Dictionary<string, object?> values, string field) =>
        values.TryGetValue(field, out object? value) && value is not null && !string.IsNullOrWhiteSpace(TextOf(value));

    private static bool TryReadInt(Dictionary<string, object?> values, string field, out int result)
    {
        result = 0;
        return values.TryGetValue(field, out object? value) && value is not null
            && int.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
    }

    private static long ToUnixSeconds(DateTime when)
    {
        var utc = when.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(when, DateTimeKind.Utc) : when.ToUniversalTime();
        return new DateTimeOffset(utc).ToUnixTimeSeconds();
    }

    // The text form of a plain value as it reads in the document: numbers and booleans invariant.
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>A tree of plain values (maps keyed by text, lists, texts, numbers, booleans, none) as compact JSON.</summary>
    public static string SerializeJson(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteJson(writer, value);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteJson(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int whole:
                writer.WriteNumberValue(whole);
                break;
            case long whole:
                writer.WriteNumberValue(whole);
                break;
            case double real:
                writer.WriteNumberValue(real);
                break;
            case IDictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (var (name, member) in map)
                {
                    writer.WritePropertyName(name);
                    WriteJson(writer, member);
                }
                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteJson(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(TextOf(value));
                break;
        }
    }
}
