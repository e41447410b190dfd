using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>
/// A clean process in battle mode with flat ground (a static box whose top is at y = 0), the start-up sound
/// player (with the death sound table) and real riflemen built from the unit template; frames run at 1/60 s.
/// Errors and warnings logged after it is made are collected.
/// </summary>
internal sealed class DeathRig : IDisposable
{
    private float clock;

    public DeathRig()
    {
        EngineRuntime.Reset();
        // The gameplay stream starts where it does in every run, whatever ran before in the process.
        GameRandom.InitState(1);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
        Application.IsPlaying = true;
        Sorvik.Core.GameSettings.Initialize(false);
        // Deaths leave plain ragdolls here; a test of the active ragdoll switches it on.
        Sorvik.Core.GameSettings.SetValue("active_ragdoll", 0f);
        // Stored settings outlive the runtime reset: the gore levels another test set go back to their defaults.
        foreach (var key in (ReadOnlySpan<string>)["dismemberment", "blood", "wound_decal", "zombification"])
        {
            if (Sorvik.Core.GameSettings.TryGetDefaultValue(key, out float value))
            {
                Sorvik.Core.GameSettings.SetValue(key, value);
            }
        }
        // As at start-up: burnt corpses draw their overlay with it.
        Sorvik.Graphics.CorpseOverlayMaterial.Register();
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var sounds = new SceneObject("SoundPlayer");
        Sorvik.Audio.Sound.Build(sounds);
        Sorvik.Combat.Bodies.DeathSound.AddDefault(sounds);
        // A camera near the field, so voices are heard.
        new SceneObject("Registry").AddComponent<Sorvik.Core.ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        var active = cam.AddComponent<Sorvik.Core.ActiveCamera>();
        active.cam = cam.AddComponent<Sorvik.Engine.Rendering.Camera>();
        Sorvik.Core.ActiveCameraRegistry.Register(active);
        GameState.DisableEditingMode();
    }

    public List<string> Messages { get; } = new();

    public void Dispose() => Log.MessageLogged -= Collect;

    /// <summary>An M1 Garand rifleman of a team at a pose, shown and run for two frames.</summary>
    public AI Rifleman(Vector3 position, int team = 1, float yawDegrees = 0f)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var unit = PlacedUnits.Spawn("m1_garand", position, rotation, team, behaviour: 0);
        Frames(2);
        return unit.GetComponent<AI>()!;
    }

    /// <summary>A fresh plain ragdoll at a pose, its joints built in the rest pose.</summary>
    public static Sorvik.Combat.Bodies.RagdollController Ragdoll(Vector3 position)
    {
        var o = SceneObject.Instantiate(Sorvik.Combat.Bodies.RagdollTemplates.Plain, position, Quaternion.Identity);
        var c = o.GetComponent<Sorvik.Combat.Bodies.RagdollController>()!;
        c.SyncKinematicPoseToPhysics();
        Sorvik.Engine.Physics.Physics.BuildPendingJoints();
        return c;
    }

    /// <summary>The sound identifiers of the voices playing while following <paramref name="at"/>.</summary>
    public static List<string> VoicesAt(Transform at)
    {
        var sound = Sorvik.Audio.Sound.instance!;
        var heard = new List<string>();
        foreach (var ws in sound.worldSoundAll)
        {
            if (ws.playing && ws.tracking && ws.tracker is { } tracker && ReferenceEquals(tracker.Parent, at))
            {
                var clip = ws.selfSource!.Clip;
                heard.Add(sound.store!.sounds!.First(row => row is not null && ReferenceEquals(row.sound, clip))!.name);
            }
        }
        return heard;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        // The test scene has no main camera for the sound system's listener; that warning is not the test's concern.
        if (level != LogLevel.Info && text != "No Cameras?")
        {
            Messages.Add(text);
        }
    }
}
