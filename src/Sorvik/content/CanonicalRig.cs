using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.Content;

/// <summary>
/// The unit skeleton every body, pose table and animation is made for: 58 bones in parent-first order. Bone 0
/// is the unit's own root (empty path); every other bone has a slash path below it. The 47 owned bones are
/// the ones animation writes (position and rotation); with the root they are the 48 required bones; the 35
/// owned bones at or below "Root/Hips/Spine_01" are the upper body. Loaded from rig.json and checked on load.
/// </summary>
public sealed class CanonicalRig
{
    /// <summary>Bones in the rig, the unit root included.</summary>
    public const int BoneCount = 58;

    /// <summary>Bones animation writes (position and rotation).</summary>
    public const int OwnedCount = 47;

    /// <summary>Owned bones plus their ancestors: the owned bones and the root.</summary>
    public const int RequiredCount = 48;

    /// <summary>Owned bones of the upper body.</summary>
    public const int UpperBodyCount = 35;

    /// <summary>Path of the first upper-body bone; its subtree is the upper body.</summary>
    public const string UpperBodyRoot = "Root/Hips/Spine_01";

    /// <summary>Name of the unit rig's humanoid description.</summary>
    public const string HumanoidName = "Sorvik.UnitRig";

    private readonly Dictionary<string, int> byName;
    private readonly Dictionary<string, int> byPath;
    private readonly Lazy<HumanoidRigDescription> humanoid;

