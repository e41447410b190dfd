using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public sealed partial class WorldSound
{
    /// <summary>Works out the near and middle band limits of a gun sound from its maximum distance.</summary>
    public void PreCalculateGunDistances()
    {
        gunAudioBand = -1;
        if (!gunSound)
        {
            gunD = Vector3.Zero;
            gunNearDistanceSqr = gunMidDistanceSqr = 0f;
            return;
        }
        float d = maxDistance;
        float ln = MathF.Log(MathF.Max(d, 1e-6f));
        float near = 12.14f * ln - 35.03f;
        float middle = 147.91f * ln - 903.3519f;
        if (middle < near || middle < 0f)
        {
            middle = d;
        }
        if (near < 0f)
        {
            near = d;
        }
        gunD = new Vector3(near, middle, d);
        gunNearDistanceSqr = near * near;
        gunMidDistanceSqr = middle * middle;
    }

    /// <summary>Routes a gun sound to the near, middle or far gun group by its distance from the listener.</summary>
    public void UpdateAudioGroupGun(Vector3 listenerPosition, bool force)
    {
        var service = Sound.instance;
        if (!gunSound || !selfSource || !selfTransform || service is null || service.GunAudioGroupIndexes.Count < 3)
        {
            return;
        }
        float d2 = Vector3.DistanceSquared(listenerPosition, selfTransform!.Position);
        int band = d2 <= gunNearDistanceSqr ? 0 : d2 <= gunMidDistanceSqr ? 1 : 2;
        if (!force && band == gunAudioBand)
        {
            return;
        }
        gunAudioBand = band;
        var group = service.GunAudioGroupIndexes[band];
        if (!ReferenceEquals(selfSource!.OutputAudioMixerGroup, group))
        {
            selfSource.OutputAudioMixerGroup = group;
        }
    }

    /// <summary>Copies the tracker's position and moves the source there.</summary>
    public void InitializeTrackedPosition()
    {
        trackedPositionValid = false;
        if (tracking && tracker && selfTransform)
        {
            trackedPosition = tracker!.Position;
            trackedPositionValid = true;
            selfTransform!.Position = trackedPosition;
        }
    }

    /// <summary>Takes the tracker back from its parent; the source stays where it was placed.</summary>
    public void DetachTrackerAfterSnapshot()
    {
        if (tracking && tracker && selfTransform)
        {
            tracker!.SetParent(selfTransform, worldPositionStays: false);
            tracker.LocalPosition = Vector3.Zero;
            tracker.LocalRotation = Quaternion.Identity;
            tracking = false;
            trackedPositionValid = false;
        }
    }

    /// <summary>Moves the source to its tracker when the tracker moved; true when it did.</summary>
    public bool UpdateTrackedPositionIfMoved()
    {
        if (!tracking || !tracker || !selfTransform)
        {
            trackedPositionValid = false;
            return false;
        }
        // The engine's transforms report no change flag, so the position itself is compared.
        var p = tracker!.Position;
        if (trackedPositionValid && Vector3.DistanceSquared(p, trackedPosition) < 1e-10f)
        {
            return false;
        }
        trackedPosition = p;
        trackedPositionValid = true;
        selfTransform!.Position = p;
        return true;
    }

    /// <summary>True once a finished one-shot has been seen still leased for 0.5 s of real time.</summary>
    public bool ShouldReclaimStaleOneShot(float realtimeNow)
    {
        var source = selfSource;
        bool eligible = !modSound && playing && !fadeRunning && source && !source!.Loop && source.Enabled
            && SceneObject.ActiveInHierarchy && Time.TimeScale > 0f;
        if (!eligible)
        {
            staleStoppedSince = -1f;
            return false;
        }
        EnsureOneShotDeadline();
        bool finished = ((oneShotDeadline >= 0f && Time.GameTime >= oneShotDeadline) || (oneShotDeadline < 0f && !source!.IsPlaying))
            && (!source!.IsPlaying || source.IsVirtual);
        if (!finished)
        {
            staleStoppedSince = -1f;
            return false;
        }
        if (staleStoppedSince < 0f)
        {
            staleStoppedSince = realtimeNow;
            return false;
        }
        return realtimeNow - staleStoppedSince >= 0.5f;
    }
}
