using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

public sealed partial class SceneryBlastRemnant
{
    /// <summary>
    /// Knocks off the panels a hit of <paramref name="damage"/> at <paramref name="point"/> takes: the nearest
    /// panel (the <paramref name="struck"/> one first) and, for a <paramref name="blast"/>, the rest of its patch.
    /// Each goes as debris; what is left splits where it no longer touches, or goes when nothing is left.
    /// </summary>
    public void BreakAt(Vector3 point, Vector3 direction, float damage, Transform? struck, bool blast)
    {
        var patch = new SceneryBlastPatch(point, damage);
        try
        {
            int nearest = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < panels.Length; i++)
            {
                if (panels[i] is not { } panel || !panel)
                {
                    continue;
                }
                float rank = struck is not null && ReferenceEquals(panel.Transform, struck) ? -1f : panel.Bounds.SqrDistance(point);
                if (rank < best)
                {
                    best = rank;
                    nearest = i;
                }
            }
            if (nearest < 0)
            {
                return;
            }
            for (int i = 0; i < panels.Length; i++)
            {
                if (panels[i] is { } panel && panel)
                {
                    patch.Consider(i, panel.Bounds, i == nearest);
                }
            }
            int count = blast ? patch.Count(remaining) : Math.Min(1, patch.Count(remaining));
            var self = Transform;
            for (int k = 0; k < count; k++)
            {
                int index = patch[k];
                var panel = panels[index]!;
                SceneryDamageRouting.Unregister(panel.Transform, self);
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(panel);
                var o = panel.SceneObject;
                o.SetActive(false);
                Destroy(o);
                panels[index] = null;
                remaining--;
                var piece = pieces[index];
                SceneryDebris.Show(self, piece.solidVisual ?? piece.mesh, piece.center, palette, false, point, direction, damage,
                    null, null, body, false, null, null, false, 0f, null);
            }
            if (remaining > 0)
            {
                if (remaining > 1)
                {
                    DropDisconnectedPanels();
                }
                body?.WakeUp();
            }
            else
            {
                Destroy(SceneObject);
            }
        }
        finally
        {
            patch.Dispose();
        }
    }

    /// <summary>
    /// Splits off every group of panels that no longer touches the group holding the lowest present panel: each
    /// flies on as a remnant of its own with its share of the mass and this body's motion at its centre.
    /// </summary>
    public void DropDisconnectedPanels()
    {
        var visited = visitedSets.TryPop(out var v) && v.Length >= panels.Length ? v : new bool[Math.Max(panels.Length, 16)];
        var group = intLists.TryPop(out var g) ? g : new List<int>(16);
        try
        {
            bool first = true;
            for (int start = 0; start < panels.Length; start++)
            {
                if (panels[start] is not { } seed || !seed || visited[start])
                {
                    continue;
                }
                group.Clear();
                group.Add(start);
                visited[start] = true;
                for (int m = 0; m < group.Count; m++)
                {
                    var member = joins[group[m]];
                    for (int j = 0; j < panels.Length; j++)
                    {
                        if (!visited[j] && panels[j] is { } other && other && joins[j].Overlaps(member))
                        {
                            visited[j] = true;
                            group.Add(j);
                        }
                    }
                }
                if (first)
                {
                    first = false;
                    continue;
                }
                SplitOff(group);
            }
        }
        finally
        {
            Array.Clear(visited);
            visitedSets.Push(visited);
            group.Clear();
            intLists.Push(group);
        }
    }

    // One group of panels becomes a remnant of its own.
    private void SplitOff(List<int> group)
    {
        var self = Transform;
        var split = NewShell(self, SceneObject.Name, pieces, palette);
        split.joins = joins;
        split.remaining = group.Count;
        var own = body!;
        var other = split.body!;
        float share = own.Mass * group.Count / remaining;
        own.Mass -= share;
        other.Mass = share;
        remaining -= group.Count;
        other.CollisionDetectionMode = own.CollisionDetectionMode;
        for (int i = 0; i < group.Count; i++)
        {
            int index = group[i];
            var panel = panels[index]!;
            SceneryDamageRouting.Unregister(panel.Transform, self);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(panel);
            panel.Transform.SetParent(split.Transform, true);
            split.panels[index] = panel;
            panels[index] = null;
        }
        split.SceneObject.SetActive(true);
        other.Velocity = own.GetPointVelocity(other.WorldCenterOfMass);
        other.AngularVelocity = own.AngularVelocity;
    }
}
