using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The virtual-input layer's start-up singleton ("StartupSettings/EasyInput"). It owns the input maps of every
/// player index and, while it lives, runs the layer in the frame loop's input step: first the release-and-mark
/// step over every map, then the registered device listeners in registration order. Every component's
/// per-frame and late step comes after that step, so readers see this frame's edges and strengths.
/// </summary>
/// <remarks>
/// The first instance becomes <see cref="instance"/>; with <see cref="DoNotDestroy"/> it survives scene loads
/// (detaching from its parent unless that already persists). A later instance removes itself (the component only). The maps and
/// <see cref="BlockInput"/> are static and outlive the component. Main thread only.
/// </remarks>
public class EasyInput : Component
{
    /// <summary>Longest frame time, in seconds, that one write adds to an input's held time.</summary>
    public const float MaximumWriteTime = 0.1f;

    private static readonly Dictionary<int, InputManager> _inputs = new();
    // PERF: the step walks lists, not the dictionary, so a frame allocates nothing.
    private static readonly List<InputManager> managers = new();
    private static readonly List<IInputListener> listeners = new();
    private static readonly Action stepAction = RunStep;
    private static bool stepAttached;

    static EasyInput()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live layer component, or null before start-up created it.</summary>
    public static EasyInput? instance { get; private set; }

    /// <summary>
    /// Set while a blocking window owns all input: world inputs other than the bypass inputs ("esc") are then
    /// not written. Default false. Raised and lowered by the popup blocker.
    /// </summary>
    public static bool BlockInput { get; set; }

    /// <summary>min(unscaled frame time, 0.1 s): the time every listener writes, so holds work while paused.</summary>
    public static float ClampedUnscaledDeltaTime => MathF.Min(Time.UnscaledDeltaTime, MaximumWriteTime);

    /// <summary>Detach from the parent and survive scene loads. Default true.</summary>
    public bool DoNotDestroy = true;

    /// <summary>
    /// Makes the start-up singleton on <paramref name="root"/>: the layer, then the keyboard and the mouse
    /// listener, which register in that order, so the input step writes the keyboard before the mouse.
    /// </summary>
    public static EasyInput Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var layer = root.AddComponent<EasyInput>();
        root.AddComponent<KeyboardListener>();
        root.AddComponent<MouseListener>();
        return layer;
    }

    /// <summary>The input map of a player index, made on first use.</summary>
    public static InputManager Player(int index)
    {
        if (!_inputs.TryGetValue(index, out var manager))
        {
            manager = new InputManager();
            _inputs.Add(index, manager);
            managers.Add(manager);
        }
        return manager;
    }

    /// <summary>Player 0: true while the input is held.</summary>
    public static bool GetInput(string name) => Player(0).GetInput(name);

    /// <summary>Player 0: true in the frame the input went down.</summary>
    public static bool GetInputDown(string name) => Player(0).GetInputDown(name);

    /// <summary>Player 0: true in the frame the input went up.</summary>
    public static bool GetInputUp(string name) => Player(0).GetInputUp(name);

    /// <summary>Player 0: held time in seconds of real time (see <see cref="InputManager.GetInputTime"/>).</summary>
    public static float GetInputTime(string name) => Player(0).GetInputTime(name);

    /// <summary>Player 0: the frame of the current press, -1 when not held.</summary>
    public static int GetInputFrame(string name) => Player(0).GetInputFrame(name);

    /// <summary>Player 0: the input's strength, 0 once marked for release.</summary>
    public static float GetInputStrength(string name) => Player(0).GetInputStrength(name);

    /// <summary>Player 0: writes one frame of an input, without the block bypass.</summary>
    public static void SetInput(string name, float deltaTime, int frame, float strength) =>
        Player(0).SetInput(name, deltaTime, frame, strength, false);

    /// <summary>Player 0: marks every input and releases every held one.</summary>
    public static void ResetInputs() => Player(0).ResetInputs();

    /// <summary>
    /// Adds a device listener to the input step, after those already registered (no effect when it is
    /// registered). Listeners register when enabled and leave when disabled.
    /// </summary>
    public static void AddListener(IInputListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    /// <summary>Removes a device listener from the input step.</summary>
    public static void RemoveListener(IInputListener listener) => listeners.Remove(listener);

    /// <summary>
    /// The layer's own step: for every player's map, release what was marked, then mark what is held, so
    /// an input not rewritten since the last step reads strength 0 now and goes up at the next step.
    /// </summary>
    public static void ReleaseAndMark()
    {
        for (int i = 0; i < managers.Count; i++)
        {
            managers[i].ReleaseKeys();
            managers[i].MarkKeys();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        instance = this;
        // Under the persistent root (where start-up puts it) the object already survives scene loads and
        // stays there with the other singletons; elsewhere it detaches and keeps itself.
        if (DoNotDestroy && !ReferenceEquals(SceneObject.Scene, SceneManager.PersistentScene))
        {
            Transform.SetParent(null, worldPositionStays: true);
            DontDestroyOnLoad(SceneObject);
        }
        AttachStep();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        instance = null;
        if (stepAttached)
        {
            FrameLoop.Detach(FrameSteps.Input, stepAction);
            stepAttached = false;
        }
    }

    private static void AttachStep()
    {
        // The frame loop's reset drops appended work, so a reset process attaches again.
        if (!stepAttached)
        {
            FrameLoop.Append(FrameSteps.Input, stepAction);
            stepAttached = true;
        }
    }

    private static void RunStep()
    {
        DesktopInputFocus.SampleFrameStart();
        ReleaseAndMark();
        // PERF: index loop; a listener that disables itself mid-walk only shifts the ones after it.
        for (int i = 0; i < listeners.Count; i++)
        {
            listeners[i].WriteInputs();
        }
    }

    private static void ResetState()
    {
        _inputs.Clear();
        managers.Clear();
        listeners.Clear();
        instance = null;
        BlockInput = false;
        stepAttached = false;
    }
}
