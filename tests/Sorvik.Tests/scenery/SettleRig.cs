using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A clean process on a Mobile tier device (8 s clean-up delay) with flat ground, a static box on the "ENV" layer
/// whose top is at y = 0; frames run at 1/30 s. Errors and warnings logged after it is made are collected.
/// </summary>
internal sealed class SettleRig : IDisposable
{
    public const float Frame = 1f / 30f;
    private float clock;

    public SettleRig()
    {
        EngineRuntime.Reset();
        GameRandom.InitState(1);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
        Application.IsPlaying = true;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Mobile;
        Ground = new SceneObject("Ground") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.Size = new Vector3(200f, 1f, 200f);
    }

    public BoxCollider Ground { get; }

    public List<string> Messages { get; } = new();

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Frame, clock += Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (answering the game seconds it took) or <paramref name="seconds"/> pass (infinity).</summary>
    public float RunUntil(Func<bool> done, float seconds)
    {
        float start = Time.TimeSinceLevelLoad;
        while (Time.TimeSinceLevelLoad - start < seconds)
        {
            Frames(1);
            if (done())
            {
                return Time.TimeSinceLevelLoad - start;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>A box of <paramref name="size"/> metres with a body of 1 kg, centred at <paramref name="at"/>.</summary>
    public static Rigidbody Piece(Vector3 at, float size = 0.2f, bool gravity = true, string name = "Piece")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.UseGravity = gravity;
        return body;
    }

    /// <summary>A static box of <paramref name="size"/> on a layer, centred at <paramref name="at"/>.</summary>
    public static BoxCollider Block(Vector3 at, Vector3 size, int layer = Layers.Env, string name = "Block")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            Messages.Add(text);
        }
    }
}

/// <summary>Sets a body's velocity before every fixed step, so it keeps moving as a test wants.</summary>
internal sealed class KeepMoving : Component
{
    public Vector3 velocity;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = velocity;
        }
    }
}
