using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Tests.Editor;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Player;

/// <summary>
/// The aimed first-person view of the editor's real player pawn (its skeleton, its worn skin, its camera rig):
/// a gun from the shipped templates is equipped, aimed, and looked at through the pawn's own camera.
/// </summary>
public sealed class IronSightAimedViewTests : IDisposable
{
    private readonly EditorTestRig rig;

    public IronSightAimedViewTests()
    {
        EngineRuntime.Reset();
        rig = new EditorTestRig();
    }

    public void Dispose()
    {
        rig.Dispose();
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData("m1_garand")]
    [InlineData("mp40")]
    [InlineData("rem_870")]
    [InlineData("m9_pistol")]
    [InlineData("webley_revolver")]
    public void Aimed_the_sight_is_at_the_screen_centre_with_nothing_of_the_soldier_before_it(string key)
    {
        var (pawnRoot, weapon) = SpawnAndEquip(key);
        var sight = weapon.GetComponent<IronSightRig>()!;
        rig.Frames(TwoHandIronSight.ReadyDelayFrames + 2);
        weapon.SceneObject.SendMessage("Secondary");
        Assert.True(sight.isZoomed, key);
        for (int n = 0; n < 120 && sight.ZoomLerp < 1f; n++)
        {
            rig.Frames(1);
        }
        Assert.Equal(1f, sight.ZoomLerp);
        // The first-person move and the hands' weights settle.
        rig.Frames(20);

        var cam = ActiveCameraRegistry.GetMostRecentCamera()!;
        Assert.True(TPSController.getStaticIsFPS());
        var head = TPSController.instance!.invisHead!;
        var eye = cam.Transform;
        // The gun's own sight marker lies on the view axis before the eye: at the middle of the screen, give or take the sway.
        var marker = eye.InverseTransformPoint(sight.ironSight!.Position);
        var bik = pawnRoot.GetComponent<PlayerComponentContainer>()!.bik!;
        Assert.True(marker.Z > 0.2f, $"{key}: the sight {marker.Z:F3} m before the eye");
        Assert.InRange(marker.X / marker.Z, -0.01f, 0.01f);
        Assert.InRange(marker.Y / marker.Z, -0.01f, 0.01f);
        var onScreen = cam.WorldToViewportPoint(sight.ironSight.Position);
        Assert.InRange(onScreen.X, 0.485f, 0.515f);
        Assert.InRange(onScreen.Y, 0.485f, 0.515f);

        // The firing hand holds the gun out before the face, below the line of sight.
        var hand = eye.InverseTransformPoint(bik.rightHand.bone3!.Position);
        Assert.True(hand.Z > 0.1f, $"{key}: the hand {hand.Z:F3} m before the eye");
        Assert.True(hand.Y < -0.03f, $"{key}: the hand {hand.Y:F3} m below the eye");

        // No piece of the soldier's own body (hands, thumbs, arms, chest) crosses the line from the eye to the sight;
        // the head around the eye is the camera rig's to hide.
        var pieces = pawnRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        int seen = 0;
        foreach (var piece in pieces)
        {
            if (piece.Mesh is null || !piece.Enabled || piece.Transform.IsChildOf(weapon.Transform) || piece.Transform.IsChildOf(head))
            {
                continue;
            }
            seen++;
            var (min, max) = BoxInView(piece, eye);
            bool onTheLine = min.X < 0f && max.X > 0f && min.Y < 0f && max.Y > 0f && max.Z > cam.NearClip && min.Z < marker.Z;
            Assert.False(onTheLine, $"{key}: {piece.SceneObject.Name} stands in the line of sight ({min:F3} .. {max:F3})");
        }
        Assert.True(seen > 10, "the pawn wears its skin");
    }

    private (SceneObject Pawn, Weapon Weapon) SpawnAndEquip(string key)
    {
        var copy = rig.SpawnPawnCopy(new Vector3(3f, 0f, 4f));
        // Equipped as the player takes a gun: the sights fitted and the body's aim set for the weapon.
        var weapon = WeaponTemplates.Get(key)!.Instantiate().GetComponent<Weapon>()!;
        copy.Pawn.equipWeapon(weapon);
        rig.Frames(2);
        return (copy.Objs[0], weapon);
    }

    // The corners of a piece's mesh box seen from the eye: the smallest eye-space box holding them.
    private static (Vector3 Min, Vector3 Max) BoxInView(MeshRenderer piece, Transform eye)
    {
        var bounds = piece.Mesh!.Bounds;
        var toWorld = piece.Transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = eye.InverseTransformPoint(Vector3.Transform(corner, toWorld));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
