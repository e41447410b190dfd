using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

// The enabled flags the rise switches and gives back. Missing entries are skipped; a restore stops at the shorter
// of the two lists.
public sealed partial class ZombieReanimationRise
{
    private static void CaptureStates<T>(List<T> components, List<bool> states) where T : Component
    {
        states.Clear();
        foreach (var c in components)
        {
            states.Add(c != null && c.Enabled);
        }
    }

    private static void SetEnabled<T>(List<T> components, bool enabled) where T : Component
    {
        foreach (var c in components)
        {
            if (c != null)
            {
                c.Enabled = enabled;
            }
        }
    }

    private static void RestoreStates<T>(List<T> components, List<bool> states) where T : Component
    {
        int n = Math.Min(components.Count, states.Count);
        for (int i = 0; i < n; i++)
        {
            if (components[i] != null)
            {
                components[i].Enabled = states[i];
            }
        }
    }
}
