using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>
/// A unit walking into loose bodies pushes door leaves and released parts on "Default" and "ENV", and leaves debris,
/// ragdoll parts (a corpse's or a living unit's) and bodies on other layers where they are.
/// </summary>
public sealed class UnitPushTests : IDisposable
{
    private sealed class Walker : ICapsulePushSource
    {
        public PushCapsule[] Capsules = [];

        public int Count => Capsules.Length;

        public int Fill(Span<PushCapsule> into)
        {
            Capsules.CopyTo(into);
            return Capsules.Length;
        }
    }

    private sealed class FakeRagdoll : Component, IRagdollBody
    {
        public bool dead;

        public bool IsDeadRagdoll => dead;
    }

    private float clock;

    public UnitPushTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        Physics.Gravity = Vector3.Zero;
        UnitPush.Connect();
    }

    public void Dispose()
    {
        NavMesh.SetActive(null);
        UnitPush.Connect();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    public enum Kind
    {
        Plain,
        OnEnv,
        Debris,
        Corpse,
        LivingRagdoll,
        OnSoldierLayer,
    }

    // A 1 m box at z on its own object (a child of a ragdoll root for the ragdoll kinds).
    private static Rigidbody Box(Kind kind, float z)
    {
        var o = new SceneObject(kind.ToString()) { Layer = kind == Kind.OnEnv ? Layers.Env : kind == Kind.OnSoldierLayer ? Layers.AI : Layers.Default };
        if (kind is Kind.Corpse or Kind.LivingRagdoll)
        {
            var root = new SceneObject("Ragdoll");
            root.AddComponent<FakeRagdoll>().dead = kind == Kind.Corpse;
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
        }
        o.Transform.Position = new Vector3(0f, 0.9f, z);
        var body = o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        if (kind == Kind.Debris)
        {
            o.AddComponent<SceneryDebris>();
        }
        return body;
    }

    [Theory]
    [InlineData(Kind.Plain, true)]
    [InlineData(Kind.OnEnv, true)]
    [InlineData(Kind.Debris, false)]
    [InlineData(Kind.Corpse, false)]
    [InlineData(Kind.LivingRagdoll, false)]
    [InlineData(Kind.OnSoldierLayer, false)]
    public void AWalkingUnitPushesOnlyLooseSceneryBodies(Kind kind, bool pushed)
    {
        var body = Box(kind, 0f);
        var walker = new Walker();
        CapsulePush.Source = walker;
        Frames(1);
        // A unit of radius 0.35 walking +x at 1.5 m/s, its side 5 cm into the box's -x face.
        walker.Capsules =
        [
            new PushCapsule { Bottom = new Vector3(-0.8f, 0.35f, 0f), Top = new Vector3(-0.8f, 1.45f, 0f), Radius = 0.35f, Velocity = new Vector3(1.5f, 0f, 0f) },
        ];
        Frames(1);
        if (pushed)
        {
            Assert.InRange(body.Velocity.X, 1.5f, 1.8f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
    }

    [Fact]
    public void AWalkingPathAgentStandsAsItsCapsuleAndPushesABoxInItsWay()
    {
        GameState.DisableEditingMode();
        FlatNavMesh.Activate();
        var o = new SceneObject("Walker") { Layer = Layers.AI };
        o.Transform.Position = new Vector3(-6f, 0f, 0f);
        var agent = o.AddComponent<PathAgent>();
        var idle = new SceneObject("Idle") { Layer = Layers.AI };
        idle.Transform.Position = new Vector3(-6f, 0f, 5f);
        var stopped = idle.AddComponent<PathAgent>();
        Frames(2);
        agent.destination = new Vector3(8f, 0f, 0f);
        Frames(45);
        // Both enabled agents stand as upright capsules of their radius and height on their feet, moving with them.
        var capsules = new PushCapsule[4];
        var push = new UnitPush();
        Assert.Equal(2, push.Fill(capsules));
        var walking = capsules[0];
        Assert.Equal(agent.position + new Vector3(0f, agent.radius, 0f), walking.Bottom);
        Assert.Equal(agent.position + new Vector3(0f, agent.height - agent.radius, 0f), walking.Top);
        Assert.Equal(agent.radius, walking.Radius);
        Assert.True(walking.Velocity.X > 1f, $"velocity {walking.Velocity} at {agent.position} path {agent.hasPath} pending {agent.pathPending} world {PathAgentBase.World is not null}");
        // An agent disabled (a unit's goes with its death) stands no more.
        stopped.Enabled = false;
        Assert.Equal(1, push.Fill(capsules));
        // A box just ahead of the walker is shoved along the way it walks.
        var box = Box(Kind.Plain, 0f);
        box.Position = agent.position + new Vector3(1.2f, 0.9f, 0f);
        Frames(20);
        Assert.True(box.Velocity.X > 1f, $"box velocity {box.Velocity}");
    }
}
