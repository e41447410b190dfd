using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryResidue
{
    // The late step of a patch with news: upload when the last upload is old enough, else wait a frame; a patch
    // with nothing new turns itself off until the next copy.
    protected override void LateUpdate()
    {
        if (!dirty)
        {
            Enabled = false;
            return;
        }
        if (Time.RealtimeSinceStartup - uploaded > UploadInterval)
        {
            Upload();
        }
    }

    // PERF: the mesh takes whole arrays, so an upload copies the lists out; uploads are throttled to one per
    // patch per 0.1 s and a patch that gains nothing uploads nothing.
    private void Upload()
    {
        if (mesh is null)
        {
            return;
        }
        dirty = false;
        uploaded = Time.RealtimeSinceStartup;
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.SubMeshCount = 1;
        mesh.SetTriangles(triangles.ToArray(), 0);
        var bounds = extent;
        bounds.Expand(0.05f);
        mesh.Bounds = bounds;
        uploadedVertices = vertices.Count;
        mesh.UploadMeshData(false);
    }

    // Closes the patch for good: its last upload, then the CPU side lets go of everything.
    private void Seal()
    {
        if (sealedPatch)
        {
            return;
        }
        if (dirty)
        {
            Upload();
        }
        sealedPatch = true;
        mesh?.UploadMeshData(true);
        Free(vertices);
        Free(normals);
        Free(uvs);
        Free(colors);
        Free(triangles);
        if (patches.TryGetValue(key, out var entered) && ReferenceEquals(entered, this))
        {
            patches.Remove(key);
        }
        Enabled = false;
    }

    private static void Free<T>(List<T> list)
    {
        list.Clear();
        list.TrimExcess();
    }

    // The vertices this patch counts in the total.
    private int CountedVertices => sealedPatch ? uploadedVertices : Math.Max(uploadedVertices, vertices.Count);

    // Takes the patch's vertices out of the total, once, and out of the map and order.
    private void Release()
    {
        if (released)
        {
            return;
        }
        released = true;
        totalVertices -= CountedVertices;
        if (patches.TryGetValue(key, out var entered) && ReferenceEquals(entered, this))
        {
            patches.Remove(key);
        }
        order.Remove(this);
    }

    protected override void OnDestroy()
    {
        Release();
        mesh?.ReleaseNative();
        mesh = null;
    }
}
