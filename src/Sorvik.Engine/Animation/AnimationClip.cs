using System.Numerics;
using System.Text;

namespace Sorvik.Engine.Animation;

/// <summary>A named moment of a clip delivered to the animator's object: function name and float parameter.</summary>
/// <param name="Time">Seconds from the clip's start.</param>
public sealed record AnimationEvent(float Time, string FunctionName, float FloatParameter);

/// <summary>
/// Implemented by components that take clip events. The animator hands every event of a playing clip to each
/// such component on its own object, at the event's clip time, once per visit of the state that plays it.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>
/// A sampled animation of a rig: local rotations (and optionally positions) of some bones at a fixed rate,
/// with events. Immutable once loaded; shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly float[] keys;
    private readonly int stride;

    internal AnimationClip(string name, float duration, bool loop, float sampleRate, int frameCount, ushort[] bones, byte[] channels,
        float[] keys, AnimationEvent[] events)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        BoneIndex = bones;
        this.keys = keys;
        Events = events;
        RotationKeys = new int[bones.Length];
        PositionKeys = new int[bones.Length];
        int offset = 0;
        for (int i = 0; i < bones.Length; i++)
        {
            RotationKeys[i] = (channels[i] & 1) != 0 ? offset : -1;
            PositionKeys[i] = (channels[i] & 2) != 0 ? offset + ((channels[i] & 1) != 0 ? 4 : 0) : -1;
            offset += ChannelWidth(channels[i]);
        }
        stride = offset;
    }

    public string Name { get; }

    /// <summary>Length in seconds (above 0).</summary>
    public float Duration { get; }

    public bool Loop { get; }

    /// <summary>True for a clip of a humanoid rig (its file's bones name every bone the humanoid muscles drive),
    /// whose poses can be carried as humanoid muscle poses. Set when the clip file is read.</summary>
    public bool IsHumanMotion { get; internal set; }

    public float SampleRate { get; }

    public int FrameCount { get; }

    /// <summary>Pack bone index of each animated bone.</summary>
    public IReadOnlyList<ushort> Bones => BoneIndex;

    internal ushort[] BoneIndex { get; }

    /// <summary>Per animated bone: where its rotation lies in a frame's keys (x y z w), or −1 when it has none
    /// (the clip's channels per bone are 1 rotation, 2 position, 3 both).</summary>
    internal int[] RotationKeys { get; }

    /// <summary>Per animated bone: where its position lies in a frame's keys (x y z), or −1 when it has none.</summary>
    internal int[] PositionKeys { get; }

    /// <summary>The keys, frame after frame, each frame <see cref="Stride"/> floats.</summary>
    internal float[] Keys => keys;

    internal int Stride => stride;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    internal static int ChannelWidth(byte channel) => ((channel & 1) != 0 ? 4 : 0) + ((channel & 2) != 0 ? 3 : 0);

    /// <summary>Frame pair and blend for clip time <paramref name="seconds"/> (wrapped when looping, clamped otherwise).</summary>
    internal void Locate(double seconds, out int a, out int b, out float t)
    {
        double d = Duration;
        double time = Loop ? seconds - Math.Floor(seconds / d) * d : Math.Clamp(seconds, 0, d);
        double frame = time * SampleRate;
        int last = FrameCount - 1;
        a = Math.Clamp((int)Math.Floor(frame), 0, last);
        t = (float)Math.Clamp(frame - a, 0, 1);
        b = a + 1;
        if (b > last)
        {
            b = Loop ? 0 : last;
        }
    }
}

/// <summary>
/// A file of clips for one rig ("SVAN" format): the rig's bone paths, then the clips. A corrupt clip (keys that are
/// not finite, a bone the rig lacks, made for another bone count) is refused with one error naming it; the rest load.
/// </summary>
public sealed class AnimationClipPack
{
    private readonly Dictionary<string, AnimationClip> byName;

    private AnimationClipPack(string[] bonePaths, List<AnimationClip> clips, List<string> errors)
    {
        BonePaths = bonePaths;
        Clips = clips;
        Errors = errors;
        byName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        bool human = HumanoidRigDescription.NamesEveryHumanBone(bonePaths);
        foreach (var c in clips)
        {
            byName.TryAdd(c.Name, c);
            c.IsHumanMotion = human;
        }
    }

