using System.Numerics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// A rig described for humanoid retargeting: its bone paths, parents and bind pose, and which bone each muscle
/// drives. <see cref="IsValid"/> says the description was built from a consistent rig; <see cref="IsHuman"/>
/// that every bone the muscle set needs was found. Immutable; safe to share between threads.
/// </summary>
/// <remarks>
/// Valid: the lists have one entry per bone; bone 0 is the rig root (empty path, parent −1); every other bone's
/// parent comes before it and its path is the parent's path, "/" and one non-empty name; paths are unique; the
/// bind pose is finite with unit rotations (within 0.001). Humanoid: valid, and the body bone
/// (<see cref="HumanoidMuscles.BodyBone"/>) and every bone of <see cref="HumanoidMuscles.Bones"/> are found by
/// object name (the last path segment), each exactly once, the driven bones below the body bone.
/// </remarks>
public sealed class HumanoidRigDescription
{
    private const float UnitTolerance = 1e-3f;

    private readonly string[] paths;
    private readonly int[] parents;
    private readonly Vector3[] bindPositions;
    private readonly Quaternion[] bindRotations;
    private readonly Dictionary<string, int> byPath;
    private readonly int[] muscleBones;

    private HumanoidRigDescription(string name, string[] paths, int[] parents, Vector3[] bindPositions, Quaternion[] bindRotations)
    {
        Name = name;
        this.paths = paths;
        this.parents = parents;
        this.bindPositions = bindPositions;
        this.bindRotations = bindRotations;
        byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        muscleBones = new int[HumanoidMuscles.BoneCount];
        Array.Fill(muscleBones, -1);
        BodyBoneIndex = -1;
        ValidProblem = CheckValid();
        HumanProblem = ValidProblem ?? FindHumanBones();
    }

