namespace Sorvik.Engine.Animation;

/// <summary>What one layer of an animator plays: the state's hash, its length and how far it has played.</summary>
/// <param name="FullPathHash">Hash of the state's full path ("Base.Walk"); 0 for no state.</param>
/// <param name="NormalizedTime">Played loops of the state: 0.5 is half way through the first play.</param>
/// <param name="Length">Length of one play of the state in seconds.</param>
/// <param name="Speed">Playback speed of the state (1 is authored speed).</param>
public readonly record struct AnimatorStateInfo(int FullPathHash, float NormalizedTime, float Length, float Speed)
{
    /// <summary>Hash of the state's own name ("Walk"); 0 for no state.</summary>
    public int ShortNameHash { get; init; }

    /// <summary>True when the layer plays the state with this full path hash.</summary>
    public bool Is(int fullPathHash) => FullPathHash == fullPathHash;
}

/// <summary>A clip a layer's current state plays and its blend weight.</summary>
/// <param name="Clip">The clip; null where the state names a clip the pack lacks.</param>
/// <param name="Weight">Its weight in the state's blend (1 for a single-clip state).</param>
public readonly record struct AnimatorClipInfo(AnimationClip? Clip, float Weight);

/// <summary>When an animator is evaluated although no camera sees its object.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Evaluated every animation step, seen or not.</summary>
    AlwaysAnimate = 0,
    /// <summary>Unseen: time advances, but the pose is not written to the bones.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Unseen: nothing is evaluated.</summary>
    CullCompletely = 2,
}

/// <summary>Which clock advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The frame loop's animation step, by the scaled frame time.</summary>
    Normal = 0,
    /// <summary>The fixed physics steps.</summary>
    AnimatePhysics = 1,
    /// <summary>The animation step, by the unscaled frame time.</summary>
    UnscaledTime = 2,
}
