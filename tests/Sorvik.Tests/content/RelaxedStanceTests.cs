/*
 * Poses every skin with each blade it can carry and checks that the blade, seen from the front,
 * stays clear of the torso. The body is posed first, then the weapon model is put in its hand, and
 * only then is the model's world matrix read. Each weapon vertex is carried into the space of a
 * torso bone and compared with the bounds of the mesh piece on that bone.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Content;

public sealed class RelaxedStanceTests
{
    /// <summary>
    /// Pieces on bones outside this list, such as arms and head, are skipped.
    /// </summary>
    private static readonly string[] TorsoBones = ["Spine_01", "Spine_02", "Spine_03"];

    public RelaxedStanceTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>Every skin and blade it can carry (one-handed melee, right hand, no shield).</summary>
    public static TheoryData<string, string> SkinsWithBlades()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in ContentLibrary.Skins.All)
        {
            foreach (var w in s.Weapons)
            {
                if (RelaxedStance.IsCarriedBlade(ContentLibrary.Weapons.Find(w.Key)))
                {
                    data.Add(s.Id, w.Key);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SkinsWithBlades))]
    public void ACarriedBladeStaysOutOfTheTorso(string skinId, string weaponKey)
    {
        var skin = ContentLibrary.Skins.Find(skinId)!;
        var body = UnitFactory.Build(skin);
        var weapon = ContentLibrary.Weapons.Find(weaponKey)!;
        Showcase.Pose(body, weapon);
        var model = WeaponFactory.Build(weapon);
        Showcase.Hold(body, model);
        var toWorld = model.Transform.LocalToWorldMatrix;

        // Seen from the front, no part of the blade may cross a torso piece (its bounds across and up its bone).
        foreach (var piece in skin.Pieces)
        {
            if (Array.IndexOf(TorsoBones, piece.Bone) < 0)
            {
                continue;
            }
            // Starting from the opposite extremes makes the first vertex set both bounds.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in piece.Mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var toBone = body.Bone(piece.Bone)!.WorldToLocalMatrix;
            int inside = 0;
            foreach (var p in weapon.Mesh.Positions)
            {
                // Weapon space to world first, then world to bone space, where the piece's own
                // vertices and bounds are given.
                var q = Vector3.Transform(Vector3.Transform(p, toWorld), toBone);
                // Z is left out, so a blade in front of the chest counts as crossing it. With X
                // bounds of -0.2 and 0.2, a point at 0.2 passes, because touching the edge is not
                // inside.
                if (q.X > min.X && q.X < max.X && q.Y > min.Y && q.Y < max.Y)
                {
                    inside++;
                }
            }
            Assert.True(inside == 0, $"{weaponKey} held by {skinId} crosses {piece.Mesh.Name} on {piece.Bone} ({inside} points)");
        }
    }
}
