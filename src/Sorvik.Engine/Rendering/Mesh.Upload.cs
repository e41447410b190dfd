using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

public sealed partial class Mesh
{
    // Meshes whose last upload waits for the window host's next frame; none headless, where nothing uploads.
    private static List<Mesh>? pendingFinal;
    private bool cpuReleased;
    private int releasedVertexCount;

    /// <summary>True once <see cref="MarkDynamic"/> said the mesh is rewritten often (patches that grow).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// Hints that the mesh will be rewritten often: the window host keeps an updatable buffer for it and rewrites
    /// it in place while the data fits.
    /// </summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>False after a final upload: the CPU copy is (or is about to be) released and must not be read.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>True once the vertex data of an unreadable mesh has been released; counts and bounds remain.</summary>
    public bool IsCpuCopyReleased => cpuReleased;

    /// <summary>
    /// Asks for the current data to be uploaded. With <paramref name="markNoLongerReadable"/> the upload is the
    /// last: the window host uploads at its next frame, whether or not the mesh is seen, and then releases the
    /// positions, normals, UVs and colours, keeping the vertex count, the submeshes and the bounds so drawing and
    /// culling go on. Headless nothing ever uploads, so the data is released at once.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        MarkModified();
        if (!markNoLongerReadable || !IsReadable)
        {
            return;
        }
        IsReadable = false;
        if (pendingFinal is null)
        {
            ReleaseCpuCopy();
        }
        else
        {
            pendingFinal.Add(this);
        }
    }

    /// <summary>Tells meshes whether a window host uploads them, so final uploads wait for it (set at its start).</summary>
    internal static void HostUploads(bool uploads = true) => pendingFinal = uploads ? pendingFinal ?? new List<Mesh>(64) : null;

    /// <summary>Uploads every mesh waiting for its last upload with <paramref name="upload"/>, then releases their data.</summary>
    internal static void UploadPendingFinal(Action<Mesh> upload)
    {
        var pending = pendingFinal;
        if (pending is null || pending.Count == 0)
        {
            return;
        }
        for (int i = 0; i < pending.Count; i++)
        {
            var mesh = pending[i];
            // Rewritten since it asked: readable again, and uploaded as usual from then on.
            if (!mesh.IsReadable && !mesh.cpuReleased)
            {
                upload(mesh);
                mesh.ReleaseCpuCopy();
            }
        }
        pending.Clear();
    }

    private void ReleaseCpuCopy()
    {
        releasedVertexCount = vertices.Length;
        cpuReleased = true;
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<EngineColor>();
    }
}
