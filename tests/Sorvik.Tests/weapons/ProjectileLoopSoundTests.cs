/*
 * Checks that a projectile's looping sound starts with the projectile and stops with it. The
 * constructor builds the least the sound system needs: a Sound with its mixer groups, a store
 * holding one clip, and a registered camera to hear it. The tests then read the Playing property
 * of ProjectileLoopSound to see whether a playback was started.
 */
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>A projectile's flight loop: it plays on the projectile while it flies and ends with it.</summary>
public sealed class ProjectileLoopSoundTests : IDisposable
{
    public ProjectileLoopSoundTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        var root = new SceneObject("SoundPlayer");
        var groups = GameAudioMixer.Current;
        var sound = root.AddComponent<Sound>();
        sound.SFX_GROUP = groups.Sfx;
        sound.AudioGroupIndexes.AddRange(new[] { groups.Sfx, groups.Gun, groups.Weather });
        sound.GunAudioGroupIndexes.AddRange(new[] { groups.GunNear, groups.GunMiddle, groups.GunFar });
        // The clip is one second long, 22050 samples at 22050 Hz. The store has to be assigned
        // before SetupStoreIndex, which makes its sounds findable by name.
        sound.store = new SoundStore
        {
            sounds = [new RealSound { name = "motor_test", dB = 110f, group = SoundGroup.SFX, sound = AudioClip.Create("motor_test", new float[22050], 1, 22050) }],
        };
        Sound.SetupStoreIndex();
        // A listener beside the launch: sounds out of every camera's hearing are not started.
        new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        var active = cam.AddComponent<ActiveCamera>();
        active.cam = cam.AddComponent<Sorvik.Engine.Rendering.Camera>();
        ActiveCameraRegistry.Register(active);
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TheLoopPlaysOnTheFlyingProjectileAndEndsWhenItIsDestroyed()
    {
        var rocket = new SceneObject("Rocket");
        // The rocket is inactive until soundId is set, because the loop is started on activation.
        rocket.SetActive(false);
        var loop = rocket.AddComponent<ProjectileLoopSound>();
        loop.soundId = "motor_test";
        rocket.SetActive(true);
        var playing = loop.Playing;
        Assert.NotNull(playing);
        Assert.True(playing!.IsRuntimePlaybackActive);
        Assert.True(playing.selfSource!.Loop);

        // The generation identifies this one playback, so it is noted before the rocket is
        // destroyed and used afterwards to ask about that playback alone.
        uint generation = playing.PlaybackGeneration;
        SceneObject.DestroyImmediate(rocket);
        Assert.False(playing.IsPlaybackActive(generation));
    }

    /// <summary>
    /// With no soundId set, adding the component to an active object must start nothing and leave
    /// Playing null.
    /// </summary>
    [Fact]
    public void AProjectileWithoutALoopPlaysNothing()
    {
        var arrow = new SceneObject("Arrow");
        Assert.Null(arrow.AddComponent<ProjectileLoopSound>().Playing);
    }
}
