using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// Sits on the root of a weapon built by <see cref="WeaponFactory"/>: its descriptor and the transforms of its
/// grip ("hand_holder"), muzzle, other points and parts. Parts worn on the body (a back tank) start inactive
/// under the weapon; whoever equips the weapon moves them onto <see cref="WeaponPartDefinition.WornOn"/>.
/// </summary>
public sealed class WeaponModel : Component
{
    private readonly Dictionary<string, Transform> points = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Part, WeaponPartDefinition Definition)> parts = new();

    /// <summary>What the content says about this weapon.</summary>
    public WeaponDescriptor Descriptor { get; private set; } = null!;

    /// <summary>The grip pivot brought onto the hand's holder on equip.</summary>
    public Transform Grip { get; private set; } = null!;

    /// <summary>The barrel exit (+Z along the line of fire), or null.</summary>
    public Transform? Muzzle { get; private set; }

    /// <summary>The visual parts (shield, rocket, arrow, tank) with their definitions.</summary>
    public IReadOnlyList<(SceneObject Part, WeaponPartDefinition Definition)> Parts => parts;

    /// <summary>A named point of the weapon or of one of its parts ("SupportGrip", "ShieldHold"), or null.</summary>
    public Transform? Point(string name) => points.TryGetValue(name, out var t) ? t : null;

    /// <summary>The part object with this name, or null.</summary>
    public SceneObject? Part(string name)
    {
        foreach (var (part, def) in parts)
        {
            if (def.Name == name)
            {
                return part;
            }
        }
        return null;
    }

    internal void Bind(WeaponDescriptor descriptor, Transform grip, Transform? muzzle)
    {
        Descriptor = descriptor;
        Grip = grip;
        Muzzle = muzzle;
        points[grip.Name] = grip;
        if (muzzle is not null)
        {
            points[muzzle.Name] = muzzle;
        }
    }

    internal void AddPoint(Transform t) => points[t.Name] = t;

    internal void AddPart(SceneObject part, WeaponPartDefinition definition) => parts.Add((part, definition));

    /// <summary>Takes a part off the model and destroys its object, for a component that shows the part its own way.</summary>
    internal void RemovePart(SceneObject part)
    {
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(parts[i].Part, part))
            {
                parts.RemoveAt(i);
            }
        }
        Destroy(part);
    }
}
