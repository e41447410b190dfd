using System.Globalization;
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

    /// <summary>GUID of the source asset that holds the clip: 32 lower-case hex digits, or "" for a clip without a source identity.</summary>
    public string SourceGuid { get; internal init; } = "";

    /// <summary>The clip's identifier inside its source (never 0 when <see cref="SourceGuid"/> is set).</summary>
    public long SourceLocalId { get; internal init; }

    /// <summary>The clip key, "GUID:localId" (the local id in decimal), or "" without a source identity. Unique within a pack; names need not be.</summary>
    public string Key => SourceGuid.Length == 0 ? "" : ClipKey.Format(SourceGuid, SourceLocalId);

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
/// Clip keys: a clip's source identity written as its source GUID (32 hex digits), ":" and its local id in decimal.
/// </summary>
public static class ClipKey
{
    public static string Format(string guid, long localId) => guid + ":" + localId.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for 32 hex digits (either case).</summary>
    public static bool IsGuid(string? text)
    {
        if (text is null || text.Length != 32)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Splits a key into a lower-case GUID and a non-zero local id; false for any other text.</summary>
    public static bool TryParse(string? text, out string guid, out long localId)
    {
        guid = "";
        localId = 0;
        if (text is null || text.Length < 34 || text[32] != ':' || !IsGuid(text[..32]))
        {
            return false;
        }
        var digits = text.AsSpan(33);
        if (digits.Length == 0 || !(digits[0] == '-' || char.IsAsciiDigit(digits[0]))
            || !long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out localId) || localId == 0)
        {
            localId = 0;
            return false;
        }
        guid = text[..32].ToLowerInvariant();
        return true;
    }
}

/// <summary>
/// A file of clips for one rig ("SVAN" format): the rig's bone paths, then the clips. From version 2 every clip
/// carries its source identity (GUID and local id); the pack keys clips by it, so two clips may share a name.
/// A corrupt clip (keys that are not finite, a bone the rig lacks, made for another bone count, a bad or repeated
/// identity) is refused with one error naming it; the rest load.
/// </summary>
public sealed class AnimationClipPack
{
    /// <summary>The clip file version with source identities; version 1 files (no identities, names unique) still read.</summary>
    public const int Version = 2;

    private readonly Dictionary<string, AnimationClip> byName;
    private readonly Dictionary<string, AnimationClip> byKey;

    private AnimationClipPack(string[] bonePaths, List<AnimationClip> clips, List<string> errors)
    {
        BonePaths = bonePaths;
        Clips = clips;
        Errors = errors;
        byName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        byKey = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        bool human = HumanoidRigDescription.NamesEveryHumanBone(bonePaths);
        foreach (var c in clips)
        {
            c.IsHumanMotion = human;
            if (!byName.TryAdd(c.Name, c))
            {
                repeated.Add(c.Name);
            }
            if (c.Key.Length > 0)
            {
                byKey.Add(c.Key, c);
            }
        }
        // A name two clips carry names neither: such clips are found by key only.
        foreach (var name in repeated)
        {
            byName.Remove(name);
        }
    }

    /// <summary>Slash paths of the rig's bones below the animator's object; clips index into this list.</summary>
    public IReadOnlyList<string> BonePaths { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>One message per refused clip.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>
    /// The clip a reference names: a clip key ("GUID:localId", GUID in either case), or a name that exactly one
    /// clip of the pack carries. None for anything else, a repeated name included.
    /// </summary>
    public AnimationClip? Find(string reference)
    {
        if (ClipKey.TryParse(reference, out var guid, out long localId))
        {
            return FindByKey(guid, localId);
        }
        return byName.GetValueOrDefault(reference);
    }

    /// <summary>The clip of that source identity, or none.</summary>
    public AnimationClip? FindByKey(string guid, long localId) =>
        ClipKey.IsGuid(guid) && localId != 0 ? byKey.GetValueOrDefault(ClipKey.Format(guid.ToLowerInvariant(), localId)) : null;

    /// <summary>True when more than one clip carries <paramref name="name"/> (such clips are named by key).</summary>
    public bool IsRepeatedName(string name) => !byName.ContainsKey(name) && Clips.Any(c => c.Name == name);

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
        if (reader.ReadUInt32() != 0x4E415653u)
        {
            throw new InvalidDataException($"{source}: not a clip file.");
        }
        int version = reader.ReadInt32();
        if (version is not (1 or Version))
        {
            throw new InvalidDataException($"{source}: clip file version {version}; this build reads versions 1 and {Version}.");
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
        var names = new HashSet<string>(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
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
                var clip = ReadClip(body, boneCount, version, out name);
                // Version 1 keys clips by name; later versions by source identity.
                if (version == 1 ? !names.Add(clip.Name) : !keys.Add(clip.Key))
                {
                    throw new InvalidDataException(version == 1 ? "a second clip of that name" : $"a second clip with the key {clip.Key}");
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

    private static AnimationClip ReadClip(byte[] body, int rigBones, int version, out string? name)
    {
        name = null;
        using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
        name = r.ReadString();
        string guid = "";
        long localId = 0;
        if (version >= 2)
        {
            guid = r.ReadString();
            localId = r.ReadInt64();
            if (!ClipKey.IsGuid(guid) || localId == 0)
            {
                throw new InvalidDataException("a source GUID that is not 32 hex digits or a local id of 0");
            }
            guid = guid.ToLowerInvariant();
        }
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
        return new AnimationClip(name, duration, loop, rate, frames, bones, channels, keys, events) { SourceGuid = guid, SourceLocalId = localId };
    }
}
