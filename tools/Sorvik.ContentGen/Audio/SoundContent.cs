/*
 * Renders the game's clips one after another, packs them as WAV bytes into the caller's dictionary
 * and ends with a JSON table that describes them. The local function Add is the single path for a
 * clip: it encodes the samples, stores them under a path built from the name and appends a Row to
 * a list. The table is written from that list, so a clip has to be added before the JSON part
 * starts or it will be missing from the table.
 */
using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Audio;

/// <summary>Writes every generated clip under "audio/" and the sound table "audio/sounds.json".</summary>
internal static class SoundContent
{
    /// <summary>
    /// One entry of the sound table; Clip holds the same path that keys the WAV bytes in the
    /// dictionary, which ties the two together.
    /// </summary>
    private sealed record Row(string Name, string Clip, double Db, double Trim, string Group);

    public static void AddTo(SortedDictionary<string, byte[]> files)
    {
        var rows = new List<Row>();
        // The two levels are independent: peak scales the samples inside the WAV, while db leaves
        // the audio alone and only reaches the table. A clip with peak 0.6 and 108 dB is therefore
        // stored quieter than one with 0.8 and 92 dB.
        void Add(string name, double[] samples, double db, string group, double peak = 0.89, double trim = 0)
        {
            string path = "audio/" + name + ".wav";
            // Names must be unique: a repeated one would replace the earlier WAV here without an
            // error, yet leave two rows pointing at the same path.
            files[path] = WavWriter.Write(samples, peak);
            rows.Add(new Row(name, path, db, trim, group));
        }
        foreach (var f in GunSounds.Families)
        {
            for (int v = 0; v < 3; v++)
            {
                Add($"{f.Id}_{v}", GunSounds.Shot(f, v), f.Db, "GUN");
            }
        }
        for (int i = 0; i < GunSounds.Actions.Length; i++)
        {
            var (id, clicks) = GunSounds.Actions[i];
            Add(id, GunSounds.Action(clicks, i), 72, "SFX", 0.7);
        }
        foreach (var s in HitSounds.Surfaces)
        {
            for (int v = 0; v < 2; v++)
            {
                Add($"{s.Id}_{v}", HitSounds.Impact(s, v), 96, "SFX", 0.8);
            }
        }
        for (int v = 1; v <= DebrisSounds.WoodBreakCount; v++)
        {
            // Clip names count from 1 but the generator counts from 0, so wood_break_1 comes from
            // WoodBreak(0).
            Add("wood_break_" + v, DebrisSounds.WoodBreak(v - 1), 98, "SFX", 0.82);
        }
        Add("metalImpact", DebrisSounds.MetalImpact(), 94, "SFX", 0.78);
        Add("defaultImpact", DebrisSounds.DefaultImpact(), 90, "SFX", 0.8);
        for (int i = 1; i <= 5; i++)
        {
            // Here the generator takes the 1-based number unshifted, unlike the wood breaks above.
            Add("ricochet_" + i, HitSounds.Ricochet(i), 108, "SFX", 0.6);
        }
        for (int v = 0; v < 3; v++)
        {
            Add("blade_swing_" + v, HitSounds.Swing(v), 80, "SFX", 0.6);
        }
        foreach (var m in new[] { "flesh", "metal", "wood" })
        {
            for (int v = 0; v < 2; v++)
            {
                Add($"blade_hit_{m}_{v}", HitSounds.BladeHit(m, v), 92, "SFX", 0.8);
            }
        }
        for (int v = 1; v <= 2; v++)
        {
            Add("armor_break_" + v, HitSounds.ArmorBreak(v - 1), 100, "SFX", 0.85);
        }
        // The numbers are how many normal and extreme cries each kind gets, so zombies have four
        // and two. Cry adds the variant to its random seed, which makes the takes differ; for
        // zombies it also sets the tremble, from 9 Hz at variant 0 to 18 Hz at variant 3.
        foreach (var (kind, normal, extreme) in new[] { ("male", 4, 6), ("female", 4, 6), ("zombie", 4, 2) })
        {
            for (int v = 0; v < normal; v++)
            {
                Add($"{kind}_hurt_{v}", VoiceSounds.Cry(kind, false, v), 100, "SFX", 0.8);
            }
            for (int v = 0; v < extreme; v++)
            {
                Add($"{kind}_hurt_extreme_{v}", VoiceSounds.Cry(kind, true, v), 106, "SFX", 0.85);
            }
        }
        for (int v = 1; v <= 4; v++)
        {
            Add("explosion_" + v, BlastSounds.Explosion(v - 1), 165, "GUN", 0.95);
        }
        for (int v = 1; v <= 6; v++)
        {
            Add("barrage_fire_" + v, BlastSounds.BarrageFire(v - 1), 120, "GUN", 0.9);
        }
        for (int v = 1; v <= 4; v++)
        {
            Add("shell_scream_" + v, BlastSounds.ShellScream(v - 1), 140, "GUN", 0.8);
        }
        Add("rocket_launch", BlastSounds.RocketLaunch(0), 150, "GUN", 0.92);
        Add("rocket_motor", BlastSounds.RocketMotor(), 110, "SFX", 0.6);
        Add("grenade_thump", BlastSounds.GrenadeThump(0), 128, "GUN", 0.85);
        Add("bow_release", BlastSounds.BowRelease(0), 86, "SFX", 0.7);
        foreach (var surface in new[] { "flesh", "wood", "ground" })
        {
            Add("arrow_hit_" + surface, BlastSounds.ArrowHit(surface, 0), 90, "SFX", 0.75);
        }
        Add("throw_whoosh", BlastSounds.Throw(0), 78, "SFX", 0.6);
        Add("flame_thrower_start", FireSounds.Start(), 112, "SFX", 0.85);
        Add("flame_thrower_loop", FireSounds.Loop(), 110, "SFX", 0.8);
        Add("flame_thrower_end", FireSounds.End(), 104, "SFX", 0.75);
        for (int v = 1; v <= 4; v++)
        {
            Add("air_hiss_" + v, FireSounds.Hiss(v), 96, "SFX", 0.6);
        }
        Add("fire_crackle", FireSounds.Crackle(), 74, "SFX", 0.55);
        foreach (var id in new[] { "ambience_meadow", "ambience_wind_soft", "ambience_town", "ambience_birds", "ambience_desert_wind" })
        {
            Add(id, AmbienceSounds.Make(id), 60, "WEATHER", 0.89);
        }
        for (int v = 1; v <= PianoSounds.NoteCount; v++)
        {
            // Note expects 1 to NoteCount and subtracts one itself when it looks up the key, so v
            // goes in as it is.
            Add("piano_" + v, PianoSounds.Note(v), 100, "SFX", 0.85);
        }
        // Rag returns exactly 16 bars of 1.25 s with the ringing folded back into the start; the
        // writer keeps the sample count, so the 20 s loop still joins up.
        Add("ragtime_piano", PianoSounds.Rag(), 90, "SFX", 0.85);
        Add("alarm_1", MapPropSounds.Alarm(), 96, "SFX", 0.7);
        Add("metal_open_1", MapPropSounds.HatchOpen(), 92, "SFX", 0.8);
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.sounds");
        w.WriteNumber("version", 1);
        w.WriteStartArray("sounds");
        // Rows appear in the order of the Add calls, not in the dictionary's sorted order.
        foreach (var r in rows)
        {
            w.WriteStartObject();
            w.WriteString("name", r.Name);
            w.WriteString("clip", r.Clip);
            w.WriteNumber("dB", r.Db);
            w.WriteNumber("trim", r.Trim);
            w.WriteString("group", r.Group);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        files["audio/sounds.json"] = json.ToBytes();
    }
}
