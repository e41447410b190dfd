using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Graphics;

/// <summary>Small scenes shared by the level-of-detail tests.</summary>
internal static class LodFixtures
{
    /// <summary>A skinned renderer on a new object, every vertex of <paramref name="mesh"/> on one child bone.</summary>
    public static SkinnedMeshRenderer Skinned(Mesh mesh, string name = "Skinned")
    {
        var o = new SceneObject(name);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(o.Transform, false);
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        var weights = new BoneWeight[mesh.VertexCount];
        Array.Fill(weights, BoneWeight.Single(0));
        skin.SetSkin(mesh, weights, [Matrix4x4.Identity], [bone.Transform]);
        return skin;
    }
}
