using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Every enabled animator on an active object is
/// advanced in the frame loop's animation step by the scaled frame time × <see cref="Speed"/>; code may also
/// evaluate one at any time with <see cref="Update(float)"/>. Disabling an animator stops it; unless
/// <see cref="KeepAnimatorStateOnDisable"/> is set, it starts its controller over when enabled again.
/// Main thread only.
/// </summary>
public class Animator : Component
{
    private AnimatorController? controller;
    private bool rebindOnEnable;
    private float speed = 1f;
    internal int ActiveSlot = -1;

    /// <summary>The humanoid description of the rig this animator poses, when it has one; null otherwise.
    /// Describes the rig only: the animator plays its clips the same either way.</summary>
    public HumanoidRigDescription? Avatar { get; set; }

    /// <summary>The controller played; null plays nothing. Setting a controller binds it at once.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }
            controller = value;
            Rebind();
        }
    }

    /// <summary>The transforms an evaluation writes the pose to (none without a state-machine controller); read only.</summary>
    public IReadOnlyList<Transform?> PoseBones => Machine?.Bones ?? [];

    /// <summary>True when a controller is set.</summary>
    public bool HasController => controller is not null;

    /// <summary>Playback speed, a factor on every advance (1 at start). Values that are not finite are ignored.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsFinite(value))
            {
                speed = value;
            }
        }
    }

    /// <summary>Keep the controller's state while disabled instead of starting over when enabled again. Default false.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>Whether evaluations send the clips' animation events to the object's receivers. Default true.</summary>
    public bool FireEvents { get; set; } = true;

    /// <summary>When the animator is evaluated while unseen. Default <see cref="AnimatorCullingMode.AlwaysAnimate"/>.</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Which clock advances the animator in the frame loop. Default <see cref="AnimatorUpdateMode.Normal"/>.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Whether the played clips move the object itself. The generated clips carry no root motion, so this
    /// is only a flag the hand-over code checks; default false.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Number of layers of the controller; 0 without one.</summary>
    public int LayerCount => controller?.LayerCount ?? 0;

    /// <summary>Number of evaluations since creation (frame-loop steps and <see cref="Update(float)"/> calls).</summary>
    public long EvaluationCount { get; private set; }

    private Transform? restRoot;
    private Transform?[] restBones = [];
    private Vector3[] restPositions = [];
    private Quaternion[] restRotations = [];

    /// <summary>
    /// False while the object is unseen and the culling mode says not to write the pose (or not to animate at all).
    /// Set by whoever knows what the cameras see; true by default.
    /// </summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>True when an evaluation now writes the pose to the bones (always, or seen).</summary>
    public bool WritesPose => IsVisible || CullingMode == AnimatorCullingMode.AlwaysAnimate;

    /// <summary>The object whose bones the rest pose was taken from.</summary>
    internal Transform? BoundRoot => restRoot;

    /// <summary>
    /// The rest pose (local position and rotation) of <paramref name="bones"/>, taken the first time these bones are
    /// bound so that a later controller starts from the rig's own pose, not from the last one played.
    /// </summary>
    internal (Vector3[] Positions, Quaternion[] Rotations) RestPoseFor(Transform?[] bones)
    {
        if (!ReferenceEquals(restRoot, Transform) || restBones.Length != bones.Length || !restBones.AsSpan().SequenceEqual(bones))
        {
            restRoot = Transform;
            restBones = (Transform?[])bones.Clone();
            restPositions = new Vector3[bones.Length];
            restRotations = new Quaternion[bones.Length];
            for (int i = 0; i < bones.Length; i++)
            {
                restPositions[i] = bones[i]?.LocalPosition ?? Vector3.Zero;
                restRotations[i] = bones[i]?.LocalRotation ?? Quaternion.Identity;
            }
            (restPositions, restRotations) = SharedRestPoses.Intern(restPositions, restRotations);
        }
        return (restPositions, restRotations);
    }

    private StateMachineController? Machine => controller as StateMachineController;

    /// <summary>Number of parameters of the controller (0 without a state-machine controller).</summary>
    public int ParameterCount => Machine?.ParameterCount ?? 0;

    /// <summary>Name, type and default of parameter <paramref name="index"/> (0 to <see cref="ParameterCount"/> − 1).</summary>
    public AnimatorParameterDefinition GetParameter(int index) =>
        Machine is { } m && (uint)index < (uint)m.ParameterCount ? m.GetParameter(index) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True when the controller has a parameter of that name hash and type.</summary>
    public bool HasParameter(int hash, AnimatorParameterType type) => Machine?.HasParameter(hash, type) ?? false;

    /// <summary>Parameter setters and getters by name or name hash; a name the controller lacks, or of another type, is ignored (logged once).</summary>
    public void SetFloat(string name, float value) => Machine?.SetFloat(AnimatorHash.Of(name), value, name);

    public void SetFloat(int hash, float value) => Machine?.SetFloat(hash, value);

    public float GetFloat(string name) => Machine?.GetFloat(AnimatorHash.Of(name), name) ?? 0f;

    public float GetFloat(int hash) => Machine?.GetFloat(hash) ?? 0f;

    public void SetBool(string name, bool value) => Machine?.SetBool(AnimatorHash.Of(name), value, name);

    public void SetBool(int hash, bool value) => Machine?.SetBool(hash, value);

    public bool GetBool(string name) => Machine?.GetBool(AnimatorHash.Of(name), name) ?? false;

    public bool GetBool(int hash) => Machine?.GetBool(hash) ?? false;

    public void SetInteger(string name, int value) => Machine?.SetInteger(AnimatorHash.Of(name), value, name);

    public void SetInteger(int hash, int value) => Machine?.SetInteger(hash, value);

    public int GetInteger(string name) => Machine?.GetInteger(AnimatorHash.Of(name), name) ?? 0;

    public int GetInteger(int hash) => Machine?.GetInteger(hash) ?? 0;

    /// <summary>Puts the controller back into its start state (and binds a newly set one).</summary>
    public void Rebind()
    {
        rebindOnEnable = false;
        controller?.CallBind(this);
    }

    /// <summary>
    /// Evaluates the controller now, advancing it by <paramref name="deltaTime"/> seconds × <see cref="Speed"/>;
    /// 0 writes the current pose without moving time. Works on a disabled animator too.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not finite.</exception>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "An animator step must be a finite time.");
        }
        EvaluationCount++;
        controller?.CallEvaluate(this, deltaTime * speed);
    }

    /// <summary>
    /// Blends ahead the pose an <see cref="Update(float)"/> by <paramref name="deltaTime"/> would write right after
    /// <paramref name="floats"/> (name hash, value) were set, leaving the animator's state as it is. The next
    /// evaluation that reaches exactly that state (every layer's times and every parameter the same, bit for bit)
    /// writes the prepared pose instead of blending it again; any other state blends as usual, so what is written
    /// never depends on whether or what was prepared. Any thread, while nothing else touches this animator, its
    /// controller or its bones. False when nothing was prepared: no state-machine controller or bones, a time that
    /// is not finite, or an animation event due within the step (events are delivered by the evaluation only).
    /// </summary>
    public bool PreparePose(float deltaTime, ReadOnlySpan<(int Hash, float Value)> floats) =>
        float.IsFinite(deltaTime) && Machine is { } machine && machine.Prepare(this, deltaTime * speed, floats);

    /// <summary>
    /// A hint for an <see cref="Update(float)"/> coming soon (an animator advanced by hand, whose state and bones
    /// have gone cold since its last evaluation): asks for what the evaluation reads first. Changes nothing.
    /// </summary>
    public void PrefetchEvaluation() => controller?.PrefetchEvaluation();

    /// <summary>
    /// Opens a pass of <see cref="PreparePose"/> calls (about <paramref name="poses"/> of them, on any threads,
    /// each animator at most once) in which animators of one controller asset and rest pose that reach exactly
    /// the same state share one blend: the first blends, the others copy its pose. Nothing a pose holds depends
    /// on it. Main thread; close with <see cref="EndSharedPreparedPoses"/> once the pass is done.
    /// </summary>
    public static void BeginSharedPreparedPoses(int poses) => StateMachineController.BeginPoseSharing(poses);

    /// <summary>Closes the pass opened by <see cref="BeginSharedPreparedPoses"/>. Main thread.</summary>
    public static void EndSharedPreparedPoses() => StateMachineController.EndPoseSharing();

    /// <summary>
    /// The animation step's <see cref="Update(float)"/>: advances the controller and returns it when its pose is
    /// left to be computed and applied (by the step), else null.
    /// </summary>
    internal AnimatorController? AdvanceForStep(float deltaTime)
    {
        EvaluationCount++;
        var c = controller;
        return c is not null && c.Advance(this, deltaTime * speed) ? c : null;
    }

    /// <summary>What a layer plays now.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Layered(layer).CallGetCurrentState(layer);

    /// <summary>What a layer is blending into; default outside a transition.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Layered(layer).CallGetNextState(layer);

    /// <summary>True while a layer blends between states.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public bool IsInTransition(int layer) => Layered(layer).CallIsInTransition(layer);

    /// <summary>
    /// Makes a layer play a state from <paramref name="normalizedTime"/> (0 its start, 1 one full play), leaving any
    /// transition; the state is found by its full path hash ("Layer.State") or its own name hash. Nothing is
    /// written until the next evaluation: <c>Play</c> then <c>Update(0)</c> poses the rig at that time. Events
    /// before the start time are not sent. False, with nothing changed, when there is no such layer or state or
    /// the time is not finite.
    /// </summary>
    public bool Play(int stateHash, int layer, float normalizedTime) =>
        controller is not null && (uint)layer < (uint)controller.LayerCount && controller.CallPlay(stateHash, layer, normalizedTime);

    /// <inheritdoc cref="Play(int, int, float)"/>
    public bool Play(string stateName, int layer, float normalizedTime) => Play(AnimatorHash.Of(stateName), layer, normalizedTime);

    /// <summary>True when a layer of the controller has a state of that hash (full path or own name); false without such a layer.</summary>
    public bool HasState(int layer, int stateHash) =>
        controller is not null && (uint)layer < (uint)controller.LayerCount && controller.CallHasState(layer, stateHash);

    /// <summary>Number of clips a layer's current state plays with a positive weight.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public int GetCurrentAnimatorClipInfoCount(int layer) => Layered(layer).CallGetCurrentClipCount(layer);

    /// <summary>Clip <paramref name="index"/> (0 to <see cref="GetCurrentAnimatorClipInfoCount"/> − 1) of a layer's current state.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer or clip.</exception>
    public AnimatorClipInfo GetCurrentAnimatorClipInfo(int layer, int index) => Layered(layer).CallGetCurrentClip(layer, index);

    /// <summary>True when the animator has an avatar that describes a valid humanoid rig.</summary>
    public bool IsHuman => Avatar is { IsHuman: true };

    /// <summary>
    /// The transform of a humanoid bone: the avatar's bone of that role, found at its path below the animator's
    /// object. Null when the animator is not humanoid or the object has no transform at that path.
    /// </summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        var avatar = Avatar;
        if (avatar is not { IsHuman: true })
        {
            return null;
        }
        int index = HumanBodyBoneNames.IndexIn(avatar, bone);
        return index < 0 ? null : index == 0 ? Transform : Transform.Find(avatar.BonePaths[index]);
    }

    protected override void OnEnable()
    {
        if (rebindOnEnable)
        {
            Rebind();
        }
        AnimatorStep.Add(this);
    }

    protected override void OnDisable()
    {
        AnimatorStep.Remove(this);
        rebindOnEnable = !KeepAnimatorStateOnDisable;
    }

    private AnimatorController Layered(int layer)
    {
        if (controller is null || (uint)layer >= (uint)controller.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator '{Name}' has no layer {layer}.");
        }
        return controller;
    }
}
