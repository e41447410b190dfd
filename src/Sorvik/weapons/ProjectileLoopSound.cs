using System.Numerics;
using Sorvik.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// A sound a projectile carries in flight (a rocket's motor): it loops on the projectile from the moment the
/// projectile is enabled and ends when the projectile is disabled or destroyed, so a rocket that bursts falls
/// silent with its blast.
/// </summary>
public sealed class ProjectileLoopSound : Component
{
    /// <summary>Sound identifier of the loop. Default none.</summary>
    public string soundId = "";

    private WorldSound? playing;
    private uint generation;

    /// <summary>The loop now playing, or none.</summary>
    public WorldSound? Playing => playing;

    protected override void OnEnable()
    {
        if (soundId.Length == 0 || playing != null)
        {
            return;
        }
        playing = Sound.PlaySound(soundId, Transform, Vector3.Zero, Transform.Position, 1f, forceLoop: true);
        generation = playing?.PlaybackGeneration ?? 0u;
    }

    protected override void OnDisable()
    {
        // The generation guards against ending a pooled record someone else now plays.
        if (playing != null)
        {
            playing!.ForceEnd(generation);
        }
        playing = null;
    }
}
