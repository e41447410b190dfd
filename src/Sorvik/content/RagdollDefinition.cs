using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>The ragdoll joint of one body, in the bone's bind frame; angles in degrees.</summary>
public sealed record RagdollJointDefinition(Vector3 Axis, Vector3 SwingAxis, float LowTwist, float HighTwist, float Swing1, float Swing2);

/// <summary>
/// One body of the corpse: the bone it sits on (whose hit volume is its collider), the bone of its parent
/// body ("" for the hips), its body group and mass, the least dismemberment strength that severs it, and its
/// joint to the parent (none for the hips).
/// </summary>
public sealed record RagdollBodyDefinition(string Bone, string Parent, string Group, float Mass, string Resilience, bool Head,
    RagdollJointDefinition? Joint, HitVolumeDefinition Volume);

/// <summary>The corpse body made from the canonical rig (ragdoll.json), checked against the rig on load.</summary>
public sealed class RagdollDefinition
{
    private static RagdollDefinition? loaded;

    static RagdollDefinition()
    {
        EngineRuntime.RegisterReset(static () => loaded = null);
    }

    private RagdollDefinition(string layer, RagdollBodyDefinition[] bodies)
    {
        Layer = layer;
        Bodies = bodies;
    }

    /// <summary>Name of the physics layer the bodies are on.</summary>
    public string Layer { get; }

    /// <summary>The bodies, parents before children; the first is the top-level body.</summary>
    public IReadOnlyList<RagdollBodyDefinition> Bodies { get; }

    /// <summary>The generated definition, loaded on first use; a content error propagates to the caller each time.</summary>
    public static RagdollDefinition Current => loaded ??= Load(ContentFolder.ReadFile("ragdoll.json"), ContentLibrary.Rig);

    /// <summary>Reads ragdoll.json; throws <see cref="InvalidDataException"/> naming the first rule it breaks.</summary>
    public static RagdollDefinition Load(byte[] json, CanonicalRig rig, string file = "ragdoll.json")
    {
        var r = new ContentJson(file);
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        var bodies = new List<RagdollBodyDefinition>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in r.Arr(root, "bodies"))
        {
            string bone = r.Str(b, "bone");
            string parent = r.Str(b, "parent");
            if (rig.IndexOf(bone) < 0)
            {
                throw r.Error($"body bone '{bone}' is not a bone of the rig.");
            }
            if (!seen.Add(bone))
            {
                throw r.Error($"bone '{bone}' has two bodies.");
            }
            if (bodies.Count == 0 ? parent.Length != 0 : !seen.Contains(parent) || parent == bone)
            {
                throw r.Error($"body '{bone}' names parent '{parent}', which is not a body listed before it.");
            }
            var volume = rig.HitVolumes.FirstOrDefault(v => v.Bone == bone)
                ?? throw r.Error($"body '{bone}' has no hit volume in the rig.");
            float mass = r.Num(b, "mass");
            if (!float.IsFinite(mass) || mass <= 0f)
            {
                throw r.Error($"body '{bone}' has mass {mass}; a mass is a positive number.");
            }
            RagdollJointDefinition? joint = null;
            if (parent.Length > 0)
            {
                var j = r.Get(b, "joint");
                joint = new RagdollJointDefinition(r.Vec3(j, "axis"), r.Vec3(j, "swingAxis"), r.Num(j, "lowTwist"), r.Num(j, "highTwist"), r.Num(j, "swing1"), r.Num(j, "swing2"));
            }
            string group = r.Str(b, "group");
            string resilience = r.Str(b, "resilience");
            if (!Enum.TryParse<Sorvik.Core.BodyGroup>(group, false, out _) || !Enum.TryParse<Sorvik.Core.DismembermentStrength>(resilience, false, out _))
            {
                throw r.Error($"body '{bone}' has an unknown group '{group}' or resilience '{resilience}'.");
            }
            bodies.Add(new RagdollBodyDefinition(bone, parent, group, mass, resilience, r.Bool(b, "head"), joint, volume));
        }
        if (bodies.Count == 0)
        {
            throw r.Error("it lists no bodies.");
        }
        return new RagdollDefinition(r.Str(root, "layer"), bodies.ToArray());
    }
}
