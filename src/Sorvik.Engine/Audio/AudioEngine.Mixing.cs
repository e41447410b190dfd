using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Audio;

public static partial class AudioEngine
{
    private static readonly List<AudioMixer> mixers = new();
    private static readonly HashSet<AudioMixer> mixerSet = new();

    /// <summary>
    /// Moves every playing, unpaused voice on by <paramref name="seconds"/> of real time at its pitch without mixing
    /// (the null device); one-shots that reach their end stop.
    /// </summary>
    public static void Advance(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }
        // Walk backwards: removing a voice moves the last one (already visited) into its place.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count)
            {
                continue;
            }
            var v = voices[i];
            if (v.Paused)
            {
                continue;
            }
            var clip = v.Clip;
            if (clip is null || !MoveOn(v, clip, v.Pitch * (double)clip.Frequency * seconds))
            {
                v.Finish();
                RemoveVoice(v);
            }
        }
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> stereo frames of every real voice at <paramref name="sampleRate"/> Hz
    /// into <paramref name="output"/> (interleaved left, right; overwritten), moving every voice on by the same
    /// time. Mixer groups apply their low-pass and volume on the way to the output; the listener volume and a soft
    /// limiter come last. Nothing is allocated once the group buffers have grown to the block size.
    /// </summary>
    public static void Mix(Span<float> output, int frames, int sampleRate)
    {
        if (frames <= 0 || sampleRate <= 0 || output.Length < frames * 2)
        {
            return;
        }
        var outBlock = output[..(frames * 2)];
        outBlock.Clear();
        for (int m = 0; m < mixers.Count; m++)
        {
            PrepareBuses(mixers[m], frames);
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count)
            {
                continue;
            }
            var v = voices[i];
            if (v.Paused)
            {
                continue;
            }
            var clip = v.Clip;
            double step = clip is null ? 0 : v.Pitch * (double)clip.Frequency / sampleRate;
            bool alive;
            if (clip is null)
            {
                alive = false;
            }
            else if (v.Virtual)
            {
                v.LastLeft = -1f;
                alive = MoveOn(v, clip, step * frames);
            }
            else
            {
                alive = MixVoice(v, clip, step, frames, TargetBus(v, frames, outBlock));
            }
            if (!alive)
            {
                v.Finish();
                RemoveVoice(v);
            }
        }
        for (int m = 0; m < mixers.Count; m++)
        {
            FinishBuses(mixers[m], frames, sampleRate, outBlock);
        }
        float listener = AudioListener.Volume;
        for (int i = 0; i < outBlock.Length; i++)
        {
            outBlock[i] = Limit(outBlock[i] * listener);
        }
    }

    /// <summary>The linear gains (left, right) a source would get now, before its mixer group.</summary>
    public static (float Left, float Right) ComputeGains(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Gains(source, out float l, out float r);
        return (l, r);
    }

    /// <summary>Volume factor of <paramref name="source"/>'s roll-off at <paramref name="distance"/> metres, 0..1.</summary>
    public static float Rolloff(AudioSource source, float distance)
    {
        ArgumentNullException.ThrowIfNull(source);
        float min = source.MinDistance, max = source.MaxDistance;
        switch (source.RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min)
                {
                    return 1f;
                }
                return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
            case AudioRolloffMode.Custom:
                var curve = source.CustomRolloffCurve;
                return curve is null ? 1f : Math.Clamp(curve.Evaluate(distance), 0f, 1f);
            default:
                if (distance <= min)
                {
                    return 1f;
                }
                return min <= 0f ? 0f : Math.Clamp(min / MathF.Min(distance, MathF.Max(max, min)), 0f, 1f);
        }
    }

    private static void Gains(AudioSource v, out float left, out float right)
    {
        float g = v.Volume;
        float blend = v.SpatialBlend;
        float pan = 0f;
        if (blend > 0f && AudioListener.HasPose)
        {
            var offset = v.Transform.Position - AudioListener.Position;
            float dist = offset.Length();
            float att = Rolloff(v, dist);
            g *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
            {
                // Never a hard pan: a sound to one side still reaches the far ear a little.
                pan = Vector3.Dot(offset / dist, AudioListener.Right) * blend * 0.8f;
            }
        }
        left = g * MathF.Min(1f, 1f - pan);
        right = g * MathF.Min(1f, 1f + pan);
    }

    private static Span<float> TargetBus(AudioSource v, int frames, Span<float> output)
    {
        var group = v.OutputAudioMixerGroup;
        if (group is null)
        {
            return output;
        }
        if (mixerSet.Add(group.Mixer))
        {
            mixers.Add(group.Mixer);
            PrepareBuses(group.Mixer, frames);
        }
        group.BusUsed = true;
        group.BusDirty = Math.Max(group.BusDirty, frames * 2);
        return group.Bus.AsSpan(0, frames * 2);
    }

    private static bool MixVoice(AudioSource v, AudioClip clip, double step, int frames, Span<float> bus)
    {
        Gains(v, out float targetL, out float targetR);
        float l = v.LastLeft < 0f ? targetL : v.LastLeft;
        float r = v.LastLeft < 0f ? targetR : v.LastRight;
        float dl = (targetL - l) / frames, dr = (targetR - r) / frames;
        v.LastLeft = targetL;
        v.LastRight = targetR;
        int samples = clip.Samples;
        bool loop = v.Loop;
        bool stereo = clip.Channels == 2;
        ref float data = ref MemoryMarshal.GetArrayDataReference(clip.Data);
        ref float outRef = ref MemoryMarshal.GetReference(bus);
        double pos = v.Position;
        int f = 0;
        while (f < frames)
        {
            // PERF: a run of frames that needs no end or wrap check, with the position in 32.32 fixed point and
            // no bounds checks; the frame that reaches the clip's last sample takes the checked path below.
            double room = samples - 1 - pos;
            int run = frames - f;
            if (step > 0 && pos + step * run >= samples - 1)
            {
                run = room > 0 ? Math.Min(run, (int)(room / step)) : 0;
            }
            if (run > 0)
            {
                long p = (long)(pos * 4294967296.0);
                long inc = (long)(step * 4294967296.0);
                int end = f + run;
                if (stereo)
                {
                    for (; f < end; f++)
                    {
                        int i0 = (int)(p >> 32);
                        float frac = (p & 0xFFFFFFFFL) * (1f / 4294967296f);
                        float a0 = Unsafe.Add(ref data, 2 * i0), a1 = Unsafe.Add(ref data, 2 * i0 + 2);
                        float b0 = Unsafe.Add(ref data, 2 * i0 + 1), b1 = Unsafe.Add(ref data, 2 * i0 + 3);
                        l += dl;
                        r += dr;
                        Unsafe.Add(ref outRef, 2 * f) += (a0 + (a1 - a0) * frac) * l;
                        Unsafe.Add(ref outRef, 2 * f + 1) += (b0 + (b1 - b0) * frac) * r;
                        p += inc;
                    }
                }
                else
                {
                    for (; f < end; f++)
                    {
                        int i0 = (int)(p >> 32);
                        float frac = (p & 0xFFFFFFFFL) * (1f / 4294967296f);
                        float s0 = Unsafe.Add(ref data, i0);
                        float x = s0 + (Unsafe.Add(ref data, i0 + 1) - s0) * frac;
                        l += dl;
                        r += dr;
                        Unsafe.Add(ref outRef, 2 * f) += x * l;
                        Unsafe.Add(ref outRef, 2 * f + 1) += x * r;
                        p += inc;
                    }
                }
                pos += step * run;
                continue;
            }
            // The checked frame: the last sample interpolates towards the start of a loop, or holds.
            int j0 = Math.Min((int)pos, samples - 1);
            float fr = (float)(pos - j0);
            int j1 = j0 + 1 >= samples ? (loop ? 0 : j0) : j0 + 1;
            l += dl;
            r += dr;
            if (stereo)
            {
                bus[2 * f] += (clip.Data[2 * j0] + (clip.Data[2 * j1] - clip.Data[2 * j0]) * fr) * l;
                bus[2 * f + 1] += (clip.Data[2 * j0 + 1] + (clip.Data[2 * j1 + 1] - clip.Data[2 * j0 + 1]) * fr) * r;
            }
            else
            {
                float x = clip.Data[j0] + (clip.Data[j1] - clip.Data[j0]) * fr;
                bus[2 * f] += x * l;
                bus[2 * f + 1] += x * r;
            }
            f++;
            pos += step;
            if (pos >= samples)
            {
                if (!loop)
                {
                    v.Position = samples;
                    return false;
                }
                pos %= samples;
            }
        }
        v.Position = pos;
        return true;
    }

    /// <summary>Moves a voice on by <paramref name="clipFrames"/>; false when a one-shot ran past its end.</summary>
    private static bool MoveOn(AudioSource v, AudioClip clip, double clipFrames)
    {
        double pos = v.Position + clipFrames;
        if (pos >= clip.Samples)
        {
            if (!v.Loop)
            {
                return false;
            }
            pos %= clip.Samples;
        }
        v.Position = pos;
        return true;
    }

    private static void PrepareBuses(AudioMixer mixer, int frames)
    {
        var groups = mixer.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Bus.Length < frames * 2)
            {
                group.Bus = new float[frames * 2];
                group.BusDirty = 0;
            }
            else if (group.BusDirty > 0)
            {
                Array.Clear(group.Bus, 0, group.BusDirty);
                group.BusDirty = 0;
            }
            group.BusUsed = false;
        }
    }

    private static void FinishBuses(AudioMixer mixer, int frames, int sampleRate, Span<float> output)
    {
        var groups = mixer.Groups;
        // Children come after their parents in the list, so walking backwards sums every child before its parent.
        for (int g = groups.Count - 1; g >= 0; g--)
        {
            var group = groups[g];
            float target = group.LinearGain;
            if (!group.BusUsed)
            {
                group.AppliedGain = target;
                group.FilterLeft = group.FilterRight = 0f;
                continue;
            }
            var bus = group.Bus.AsSpan(0, frames * 2);
            float cut = group.LowPassHz;
            if (cut > 0f)
            {
                float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cut, sampleRate * 0.45f) / sampleRate);
                float yl = group.FilterLeft, yr = group.FilterRight;
                for (int f = 0; f < frames; f++)
                {
                    yl += a * (bus[2 * f] - yl);
                    yr += a * (bus[2 * f + 1] - yr);
                    bus[2 * f] = yl;
                    bus[2 * f + 1] = yr;
                }
                group.FilterLeft = yl;
                group.FilterRight = yr;
            }
            float gain = group.AppliedGain < 0f ? target : group.AppliedGain;
            float dg = (target - gain) / frames;
            group.AppliedGain = target;
            Span<float> dest;
            if (group.Parent is { } parent)
            {
                parent.BusUsed = true;
                parent.BusDirty = Math.Max(parent.BusDirty, frames * 2);
                dest = parent.Bus.AsSpan(0, frames * 2);
            }
            else
            {
                dest = output;
            }
            for (int f = 0; f < frames; f++)
            {
                gain += dg;
                dest[2 * f] += bus[2 * f] * gain;
                dest[2 * f + 1] += bus[2 * f + 1] * gain;
            }
        }
    }

    /// <summary>Leaves quiet samples alone and bends peaks above 0.9 smoothly towards 1.</summary>
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.9f)
        {
            return x;
        }
        float bent = 0.9f + 0.1f * MathF.Tanh((a - 0.9f) / 0.1f);
        return x < 0f ? -bent : bent;
    }

    private static void MixReset()
    {
        mixers.Clear();
        mixerSet.Clear();
    }
}
