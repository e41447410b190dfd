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

    /// <summary>When the animator is evaluated while unseen. Default <see cref="AnimatorCullingMode.AlwaysAnimate"/>.</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Number of layers of the controller; 0 without one.</summary>
    public int LayerCount => controller?.LayerCount ?? 0;

    /// <summary>Number of evaluations since creation (frame-loop steps and <see cref="Update(float)"/> calls).</summary>
    public long EvaluationCount { get; private set; }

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

    /// <summary>What a layer plays now.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Layered(layer).CallGetCurrentState(layer);

    /// <summary>What a layer is blending into; default outside a transition.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Layered(layer).CallGetNextState(layer);

    /// <summary>True while a layer blends between states.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public bool IsInTransition(int layer) => Layered(layer).CallIsInTransition(layer);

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
