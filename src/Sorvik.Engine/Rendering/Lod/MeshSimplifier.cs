using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>
/// The progressive mesh simplifier an object carries while it has level-of-detail data: it builds the
/// progressive data of a source mesh (<see cref="ComputeProgressiveData"/>) and makes reduced meshes of a target
/// vertex count from it (<see cref="ComputeMeshWithVertexCount"/>). Both run as steps; the process-wide
/// <see cref="Cancelled"/> flag is tested between steps and stops them, keeping what was computed so far (a
/// cancelled build can still make meshes down to where it got). Built data is kept by content hash in
/// <see cref="ProgressiveMeshCache"/>, so the same mesh is never simplified twice. Main thread only.
/// </summary>
public sealed class MeshSimplifier : Component
{
    private const int CollapsesPerStep = 256;

    static MeshSimplifier()
    {
        EngineRuntime.RegisterReset(() => Cancelled = false);
    }

    /// <summary>Set to stop every running build or production at its next step; the caller clears it.</summary>
    public static bool Cancelled { get; set; }

    /// <summary>Hidden from component listings in the tools.</summary>
    public bool HideInInspector { get; set; }

    /// <summary>The mesh the data was built from; none before a build.</summary>
    public Mesh? SourceMesh { get; private set; }

    /// <summary>The progressive data (possibly partial after a cancel); none before a build.</summary>
    public ProgressiveMesh? Data { get; private set; }

    /// <summary>Vertex count of the mesh the data was built from (0 before a build).</summary>
    public int GetOriginalMeshVertexCount() => Data?.SourceVertexCount ?? 0;

    /// <summary>Source vertex of each vertex of the last mesh made (bone weights and other per-vertex data follow it).</summary>
    public IReadOnlyList<int> LastSourceVertexMap => lastMap;

    private readonly List<int> lastMap = new();

    /// <summary>
    /// Steps of building the progressive data of <paramref name="source"/> as placed by
    /// <paramref name="owner"/>'s transform (for the world-space <paramref name="spheres"/>). Each step yields
    /// the progress (0 to 1) after reporting it with <paramref name="title"/>; data already stored is taken at once.
    /// </summary>
    public IEnumerator<float> ComputeProgressiveData(SceneObject? owner, Mesh source, RelevanceSphere[]? spheres, string title,
        Action<string, float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var placement = owner is not null ? owner.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var sphereSpan = spheres is null ? ReadOnlySpan<RelevanceSphere>.Empty : spheres.AsSpan();
        string hash = ProgressiveMeshCache.Hash(source, placement, sphereSpan);
        SourceMesh = source;
        var stored = ProgressiveMeshCache.TryGet(hash);
        if (stored is not null)
        {
            Data = stored;
            progress?.Invoke(title, 1f);
            yield return 1f;
            yield break;
        }
        var builder = new ProgressiveMeshBuilder(source, placement, sphereSpan);
        Data = builder.Data;
        ProgressiveMeshCache.Builds++;
        while (!Cancelled && builder.Step(CollapsesPerStep))
        {
            progress?.Invoke(title, builder.Progress);
            yield return builder.Progress;
        }
        if (builder.Data.IsComplete)
        {
            ProgressiveMeshCache.Add(hash, builder.Data);
            progress?.Invoke(title, 1f);
            yield return 1f;
        }
    }

    /// <summary>
    /// Steps of filling <paramref name="output"/> with the source reduced to at most
    /// <paramref name="vertexCount"/> vertices (as near as the data allows; 0 gives an empty mesh). Nothing happens without data or when
    /// cancelled before the mesh is written.
    /// </summary>
    public IEnumerator<float> ComputeMeshWithVertexCount(SceneObject? owner, Mesh output, int vertexCount, string title,
        Action<string, float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (Data is null || SourceMesh is null || Cancelled)
        {
            yield break;
        }
        progress?.Invoke(title, 0f);
        yield return 0f;
        if (Cancelled)
        {
            yield break;
        }
        if (vertexCount <= 0)
        {
            // No vertex at all: the level shows nothing.
            output.Clear();
            lastMap.Clear();
        }
        else
        {
            Data.Produce(SourceMesh, output, Data.CollapsesForVertexCount(vertexCount), lastMap);
        }
        progress?.Invoke(title, 1f);
        yield return 1f;
    }

    /// <summary>Drives steps to their end, stopping at <see cref="Cancelled"/>; true when they ran to the end.</summary>
    public static bool RunToCompletion(IEnumerator<float>? steps)
    {
        if (steps is null)
        {
            return !Cancelled;
        }
        while (!Cancelled && steps.MoveNext())
        {
        }
        return !Cancelled;
    }
}
