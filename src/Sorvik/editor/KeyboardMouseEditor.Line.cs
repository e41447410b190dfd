using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// The line formation: a preview is laid each time the target has moved one spacing from the last one, and
// coming back over the last preview after leaving it takes that preview back, so a line can be wound up.
public sealed partial class KeyboardMouseEditor
{
    private void UpdateLinePreviewGesture()
    {
        float scale = activePlacementWorldScale;
        float spacing = spawnRadius * scale;
        var marker = pi!.aiPlacementMarker!;
        var target = marker.Position;
        spawn_clones.RemoveAll(static p => p == null);
        if (spawn_clones.Count == 0)
        {
            spawn_clones.Add(MakePreview(target, marker.Rotation));
        }
        var last = spawn_clones[^1];
        float d = Vector3.Distance(target, last.Position);
        maxDistanceAway = MathF.Max(maxDistanceAway, d);
        // Coming back to the last preview after leaving it takes that preview back, so a line can be wound up.
        if (spawn_clones.Count > 1 && d <= 0.2f * scale && maxDistanceAway >= 0.3f * scale)
        {
            destroyed_prev_pos = last.Position;
            Destroy(last.SceneObject);
            spawn_clones.RemoveAt(spawn_clones.Count - 1);
            maxDistanceAway = 0f;
            destroyed_prev = true;
            PublishPlacementPreviewCount();
            return;
        }
        if (d < spacing || (destroyed_prev && Vector3.Distance(target, destroyed_prev_pos) < 0.6f * spacing)
            || spawn_clones.Count >= MaximumPlacementPreviewCount || IsNearAnyPreview(target, 0.6f * scale))
        {
            PublishPlacementPreviewCount();
            return;
        }
        spawn_clones.Add(MakePreview(target, marker.Rotation));
        maxDistanceAway = 0f;
        destroyed_prev = false;
        destroyed_prev_pos = Vector3.Zero;
        PublishPlacementPreviewCount();
    }

    private bool IsNearAnyPreview(Vector3 target, float distance)
    {
        float limit = distance * distance;
        for (int i = 0; i < spawn_clones.Count; i++)
        {
            if (Vector3.DistanceSquared(target, spawn_clones[i].Position) < limit)
            {
                return true;
            }
        }
        return false;
    }

    private Transform MakePreview(Vector3 position, Quaternion rotation)
    {
        var marker = pi!.aiPlacementMarker!;
        var copy = SceneObject.Instantiate(marker.SceneObject, position, rotation);
        copy.Transform.LocalScale = marker.LossyScale;
        copy.SetActive(true);
        return copy.Transform;
    }
}
