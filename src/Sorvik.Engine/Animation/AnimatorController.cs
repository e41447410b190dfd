namespace Sorvik.Engine.Animation;

/// <summary>
/// What drives an <see cref="Animator"/>: a state machine, a clip player or a pose source written in code.
/// The animator owns the timing (speed, enable state, culling); a controller only answers how its state moves
/// for a step of time and what its layers are doing. One controller instance may serve one animator at a time.
/// </summary>
public abstract class AnimatorController
{
    /// <summary>Display name of the controller (asset or family name).</summary>
    public virtual string Name => GetType().Name;

    /// <summary>Number of layers the controller evaluates; at least 1.</summary>
    public virtual int LayerCount => 1;

    /// <summary>Puts the controller into its start state for <paramref name="animator"/> (on binding and on rebind).</summary>
    protected virtual void Bind(Animator animator)
    {
    }

    /// <summary>
    /// Advances the controller by <paramref name="deltaTime"/> seconds (already scaled by the animator's speed;
    /// 0 evaluates the current pose without moving time) and writes the resulting pose.
    /// </summary>
    protected abstract void Evaluate(Animator animator, float deltaTime);

    /// <summary>The state a layer plays now; the default state when the controller keeps no layer information.</summary>
    protected virtual AnimatorStateInfo GetCurrentState(int layer) => default;

    /// <summary>The state a layer is blending into; default when it is not in a transition.</summary>
    protected virtual AnimatorStateInfo GetNextState(int layer) => default;

    /// <summary>True while a layer blends from one state to another.</summary>
    protected virtual bool IsInTransition(int layer) => false;

    /// <summary>Makes a layer play the state of that hash from <paramref name="normalizedTime"/>, leaving any transition;
    /// the next evaluation writes it. False (nothing changed) when the layer has no such state or the time is not finite.</summary>
    protected virtual bool Play(int stateHash, int layer, float normalizedTime) => false;

    /// <summary>True when a layer has a state of that hash.</summary>
    protected virtual bool HasState(int layer, int stateHash) => false;

    /// <summary>Number of clips the current state of a layer plays with a positive weight.</summary>
    protected virtual int GetCurrentClipCount(int layer) => 0;

    /// <summary>Clip <paramref name="index"/> of the current state of a layer and its weight.</summary>
    protected virtual AnimatorClipInfo GetCurrentClip(int layer, int index) => throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// The animation step's first part of <see cref="Evaluate"/>: true when the pose is left to
    /// <see cref="ComputePose"/> (any thread) and <see cref="ApplyPose"/> (main thread). This default evaluates
    /// in full and leaves nothing.
    /// </summary>
    internal virtual bool Advance(Animator animator, float deltaTime)
    {
        Evaluate(animator, deltaTime);
        return false;
    }

    /// <summary>Computes the pose left by <see cref="Advance"/> into the controller's own buffers.</summary>
    internal virtual void ComputePose()
    {
    }

    /// <summary>Writes the pose computed by <see cref="ComputePose"/>.</summary>
    internal virtual void ApplyPose()
    {
    }

    /// <summary>A hint: asks for the memory an evaluation reads first. Changes nothing.</summary>
    internal virtual void PrefetchEvaluation()
    {
    }

    // The animator calls through these so overrides stay plain "protected override" in every assembly.
    internal void CallBind(Animator animator) => Bind(animator);
    internal void CallEvaluate(Animator animator, float deltaTime) => Evaluate(animator, deltaTime);
    internal AnimatorStateInfo CallGetCurrentState(int layer) => GetCurrentState(layer);
    internal AnimatorStateInfo CallGetNextState(int layer) => GetNextState(layer);
    internal bool CallIsInTransition(int layer) => IsInTransition(layer);
    internal bool CallPlay(int stateHash, int layer, float normalizedTime) => Play(stateHash, layer, normalizedTime);
    internal bool CallHasState(int layer, int stateHash) => HasState(layer, stateHash);
    internal int CallGetCurrentClipCount(int layer) => GetCurrentClipCount(layer);
    internal AnimatorClipInfo CallGetCurrentClip(int layer, int index) => GetCurrentClip(layer, index);
}
