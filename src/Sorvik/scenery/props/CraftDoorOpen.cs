using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A hatch that swings open on its own once the battle runs: it starts closed and eases towards its authored open
/// pose at its own slightly random speed, with a metal creak as it starts. In edit mode it stays closed.
/// </summary>
public sealed class CraftDoorOpen : Component
{
    /// <summary>The opening sound, played on the hatch.</summary>
    public const string OpenSound = "metal_open_1";

    /// <summary>The hatch.</summary>
    public Transform? door;

    /// <summary>Rate of the easing towards the open pose, per second. Default 1.</summary>
    public float openSpeed = 1f;

    /// <summary>The hatch's authored open pose (its local rotation at start).</summary>
    public Quaternion openPos = Quaternion.Identity;

    /// <summary>This hatch's speed factor, between 0.85 and 1.1. Default 1.</summary>
    public float rnd = 1f;

    /// <summary>The opening sound is still due.</summary>
    public bool playSound;

    protected override void Start()
    {
        if (door is null || !door)
        {
            return;
        }
        openPos = door.LocalRotation;
        door.LocalRotation = Quaternion.Identity;
        rnd = SceneryRandom.Range(0.85f, 1.1f);
        playSound = true;
    }

    protected override void Update()
    {
        if (GameState.isEditing || door is null || !door)
        {
            return;
        }
        door.LocalRotation = Quaternion.Slerp(door.LocalRotation, openPos, Math.Clamp(Time.DeltaTime * openSpeed * rnd, 0f, 1f));
        if (playSound)
        {
            playSound = false;
            Sound.PlaySoundInScene(OpenSound, door, Vector3.Zero, door.Position, 1f, false);
        }
    }
}
