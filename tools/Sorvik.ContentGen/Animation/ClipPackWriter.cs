/*
 * Turns the clip library into a single byte array holding the sampled motion of the whole rig.
 * Write runs Check first, and Check throws on the first broken rule, so a library that contradicts
 * the controller tables or the expected action events yields no bytes. A PoseSolver then turns
 * each clip's pose function into bone transforms frame by frame, and these are stored in a fixed
 * field order. EventSeconds serves both halves, so the melee times are compared as the same floats
 * that are stored.
 */
using System.Text;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Rig;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Samples the clip library at 30 frames a second into the "SVAN" clip file (version 2): the rig's bone paths, then
/// per clip its name, source identity, length, loop flag, rate, frames, the rotation of every owned bone (the hips
/// also with position) and its events. Checks what the controllers rely on before writing.
/// </summary>
internal static class ClipPackWriter
{
    /// <summary>
    /// A target only: each clip's real rate is adjusted so that a whole number of intervals fills
    /// its length.
    /// </summary>
    public const double FrameRate = 30;

    /// <summary>
    /// Clips go out in list order and bone paths in rig order. The fields carry no tags, so a
    /// reader depends on this exact sequence and on the width of each value.
    /// </summary>
    public static byte[] Write(IReadOnlyList<RigBone> rig, IReadOnlyList<ClipSpec> clips)
    {
        Check(clips);
        var solver = new PoseSolver(rig);
        int hips = solver.IndexOf("Hips");
        var owned = rig.Where(b => b.Owned).Select(b => b.Index).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        // BinaryWriter is little-endian, so this number lands as the bytes 53 56 41 4E, which read
        // "SVAN".
        w.Write(0x4E415653u);
        w.Write(2);
        w.Write(rig.Count);
        foreach (var b in rig)
        {
            w.Write(b.Path);
        }
        w.Write(clips.Count);
        foreach (var clip in clips)
        {
            // Each clip is built in its own buffer because its byte length is written in front of
            // it, and that is known only once the clip is complete.
            using var body = new MemoryStream();
            using var c = new BinaryWriter(body, Encoding.UTF8);
            // Rounds to whole intervals, at least one, so the last frame falls exactly on the
            // clip's end. A 0.72 s clip gives 21.6, so 22 intervals and 23 frames, and its stored
            // rate is 22 / 0.72, about 30.56, instead of 30.
            int intervals = Math.Max(1, (int)Math.Round(clip.Duration * FrameRate));
            int frames = intervals + 1;
            c.Write(clip.Name);
            c.Write(clip.Guid);
            c.Write(clip.LocalId);
            c.Write((float)clip.Duration);
            c.Write((byte)(clip.Loop ? 1 : 0));
            c.Write((float)(intervals / clip.Duration));
            c.Write(frames);
            c.Write(rig.Count);
            c.Write(owned.Length);
            foreach (int b in owned)
            {
                c.Write((ushort)b);
                // 3 marks the bone whose frames hold rotation and position, 1 a rotation alone. It
                // must agree with the hips test in the frame loop, or a reader would lose its
                // place in the keys.
                c.Write((byte)(b == hips ? 3 : 1));
            }
            for (int f = 0; f < frames; f++)
            {
                // The fraction runs from 0 to 1 with both ends included, so a looping clip stores
                // the pose where it meets itself twice, as first and last frame.
                var (rot, pos) = solver.Solve(clip.At(f / (double)intervals));
                foreach (int b in owned)
                {
                    var q = rot[b].Normalized();
                    // One hemisphere for every key keeps interpolation short.
                    if (q.W < 0)
                    {
                        // A quaternion and its negative describe the same rotation, so flipping
                        // all four signs leaves the pose unchanged.
                        q = new DQuat(-q.X, -q.Y, -q.Z, -q.W);
                    }
                    c.Write((float)q.X);
                    c.Write((float)q.Y);
                    c.Write((float)q.Z);
                    c.Write((float)q.W);
                    if (b == hips)
                    {
                        c.Write((float)pos[b].X);
                        c.Write((float)pos[b].Y);
                        c.Write((float)pos[b].Z);
                    }
                }
            }
            c.Write(clip.Events.Count);
            foreach (var e in clip.Events)
            {
                c.Write(EventSeconds(clip, e.Fraction));
                c.Write(e.Function);
                c.Write(e.Parameter);
            }
            c.Flush();
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>An event's time in the file: its fraction of the clip's length, in seconds.</summary>
    public static float EventSeconds(ClipSpec clip, double fraction) => (float)(fraction * clip.Duration);

    /// <summary>The rules the controller tables imply for the clips they name.</summary>
    public static void Check(IReadOnlyList<ClipSpec> clips)
    {
        // Throws, so the checks further down can rely on the rules already passed.
        void Fail(string what) => throw new InvalidOperationException("Clip library: " + what);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            // A clip that has not been through ClipSources.Assign still has an empty Guid and a
            // LocalId of 0, and is stopped here.
            if (clip.Guid.Length != 32 || !clip.Guid.All(char.IsAsciiHexDigitLower) || clip.LocalId == 0)
            {
                Fail($"'{clip.Name}' has no source identity");
            }
            if (!keys.Add(clip.Key))
            {
                Fail($"the key of '{clip.Name}' twice");
            }
            if (clip.Loop && clip.Events.Count > 0)
            {
                Fail($"locomotion or idle clip '{clip.Name}' carries events");
            }
            foreach (var e in clip.Events)
            {
                // The negated range also rejects NaN, for which both comparisons are false.
                if (!(e.Fraction >= 0 && e.Fraction <= 1))
                {
                    Fail($"event '{e.Function}' of '{clip.Name}' lies outside the clip");
                }
            }
        }
        foreach (var table in ControllerTables.All())
        {
            foreach (var layer in table.Layers)
            {
                foreach (var state in layer.States)
                {
                    foreach (var name in state.Clips)
                    {
                        // Resolve returns null for an unknown reference and also for a name that
                        // several clips share, so such clips must be referenced by key.
                        var clip = ClipSources.Resolve(clips, name) ?? throw new InvalidOperationException($"Clip library: controller '{table.Name}' names missing or repeated clip '{name}'");
                        if (clip.Loop != state.Loops)
                        {
                            Fail($"'{name}' has the wrong loop policy for '{table.Name}'");
                        }
                    }
                    // Only timed exits from a state that is not a blend are checked, against the
                    // state's first clip.
                    foreach (var exit in layer.Transitions.Where(t => t.From == state.Name && t.ExitTime is not null && !state.Blend))
                    {
                        var clip = ClipSources.Resolve(clips, state.Clips[0])!;
                        // Exit time and event are both compared as fractions. With an exit at 0.9,
                        // an event at 0.9 fails and one at 0.89 passes; an event at 0 is exempt.
                        foreach (var e in clip.Events.Where(e => e.Fraction > 0))
                        {
                            if (e.Fraction >= exit.ExitTime)
                            {
                                Fail($"event '{e.Function}' of '{clip.Name}' comes after the exit of '{table.Name}.{state.Name}'");
                            }
                        }
                    }
                }
            }
        }
        ClipSpec Named(string name) => ClipSources.Resolve(clips, name) ?? throw new InvalidOperationException($"Clip library: no single clip '{name}'");
        int Count(string clip, string function) => Named(clip).Events.Count(e => e.Function == function);
        foreach (var magazine in new[] { "Rifle_Reload_2", "Pistol_Reload_2" })
        {
            if (Count(magazine, "ReloadEnd") != 1 || Named(magazine).Events.Count != 1)
            {
                Fail($"'{magazine}' must carry exactly one ReloadEnd");
            }
        }
        foreach (var bolt in new[] { "Rifle_Bolt", "Pisto_Bolt", "ShotgunPumpNEW" })
        {
            var c = Named(bolt);
            // With no RackSound at all, FirstOrDefault gives a default tuple whose Fraction is 0,
            // which would pass as a start event; the separate count of RackSound catches that
            // case.
            if (c.Events.Count != 2 || Count(bolt, "ReloadEndSingle") != 1 || c.Events.FirstOrDefault(e => e.Function == "RackSound").Fraction != 0
                || Count(bolt, "RackSound") != 1)
            {
                Fail($"'{bolt}' must carry RackSound at its start and one ReloadEndSingle");
            }
        }
        foreach (var insert in new[] { "ShotgunInsert", "Pistol_Insert" })
        {
            var c = Named(insert);
            if (c.Events.Count != 1 || Count(insert, "SingleInsert") != 1)
            {
                Fail($"'{insert}' must carry exactly one SingleInsert");
            }
        }
        if (Named("Rifle_Reload_NOBOLT").Events.Count != 0)
        {
            Fail("'Rifle_Reload_NOBOLT' must carry no events");
        }
        foreach (var (name, at) in MeleeClips.FixedEventSeconds)
        {
            var c = Named(name);
            float[] want = [at.Enable, at.Disable, at.End];
            // The count is tested first so that indexing three events stays in range. Times must
            // match as exact floats, and the events must stand in the order enable, disable, end.
            if (c.Events.Count != 3 || Enumerable.Range(0, 3).Any(i => EventSeconds(c, c.Events[i].Fraction) != want[i] || c.Events[i].Function != MeleeClipCheck.SwingEvents[i])
                || !(c.Duration >= at.End))
            {
                Fail($"'{name}' must carry its events at exactly {at.Enable}, {at.Disable} and {at.End} s");
            }
        }
        if (Named("Armed-Idle-Pistol-R").Duration != ClipLibrary.ArmedPistolIdleSeconds)
        {
            Fail("'Armed-Idle-Pistol-R' has the wrong length");
        }
        MeleeClipCheck.Check(clips);
    }
}