    /// <summary>Describes a rig: bone paths (slash-separated, relative to the rig root, bone 0 the root with the
    /// empty path), parent indices (−1 for bone 0, otherwise below the bone) and the bind pose. Never throws for
    /// an inconsistent rig: the description then reports <see cref="IsValid"/> false and why in <see cref="Problem"/>.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static HumanoidRigDescription Create(string name, IReadOnlyList<string> bonePaths, IReadOnlyList<int> parents,
        IReadOnlyList<Vector3> bindPositions, IReadOnlyList<Quaternion> bindRotations)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bonePaths);
        ArgumentNullException.ThrowIfNull(parents);
        ArgumentNullException.ThrowIfNull(bindPositions);
        ArgumentNullException.ThrowIfNull(bindRotations);
        return new HumanoidRigDescription(name, [.. bonePaths], [.. parents], [.. bindPositions], [.. bindRotations]);
    }

    public string Name { get; }

    /// <summary>True when the bone lists describe one consistent rig (see the remarks).</summary>
    public bool IsValid => ValidProblem is null;

    /// <summary>True when the rig is valid and every bone the muscles drive, and the body bone, was found.</summary>
    public bool IsHuman => HumanProblem is null;

    /// <summary>Why the rig is not valid or not humanoid, as a sentence; null when it is both.</summary>
    public string? Problem => HumanProblem;

    /// <summary>Number of bones described.</summary>
    public int BoneCount => paths.Length;

    public IReadOnlyList<string> BonePaths => paths;

    public IReadOnlyList<int> Parents => parents;

    /// <summary>Bind position of each bone in its parent's space.</summary>
    public IReadOnlyList<Vector3> BindPositions => bindPositions;

    /// <summary>Bind rotation of each bone relative to its parent.</summary>
    public IReadOnlyList<Quaternion> BindRotations => bindRotations;

    /// <summary>Index of the body bone; −1 when the rig is not humanoid.</summary>
    public int BodyBoneIndex { get; private set; }

    /// <summary>Bone index of driven bone <paramref name="muscleBone"/> (an index into <see cref="HumanoidMuscles.Bones"/>);
    /// −1 when the rig is not humanoid.</summary>
    public int BoneOf(int muscleBone) => muscleBones[muscleBone];

    /// <summary>Index of the bone at <paramref name="path"/>, or −1 (valid rigs only).</summary>
    public int IndexOfPath(string path) => byPath.TryGetValue(path, out int i) ? i : -1;

    private string? ValidProblem { get; }

    private string? HumanProblem { get; }

    /// <summary>True when bone paths name the body bone and every driven bone, each once: the rig a clip file was
    /// made for, when only its paths are known.</summary>
    public static bool NamesEveryHumanBone(IReadOnlyList<string> bonePaths)
    {
        ArgumentNullException.ThrowIfNull(bonePaths);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var path in bonePaths)
        {
            if (path is null)
            {
                return false;
            }
            var name = BoneName(path);
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        if (counts.GetValueOrDefault(HumanoidMuscles.BodyBone) != 1)
        {
            return false;
        }
        foreach (var bone in HumanoidMuscles.Bones)
        {
            if (counts.GetValueOrDefault(bone.Name) != 1)
            {
                return false;
            }
        }
        return true;
    }

    private static string BoneName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private string? CheckValid()
    {
        int count = paths.Length;
        if (count == 0)
        {
            return "The rig has no bones.";
        }
        if (parents.Length != count || bindPositions.Length != count || bindRotations.Length != count)
        {
            return "Every bone needs one path, one parent and one bind pose.";
        }
        if (paths[0] is not { Length: 0 } || parents[0] != -1)
        {
            return "Bone 0 must be the rig root: empty path, no parent.";
        }
        byPath[paths[0]] = 0;
        for (int i = 1; i < count; i++)
        {
            int p = parents[i];
            if (p < 0 || p >= i)
            {
                return $"Bone {i} has parent {p}; a parent must come before its bone.";
            }
            var path = paths[i];
            if (path is null)
            {
                return $"Bone {i} has no path.";
            }
            string parentPath = paths[p];
            int nameStart = parentPath.Length == 0 ? 0 : parentPath.Length + 1;
            bool underParent = parentPath.Length == 0
                || (path.Length > nameStart && path.StartsWith(parentPath, StringComparison.Ordinal) && path[parentPath.Length] == '/');
            if (!underParent || path.Length == nameStart || path.IndexOf('/', nameStart) >= 0)
            {
                return $"Bone {i} has path '{path}', which is not its parent's path and one name.";
            }
            if (!byPath.TryAdd(path, i))
            {
                return $"Path '{path}' appears twice.";
            }
        }
        for (int i = 0; i < count; i++)
        {
            var position = bindPositions[i];
            var rotation = bindRotations[i];
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            {
                return $"Bone {i} has a bind position that is not finite.";
            }
            float length = rotation.Length();
            if (!float.IsFinite(length) || MathF.Abs(length - 1f) > UnitTolerance)
            {
                return $"Bone {i} has a bind rotation that is not a unit quaternion.";
            }
        }
        return null;
    }

    private string? FindHumanBones()
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < paths.Length; i++)
        {
            var name = BoneName(paths[i]);
            if (!byName.TryAdd(name, i))
            {
                twice.Add(name);
            }
        }
        int body = Find(HumanoidMuscles.BodyBone, out var problem);
        if (problem is not null)
        {
            return problem;
        }
        var found = new int[HumanoidMuscles.BoneCount];
        for (int m = 0; m < found.Length; m++)
        {
            var name = HumanoidMuscles.Bones[m].Name;
            int bone = Find(name, out problem);
            if (problem is not null)
            {
                return problem;
            }
            if (!IsBelow(bone, body))
            {
                return $"The humanoid bone '{name}' is not below '{HumanoidMuscles.BodyBone}'.";
            }
            found[m] = bone;
        }
        found.CopyTo(muscleBones, 0);
        BodyBoneIndex = body;
        return null;

        int Find(string name, out string? why)
        {
            why = twice.Contains(name) ? $"The humanoid bone '{name}' appears more than once."
                : byName.TryGetValue(name, out int index) ? null
                : $"The humanoid bone '{name}' is missing.";
            return why is null ? byName[name] : -1;
        }
    }

    private bool IsBelow(int bone, int ancestor)
    {
        for (int b = parents[bone]; b >= 0; b = parents[b])
        {
            if (b == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
