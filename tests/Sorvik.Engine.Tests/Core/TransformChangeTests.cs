using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TransformChangeTests
{
    public TransformChangeTests() => Frames.StartClean();

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    public static TheoryData<string> Writes => new() { "localPosition", "localRotation", "localScale", "position", "rotation", "reparent" };

    private static void Write(string what, Transform t, Transform other)
    {
        switch (what)
        {
            case "localPosition": t.LocalPosition += Vector3.UnitX; break;
            case "localRotation": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case "localScale": t.LocalScale = new Vector3(2f); break;
            case "position": t.Position = new Vector3(3f, 0f, 0f); break;
            case "rotation": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); break;
            default: t.SetParent(other); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteStampsTheTransformAndItsDescendantsOnly(string what)
    {
        var root = Make("Root");
        var mid = Make("Mid", root);
        var leaf = Make("Leaf", mid);
        var sibling = Make("Sibling", root);
        var other = Make("Other");
        _ = leaf.Position;
        long since = Transform.BeginChangeWindow();

        Write(what, mid, other);

        Assert.True(mid.ChangeStamp >= since);
        Assert.True(leaf.ChangeStamp >= since);
        Assert.True(root.ChangeStamp < since);
        Assert.True(sibling.ChangeStamp < since);
    }

    [Fact]
    public void AParentMovedInEachWindowStampsAChildNobodyRead()
    {
        // The child's cached pose stays dirty between windows (nobody reads it); each window's first move
        // of the parent must still reach it.
        var parent = Make("Parent");
        var child = Make("Child", parent);
        for (int i = 0; i < 3; i++)
        {
            long since = Transform.BeginChangeWindow();
            Assert.True(child.ChangeStamp < since);
            parent.LocalPosition += Vector3.UnitZ;
            parent.LocalPosition += Vector3.UnitZ;
            Assert.True(child.ChangeStamp >= since, $"window {i}");
        }
        Assert.Equal(new Vector3(0f, 0f, 6f), child.Position);
    }
}
