using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Audio;

/// <summary>
/// Loads the generated sound table ("audio/sounds.json") and decodes every clip it names once into memory. A clip
/// that is missing, damaged or not a WAV logs one error naming its file and rows, and those rows keep no clip
/// (they answer "No sound: " when played); every other sound plays.
/// </summary>
public static class SoundLibrary
{
    /// <summary>The table file inside the content folder.</summary>
    public const string TablePath = "audio/sounds.json";

    private static readonly object gate = new();
    private static Loaded? contentCache;

    /// <summary>The decoded table: rows and clips by clip name.</summary>
    public sealed record Loaded(RealSound[] Rows, IReadOnlyDictionary<string, AudioClip> Clips);

    /// <summary>A new sound table over the content folder's rows (clips shared, decoded once per process).</summary>
    public static SoundStore LoadContentTable()
    {
        var loaded = Content();
        var rows = new RealSound?[loaded.Rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = loaded.Rows[i];
            rows[i] = new RealSound { name = r.name, dB = r.dB, loudnessTrimDb = r.loudnessTrimDb, group = r.group, sound = r.sound };
        }
        return new SoundStore { sounds = rows };
    }

    /// <summary>A clip of the content folder by its name ("ambience_meadow"), or null (logged) when there is none.</summary>
    public static AudioClip? GetClip(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return null;
        }
        if (Content().Clips.TryGetValue(clipName, out var clip))
        {
            return clip;
        }
        Log.Error("No sound clip named '" + clipName + "'.");
        return null;
    }

    private static Loaded Content()
    {
        lock (gate)
        {
            if (contentCache is not null)
            {
                return contentCache;
            }
            if (!ContentFolder.Exists)
            {
                Log.Error("The content folder was not found; the game runs without sounds.");
                return contentCache = new Loaded(Array.Empty<RealSound>(), new Dictionary<string, AudioClip>());
            }
            return contentCache = Load(ContentFolder.ReadFile);
        }
    }

    /// <summary>Reads a table and its clips through <paramref name="read"/> (relative path to bytes; throws when it cannot).</summary>
    public static Loaded Load(Func<string, byte[]> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var rows = new List<RealSound>();
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(read(TablePath));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"The sound table '{TablePath}' could not be read: {e.Message}");
            return new Loaded(Array.Empty<RealSound>(), clips);
        }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("sounds", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"The sound table '{TablePath}' has no \"sounds\" list.");
                return new Loaded(Array.Empty<RealSound>(), clips);
            }
            foreach (var e in list.EnumerateArray())
            {
                var row = ReadRow(e);
                if (row is null)
                {
                    Log.Error($"A row of the sound table '{TablePath}' is malformed and was skipped.");
                    continue;
                }
                string file = e.GetProperty("clip").GetString()!;
                row.sound = LoadClip(read, file, row.name, clips, failed);
                rows.Add(row);
            }
        }
        return new Loaded(rows.ToArray(), clips);
    }

    private static RealSound? ReadRow(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("clip", out var clip) || clip.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("dB", out var db) || !db.TryGetSingle(out float level))
        {
            return null;
        }
        float trim = e.TryGetProperty("trim", out var t) && t.TryGetSingle(out float tv) ? tv : 0f;
        var group = e.TryGetProperty("group", out var g) && g.ValueKind == JsonValueKind.String
            && Enum.TryParse<SoundGroup>(g.GetString(), ignoreCase: false, out var parsed) ? parsed : SoundGroup.SFX;
        return new RealSound { name = name.GetString()!, dB = level, loudnessTrimDb = trim, group = group };
    }

    private static AudioClip? LoadClip(Func<string, byte[]> read, string file, string rowName, Dictionary<string, AudioClip> clips,
        HashSet<string> failed)
    {
        string clipName = Path.GetFileNameWithoutExtension(file);
        if (clips.TryGetValue(clipName, out var known))
        {
            return known;
        }
        if (failed.Contains(file))
        {
            return null;
        }
        try
        {
            var clip = WavDecoder.Decode(clipName, read(file));
            clips[clipName] = clip;
            return clip;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            failed.Add(file);
            Log.Error($"Sound clip '{file}' (row '{rowName}') could not be loaded: {e.Message}");
            return null;
        }
    }
}
