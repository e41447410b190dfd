using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public sealed partial class WorldSound
{
    /// <summary>Fades the volume linearly to 0 over <paramref name="duration"/> seconds of real time, then finishes.</summary>
    public void FadeOut(float duration)
    {
        if (!playing || !selfSource)
        {
            return;
        }
        CancelFade(false);
        if (!(duration > 0f))
        {
            FinishPlayback(true);
            return;
        }
        fadeRunning = true;
        fadeStarted = false;
        fadeDuration = duration;
        fadeToken++;
        Sound.StartFade(this);
        StepFade(0f);
    }

    /// <summary><see cref="FadeOut(float)"/> only while <paramref name="expectedGeneration"/> is current.</summary>
    public void FadeOut(float duration, uint expectedGeneration)
    {
        if (expectedGeneration == playbackGeneration)
        {
            FadeOut(duration);
        }
    }

    /// <summary>Stops a running fade; with <paramref name="restoreVolume"/> the source goes back to its default volume.</summary>
    public void CancelFade(bool restoreVolume)
    {
        if (fadeRunning)
        {
            fadeRunning = false;
            fadeToken++;
            Sound.StopFade(this);
        }
        if (restoreVolume && selfSource)
        {
            selfSource!.Volume = defaultVolume;
        }
    }

    /// <summary>One frame of the fade: <paramref name="realDelta"/> real seconds more. False once the fade has ended.</summary>
    internal bool StepFade(float realDelta)
    {
        if (!fadeRunning)
        {
            return false;
        }
        var source = selfSource;
        if (!fadeStarted)
        {
            fadeStarted = true;
            fadeElapsed = 0f;
            fadeStartVolume = source ? source!.Volume : 0f;
        }
        else if (playing && source && fadeElapsed < fadeDuration)
        {
            fadeElapsed += realDelta;
        }
        if (playing && source && fadeElapsed < fadeDuration)
        {
            source!.Volume = fadeStartVolume * (1f - Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f));
            return true;
        }
        fadeRunning = false;
        fadeToken++;
        Sound.StopFade(this);
        if (playing)
        {
            FinishPlayback(true);
        }
        return false;
    }

    /// <summary>Frame steps of the running fade (the service calls this with the frame's real time).</summary>
    internal static float RealDelta => Time.UnscaledDeltaTime;
}