    private CanonicalRig(string[] names, string[] paths, int[] parents, bool[] owned, Vector3[] positions, Quaternion[] rotations, HitVolumeDefinition[] volumes)
    {
        Names = names;
        Paths = paths;
        Parents = parents;
        Owned = owned;
        BindPositions = positions;
        BindRotations = rotations;
        HitVolumes = volumes;
        byName = new Dictionary<string, int>(StringComparer.Ordinal);
        byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            byName.TryAdd(names[i], i);
            byPath.TryAdd(paths[i], i);
        }
        OwnedBones = Enumerable.Range(0, names.Length).Where(i => owned[i]).ToArray();
        var required = new bool[names.Length];
        foreach (int b in OwnedBones)
        {
            // Only walk toward lower indices: a damaged file may hold a parent cycle, which Validate reports.
            for (int p = b; p >= 0 && p < parents.Length; p = parents[p] < p ? parents[p] : -1)
            {
                required[p] = true;
            }
        }
        RequiredBones = Enumerable.Range(0, names.Length).Where(i => required[i]).ToArray();
        UpperBodyBones = OwnedBones.Where(i => IsUpperBodyPath(paths[i])).ToArray();
        humanoid = new Lazy<HumanoidRigDescription>(
            () => HumanoidRigDescription.Create(HumanoidName, paths, parents, positions, rotations));
    }

    /// <summary>The humanoid description of the loaded unit rig (<see cref="ContentLibrary.Rig"/>): one instance,
    /// built on first use, shared by every animator, pose table and retarget handler of that rig.</summary>
    public static HumanoidRigDescription Humanoid => ContentLibrary.Rig.HumanoidDescription;

    /// <summary>This rig's humanoid description, built once on first use.</summary>
    public HumanoidRigDescription HumanoidDescription => humanoid.Value;

    /// <summary>Bone object names (bone 0 is named after the unit when built; here "Unit").</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Slash paths relative to the unit root; "" for bone 0.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>Parent index of each bone; -1 for bone 0.</summary>
    public IReadOnlyList<int> Parents { get; }

    /// <summary>True for the bones animation writes.</summary>
    public IReadOnlyList<bool> Owned { get; }

    /// <summary>Bind position of each bone relative to its parent (metres).</summary>
    public IReadOnlyList<Vector3> BindPositions { get; }

    /// <summary>Bind rotation of each bone relative to its parent.</summary>
    public IReadOnlyList<Quaternion> BindRotations { get; }

    /// <summary>Owned bone indices, ascending.</summary>
    public IReadOnlyList<int> OwnedBones { get; }

    /// <summary>Owned bones and all their ancestors, ascending.</summary>
    public IReadOnlyList<int> RequiredBones { get; }

    /// <summary>Owned bones at or below <see cref="UpperBodyRoot"/>, ascending.</summary>
    public IReadOnlyList<int> UpperBodyBones { get; }

    /// <summary>Hit volumes, one per body part.</summary>
    public IReadOnlyList<HitVolumeDefinition> HitVolumes { get; }

    /// <summary>Index of the bone with this object name, or -1.</summary>
    public int IndexOf(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Index of the bone at this path, or -1.</summary>
    public int IndexOfPath(string path) => byPath.TryGetValue(path, out var i) ? i : -1;

    /// <summary>True for <see cref="UpperBodyRoot"/> and every path below it (ordinal).</summary>
    public static bool IsUpperBodyPath(string path) =>
        string.Equals(path, UpperBodyRoot, StringComparison.Ordinal) || path.StartsWith(UpperBodyRoot + "/", StringComparison.Ordinal);

    /// <summary>Reads rig.json and checks every rule of the skeleton; throws <see cref="InvalidDataException"/> naming the first broken one.</summary>
    public static CanonicalRig Load(byte[] json, string file = "rig.json")
    {
        var r = new ContentJson(file);
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        var names = new List<string>();
        var paths = new List<string>();
        var parents = new List<int>();
        var owned = new List<bool>();
        var positions = new List<Vector3>();
        var rotations = new List<Quaternion>();
        foreach (var b in r.Arr(root, "bones"))
        {
            names.Add(r.Str(b, "name"));
            paths.Add(r.Str(b, "path"));
            parents.Add(r.Int(b, "parent"));
            owned.Add(r.Bool(b, "owned"));
            positions.Add(r.Vec3(b, "position"));
            rotations.Add(r.Quat(b, "rotation"));
        }
        var volumes = new List<HitVolumeDefinition>();
        foreach (var v in r.Arr(root, "hitVolumes"))
        {
            var shape = r.Str(v, "shape") switch
            {
                "box" => HitVolumeShape.Box,
                "sphere" => HitVolumeShape.Sphere,
                "capsule" => HitVolumeShape.Capsule,
                var other => throw r.Error($"hit volume shape '{other}' is unknown."),
            };
            volumes.Add(new HitVolumeDefinition(r.Str(v, "bone"), r.Str(v, "zone"), shape, r.Vec3(v, "center"),
                shape == HitVolumeShape.Box ? r.Vec3(v, "size") : Vector3.Zero,
                shape == HitVolumeShape.Box ? 0 : r.Num(v, "radius"),
                shape == HitVolumeShape.Capsule ? r.Num(v, "height") : 0,
                shape == HitVolumeShape.Capsule ? r.Int(v, "direction") : 1));
        }
        var rig = new CanonicalRig(names.ToArray(), paths.ToArray(), parents.ToArray(), owned.ToArray(), positions.ToArray(), rotations.ToArray(), volumes.ToArray());
        var error = rig.Validate();
        if (error is not null)
        {
            throw r.Error(error);
        }
        return rig;
    }

    /// <summary>The first broken skeleton rule as a sentence, or null when the rig is sound.</summary>
    public string? Validate()
    {
        if (Names.Count != BoneCount)
        {
            return $"the rig has {Names.Count} bones instead of {BoneCount}.";
        }
        if (Paths[0].Length != 0 || Parents[0] != -1 || Owned[0])
        {
            return "bone 0 must be the unit root: empty path, no parent, not owned.";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < BoneCount; i++)
        {
            int p = Parents[i];
            if (p < 0 || p >= i)
            {
                return $"bone {i} ('{Names[i]}') has parent {p}; parents must come first.";
            }
            var expected = Paths[p].Length == 0 ? Names[i] : Paths[p] + "/" + Names[i];
            if (!string.Equals(Paths[i], expected, StringComparison.Ordinal))
            {
                return $"bone {i} has path '{Paths[i]}' but its parent chain gives '{expected}'.";
            }
            if (!seen.Add(Paths[i]))
            {
                return $"path '{Paths[i]}' appears twice.";
            }
        }
        if (OwnedBones.Count != OwnedCount)
        {
            return $"the rig owns {OwnedBones.Count} bones instead of {OwnedCount}.";
        }
        if (RequiredBones.Count != RequiredCount)
        {
            return $"the rig requires {RequiredBones.Count} bones instead of {RequiredCount}.";
        }
        if (UpperBodyBones.Count != UpperBodyCount)
        {
            return $"the rig has {UpperBodyBones.Count} upper-body bones instead of {UpperBodyCount}.";
        }
        if (BindPositions[0] != Vector3.Zero || BindRotations[0] != Quaternion.Identity)
        {
            return "the root's bind pose must be the identity.";
        }
        foreach (var v in HitVolumes)
        {
            if (IndexOf(v.Bone) < 0)
            {
                return $"hit volume '{v.Zone}' is on unknown bone '{v.Bone}'.";
            }
        }
        return null;
    }
}
