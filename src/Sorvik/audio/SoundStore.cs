using Sorvik.Engine.Audio;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Audio;

/// <summary>The sound table: every identifier's clip, level and group. Rows added at run time are appended.</summary>
public sealed class SoundStore
{
    /// <summary>The rows, in table order; may be replaced by a longer copy when a row is added.</summary>
    public RealSound?[]? sounds { get; set; }

    /// <summary>
    /// Adds a row for <paramref name="ac"/> under <paramref name="n"/> and returns the identifier to play it by: the
    /// existing row's name when the clip is already registered or the name is taken (with a warning), the empty
    /// string without a clip or name.
    /// </summary>
    public string AddSound(string? n, float db, SoundGroup g, AudioClip? ac)
    {
        if (ac is null || string.IsNullOrWhiteSpace(n))
        {
            return "";
        }
        var rows = sounds ??= Array.Empty<RealSound?>();
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is { } row && ReferenceEquals(row.sound, ac))
            {
                return row.name;
            }
        }
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is { } row && string.Equals(row.name, n, StringComparison.Ordinal))
            {
                Log.Warning("Sound id already exists with a different clip: " + n);
                return row.name;
            }
        }
        var grown = new RealSound?[rows.Length + 1];
        Array.Copy(rows, grown, rows.Length);
        grown[^1] = new RealSound { name = n, sound = ac, dB = float.IsFinite(db) ? Math.Clamp(db, 0f, 170f) : 0f, group = g };
        sounds = grown;
        return n;
    }
}
