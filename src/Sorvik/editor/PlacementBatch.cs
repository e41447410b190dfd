using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// A committed formation waiting to be spawned: its poses, the template and the options every copy gets, and
/// how far spawning has come. The placement drain spawns a few poses of the front batch each frame.
/// </summary>
public sealed class PlacementBatch
{
    /// <summary>The poses, a copy made when the batch was queued.</summary>
    public readonly List<PlacementPose> poses;

    /// <summary>The template (prototype transform) to copy; compares equal to null once destroyed.</summary>
    public readonly Transform? template;

    /// <summary>The template's local scale when the batch was made; (1, 1, 1) if it was already gone.</summary>
    public readonly Vector3 templateScale;

    /// <summary>The options text handed to every spawned copy.</summary>
    public readonly string jsonOptions;

    /// <summary>The copies are units.</summary>
    public readonly bool spawnAi;

    /// <summary>Ground footprint of a grid of units: each pose is projected onto the ground before it spawns. Null for other batches.</summary>
    public readonly GridSpawnFootprint? gridFootprint;

    /// <summary>The next pose to spawn, counted from 0.</summary>
    public int index;

    /// <summary>Makes a batch that starts at its first pose.</summary>
    public PlacementBatch(List<PlacementPose> poses, Transform? template, Vector3 templateScale, string jsonOptions, bool spawnAi,
        GridSpawnFootprint? gridFootprint)
    {
        this.poses = poses ?? throw new ArgumentNullException(nameof(poses));
        this.template = template;
        this.templateScale = templateScale;
        this.jsonOptions = jsonOptions ?? throw new ArgumentNullException(nameof(jsonOptions));
        this.spawnAi = spawnAi;
        this.gridFootprint = gridFootprint;
    }
}
