using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>
/// A soldier of scale 1, its animated body a child of its root, (capsule radius 0.3, height 1.8) standing on flat ground whose top is y = 0, facing +z
/// with its root at z = 0.4, pushing forward. <see cref="Wall"/> puts an obstacle 0.8 m high whose near face is at
/// z = 0.8. The walking body and controller are switched off so that only the vault moves the soldier; frames are
/// 1/64 s so that pushing times add up exactly.
/// </summary>
internal sealed class VaultRig : IDisposable
{
    public const float Dt = 1f / 64f;
    public static readonly Vector3 Start = new(0f, 0f, 0.4f);

    private float clock;

    public VaultRig(float scale = 1f)
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var root = new SceneObject("Pawn") { Layer = Layers.Player };
        root.Transform.Position = Start;
        root.Transform.LocalScale = new Vector3(scale);
        Capsule = root.AddComponent<CapsuleCollider>();
        Capsule.Radius = 0.3f;
        Capsule.Height = 1.8f;
        Capsule.Center = new Vector3(0f, 0.9f, 0f);
        Body = root.AddComponent<Rigidbody>();
        Body.IsKinematic = true;
        Movement = root.AddComponent<CharacterMovement>();
        Movement.Enabled = false;
        Controller = root.AddComponent<FirstPersonController>();
        Controller.Enabled = false;
        Controller.moveDirection = Vector3.UnitZ;
        // The body the clips pose hangs under the root the vault moves.
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        Animator = visual.AddComponent<Animator>();
        Walking = AnimationLibrary.Instantiate("Katana")!;
        Animator.Controller = Walking;
        Ik = root.AddComponent<BipedIK>();
        Health = root.AddComponent<Health>();
        Vault = root.AddComponent<VaultHelper>();
        Vault.cc = Capsule;
        Vault.rb = Body;
        Vault.cmove = Movement;
        Vault.ccontroller = Controller;
        Vault.myAnim = Animator;
        Vault.bik = Ik;
        Vault.myHealth = Health;
        Vault.climbAnimatorController = AnimationLibrary.Instantiate(ClimbAnimation.ControllerName);
        Physics.SyncTransforms();
    }

    public CapsuleCollider Capsule { get; }
    public Rigidbody Body { get; }
    public CharacterMovement Movement { get; }
    public FirstPersonController Controller { get; }
    public Animator Animator { get; }
    public AnimatorController Walking { get; }
    public BipedIK Ik { get; }
    public Health Health { get; }
    public VaultHelper Vault { get; }

    public Vector3 Position => Vault.Transform.Position;

    public bool Climbing => Animator.Controller is { } c && ReferenceEquals(c, Vault.climbAnimatorController);

    /// <summary>A box 4 m wide, 0.8 m high and 0.4 m deep, near face at z = 0.8.</summary>
    public SceneObject Wall() => Box(new Vector3(0f, 0.4f, 1f), new Vector3(4f, 0.8f, 0.4f));

    public static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>Runs frames of <see cref="Dt"/> real seconds.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the number of frames it took (fails past <paramref name="limit"/>).</summary>
    public int FramesUntil(Func<bool> done, int limit = 2000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Frames(1);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"not reached in {limit} frames");
    }

    public void Dispose() => EngineRuntime.Reset();
}
