using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// The pieces of one unit body while they are being built, one builder per bone, all in unit (bind) space.
/// Detachable worn items (headgear) are kept apart as attachments of a bone.
/// </summary>
internal sealed class BodyParts
{
    private readonly Dictionary<string, MeshBuilder> pieces = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    /// <summary>Worn items that become child objects of a bone: name, bone, mesh (unit space).</summary>
    public List<(string Name, string Bone, MeshBuilder Mesh)> Attachments { get; } = new();

    /// <summary>The builder of a bone's piece, created on first use.</summary>
    public MeshBuilder this[string bone]
    {
        get
        {
            if (!pieces.TryGetValue(bone, out var b))
            {
                b = new MeshBuilder();
                pieces[bone] = b;
                order.Add(bone);
            }
            return b;
        }
    }

    /// <summary>Drops what a bone had so far (an outfit replacing the plain body part).</summary>
    public void Clear(string bone)
    {
        if (pieces.ContainsKey(bone))
        {
            pieces[bone] = new MeshBuilder();
        }
    }

    /// <summary>Bones with geometry, in the order they were first touched.</summary>
    public IEnumerable<(string Bone, MeshBuilder Mesh)> NonEmpty()
    {
        foreach (var bone in order)
        {
            if (!pieces[bone].IsEmpty)
            {
                yield return (bone, pieces[bone]);
            }
        }
    }

    /// <summary>Adds a right-side part and its mirror image: <paramref name="build"/> is called with the right bone name and writes right-side geometry.</summary>
    public void Both(string boneRight, Action<MeshBuilder> build)
    {
        var right = new MeshBuilder();
        build(right);
        this[boneRight].Append(right);
        this[boneRight[..^1] + "L"].Append(right.MirroredX());
    }

    /// <summary>Adds a worn item (built in unit space) on a bone.</summary>
    public MeshBuilder Attach(string name, string bone)
    {
        var b = new MeshBuilder();
        Attachments.Add((name, bone, b));
        return b;
    }
}
