namespace Sorvik.CrowdAnimation;

/// <summary>
/// One weapon family's authored animation controller baked to dense local poses: the rig (bone paths and parents),
/// its bind pose, and every clip of the controller resampled frame by frame for all bones, with the clip's events.
/// Loaded with the recipe's other data; nothing here is trusted until <see cref="BakedAnimationBatch.Validate"/>
/// has passed it, and nothing is repaired.
/// </summary>
public sealed class BakedAnimationAsset
{
    /// <summary>One path per bone relative to the actor root, slash-separated; bone 0 is the root, with the empty path.</summary>
    public string?[]? BonePaths { get; set; }

    /// <summary>Parent bone of each bone; -1 for the root. Every parent precedes its child.</summary>
    public int[]? ParentIndices { get; set; }

    /// <summary>The rig's rest local pose, one per bone.</summary>
    public BakedLocalPose[]? BindPose { get; set; }

    /// <summary>The baked clips; a <see cref="BakedClipInfluence.Clip"/> is an index into this list.</summary>
    public BakedAnimationClip?[]? Clips { get; set; }

    /// <summary>Identity of the character the bake was made from (provenance only).</summary>
    public string SourceCharacter { get; set; } = "";

    /// <summary>Identity of the humanoid rig the bake was made with (provenance only).</summary>
    public string SourceHumanoidRig { get; set; } = "";

    /// <summary>Asset path of the authored controller, such as "Assets/Animations/Katana.controller"; the recipe
    /// compares it with its own controller path.</summary>
    public string SourceController { get; set; } = "";

    /// <summary>Tag of the bake method, such as "StockPistolMagazine.Playables.LocalTRS.v1"; each family accepts only
    /// its own tags.</summary>
    public string BakeVersion { get; set; } = "";
}

/// <summary>One clip of a <see cref="BakedAnimationAsset"/>: its timing and its frames of every bone's local pose.</summary>
public sealed class BakedAnimationClip
{
    /// <summary>The clip's authored name; family controllers find their clips by it.</summary>
    public string Name { get; set; } = "";

    /// <summary>Length in seconds, finite and above 0.</summary>
    public float Duration { get; set; }

    /// <summary>Frames per second of the bake (240, or 960 for clips re-baked finer). The samplers do not read it.</summary>
    public float SampleRate { get; set; }

    /// <summary>Whether playback wraps at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>Frames, at least 2: the first at time 0, the last at <see cref="Duration"/>, evenly spaced.</summary>
    public int FrameCount { get; set; }

    /// <summary><see cref="FrameCount"/> × bone count poses, frame-major: bone b of frame f is at f × bone count + b.</summary>
    public BakedLocalPose[]? Poses { get; set; }

    /// <summary>The clip's authored events, for the family controllers; the samplers do not read them.</summary>
    public BakedAnimationEvent[]? Events { get; set; }
}
