using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// One virtual input: when it went down and up (frame numbers and real time), how long it has been held and
/// how strong its last write was. Listeners write it every frame it is held; the layer's per-frame step marks
/// it when a frame passes without a write and releases it at the next step.
/// </summary>
public sealed class KeyInput
{
    /// <summary>Real time (seconds since start-up, unscaled) of the current or last press. 0 before the first.</summary>
    public float key_down_time;

    /// <summary>Real time of the last release. 0 before the first.</summary>
    public float key_up_time;

    /// <summary>Frame number of the current press; -1 when not held.</summary>
    public int key_down = -1;

    /// <summary>Frame number of the last release; -1 before the first release.</summary>
    public int key_up = -1;

    /// <summary>Seconds accumulated while held (the sum of the written frame times); 0 when not held.</summary>
    public float key_time;

    /// <summary>Strength of the last write: 0..1 for buttons, any non-negative value for axes.</summary>
    public float key_strength;

    /// <summary>The input has not been rewritten since the layer's last marking step.</summary>
    public bool marked_for_release;

    /// <summary>True while held (<see cref="key_down"/> is a frame number).</summary>
    public bool IsHeld => key_down >= 0;

    /// <summary>
    /// Writes one frame: a non-zero <paramref name="time"/> (seconds) holds the input, starting a press in
    /// <paramref name="frame"/> when it was not held, and clears the release mark; a zero time releases a
    /// held input at once with <paramref name="frame"/> as its up frame and does nothing otherwise.
    /// </summary>
    public void adjust_input(float time, int frame, float strength)
    {
        if (time != 0f)
        {
            if (key_time == 0f)
            {
                key_down = frame;
                key_down_time = Time.RealtimeSinceStartup;
            }
            key_time += time;
            key_strength = strength;
            marked_for_release = false;
            return;
        }
        if (key_down < 0)
        {
            return;
        }
        Release(frame);
    }

    /// <summary>Releases the input in <paramref name="frame"/> and leaves it marked.</summary>
    internal void Release(int frame)
    {
        key_down = -1;
        key_up = frame;
        key_up_time = Time.RealtimeSinceStartup;
        key_time = 0f;
        key_strength = 0f;
        marked_for_release = true;
    }
}