    /// <summary>Slash paths of the rig's bones below the animator's object; clips index into this list.</summary>
    public IReadOnlyList<string> BonePaths { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>One message per refused clip.</summary>
    public IReadOnlyList<string> Errors { get; }

    public AnimationClip? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Reads a pack; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="InvalidDataException">The file's frame (header, bone list, clip framing) is damaged.</exception>
    public static AnimationClipPack Read(byte[] data, string source)
    {
        try
        {
            return ReadCore(data, source);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{source}: the clip file ends early.");
        }
    }

    private static AnimationClipPack ReadCore(byte[] data, string source)
    {
        using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        if (reader.ReadUInt32() != 0x4E415653u || reader.ReadInt32() != 1)
        {
            throw new InvalidDataException($"{source}: not a version 1 clip file.");
        }
        int boneCount = reader.ReadInt32();
        if (boneCount is < 1 or > 4096)
        {
            throw new InvalidDataException($"{source}: bad bone count {boneCount}.");
        }
        var paths = new string[boneCount];
        for (int i = 0; i < boneCount; i++)
        {
            paths[i] = reader.ReadString();
        }
        int clipCount = reader.ReadInt32();
        if (clipCount is < 0 or > 65536)
        {
            throw new InvalidDataException($"{source}: bad clip count {clipCount}.");
        }
        var clips = new List<AnimationClip>(clipCount);
        var errors = new List<string>();
        for (int c = 0; c < clipCount; c++)
        {
            int length = reader.ReadInt32();
            if (length < 0 || length > data.Length - reader.BaseStream.Position)
            {
                throw new InvalidDataException($"{source}: clip {c} runs past the end of the file.");
            }
            var body = reader.ReadBytes(length);
            string? name = null;
            try
            {
                var clip = ReadClip(body, boneCount, out name);
                if (clips.Exists(x => x.Name == clip.Name))
                {
                    throw new InvalidDataException("a second clip of that name");
                }
                clips.Add(clip);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
            {
                errors.Add($"{source}: clip '{name ?? "#" + c}' refused: {(e is EndOfStreamException ? "its data ends early" : e.Message)}.");
            }
        }
        return new AnimationClipPack(paths, clips, errors);
    }

    private static AnimationClip ReadClip(byte[] body, int rigBones, out string? name)
    {
        name = null;
        using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
        name = r.ReadString();
        float duration = r.ReadSingle();
        bool loop = r.ReadByte() != 0;
        float rate = r.ReadSingle();
        int frames = r.ReadInt32();
        int madeFor = r.ReadInt32();
        if (madeFor != rigBones)
        {
            throw new InvalidDataException($"made for {madeFor} bones, the rig has {rigBones}");
        }
        if (!float.IsFinite(duration) || duration <= 0 || !float.IsFinite(rate) || rate <= 0 || frames < 1 || frames > 100000)
        {
            throw new InvalidDataException("bad duration, rate or frame count");
        }
        int channelCount = r.ReadInt32();
        if (channelCount < 0 || channelCount > rigBones)
        {
            throw new InvalidDataException("bad channel count");
        }
        var bones = new ushort[channelCount];
        var channels = new byte[channelCount];
        int stride = 0;
        for (int i = 0; i < channelCount; i++)
        {
            bones[i] = r.ReadUInt16();
            channels[i] = r.ReadByte();
            if (bones[i] >= rigBones)
            {
                throw new InvalidDataException($"unknown bone {bones[i]}");
            }
            if (channels[i] is 0 or > 3)
            {
                throw new InvalidDataException("bad channel kind");
            }
            stride += AnimationClip.ChannelWidth(channels[i]);
        }
        var keys = new float[stride * frames];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = r.ReadSingle();
            if (!float.IsFinite(keys[i]))
            {
                throw new InvalidDataException("keys that are not finite");
            }
        }
        int eventCount = r.ReadInt32();
        if (eventCount is < 0 or > 256)
        {
            throw new InvalidDataException("bad event count");
        }
        var events = new AnimationEvent[eventCount];
        for (int i = 0; i < eventCount; i++)
        {
            float time = r.ReadSingle();
            string function = r.ReadString();
            float parameter = r.ReadSingle();
            if (!float.IsFinite(time) || time < 0 || time > duration || !float.IsFinite(parameter) || function.Length == 0)
            {
                throw new InvalidDataException($"event '{function}' has a bad time or parameter");
            }
            events[i] = new AnimationEvent(time, function, parameter);
        }
        // Stable: events at one time keep their file order.
        events = events.OrderBy(static e => e.Time).ToArray();
        return new AnimationClip(name, duration, loop, rate, frames, bones, channels, keys, events);
    }
}
