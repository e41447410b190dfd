/*
 * Copies the real AI unit template, gives each copy a loadout and checks the finished unit: its
 * visual, weapon, team, colours and object count. Place does the spawning and Find turns a skin's
 * id into the numbers the loadout text needs; Frames then runs the loop where a test depends on
 * later updates. The constructor subscribes to the log, so that problems gathers each message
 * above Info level and a test can demand a spawn without complaints. Hull, Cross and Inside are
 * plain geometry for testing that a team band encloses the chest.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

public sealed class UnitTemplateTests
{
    private readonly List<string> problems = new();
    /// <summary>
    /// Running time handed to the frame loop; it carries on across calls to Frames, so time does
    /// not jump back within a test.
    /// </summary>
    private float clock;

    public UnitTemplateTests()
    {
        EngineRuntime.Reset();
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                problems.Add(text);
            }
        };
    }

    /// <summary>
    /// Returns the first match in collection order. The skin number comes from SkinIdOf and not
    /// from the loop index, because the loadout text must carry the library's own number; an
    /// unknown id throws with that id as the message.
    /// </summary>
    private static (int Collection, int Skin) Find(string skinId)
    {
        var collections = ContentLibrary.Skins.Collections;
        for (int c = 0; c < collections.Count; c++)
        {
            for (int s = 0; s < collections[c].Skins.Count; s++)
            {
                if (collections[c].Skins[s].Id == skinId)
                {
                    return (c, SkinCollectionLibrary.SkinIdOf(collections[c], s));
                }
            }
        }
        throw new InvalidOperationException(skinId);
    }

    /// <summary>Places a unit as the editor does: copy the template, hand it the options text, apply the loadout for real.</summary>
    private AI Place(string skinId, int weapon, int team, Vector3 at)
    {
        var (c, s) = Find(skinId);
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        unit.GetComponent<AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":{weapon},\"team_id\":{team},\"wb\":1}}");
        // LoadJson removes its own component at once, with no frame in between, and leaves the
        // options on the selector for spawn to apply.
        Assert.Null(unit.GetComponent<AiPlacementJson>());
        Assert.True(unit.GetComponent<SkinSelector>()!.spawn(true));
        return unit.GetComponent<AI>()!;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock is advanced before it is passed, so the first frame runs at 1/60 and not
            // at 0.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// Counts the transform itself and all its descendants: a leaf gives 1, a parent with two
    /// leaves gives 3.
    /// </summary>
    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += CountObjects(t.GetChild(i));
        }
        return n;
    }

    [Fact]
    public void APlacedUnitStandsInOneSkinHoldingItsWeaponInItsTeamsColours()
    {
        var (c, s) = Find("ww2_german");
        var ai = Place("ww2_german", weapon: 1, team: 2, at: new Vector3(3f, 0f, 4f));
        Frames(3);

        Assert.Empty(problems);
        // Once the loadout is applied and frames have run, the selector and its source mesh are
        // gone; the choices live on in ai.css.
        Assert.Null(ai.GetComponent<SkinSelector>());
        Assert.Null(ai.visual_mesh);
        Assert.Equal((c, s, 1, 2, AiEnums.WalkBehaviour.Moving), (ai.css.collectionNum, ai.css.skinID, ai.css.wepID, ai.css.teamID, ai.css.walkBehaviour));

        // One visual is left on the body; its pieces follow the rig's bones.
        var body = ai.dismembermentVisualMesh!;
        Assert.Equal(ai.aimer!.aiBodyOffset, body.Parent);
        Assert.Equal(ai.Transform, body.Parent!.Parent!.Parent);
        // The exact list also proves that no other skin's visual is left beside the chosen one.
        Assert.Equal(["ww2_german", UnitTemplates.BoneRootName], Enumerable.Range(0, body.ChildCount).Select(i => body.GetChild(i).Name));
        var rig = ai.aimer.invisRoot!;
        Assert.Equal(UnitTemplates.RigName, rig.Name);
        var head = rig.Find(ContentLibrary.Rig.Paths[ContentLibrary.Rig.IndexOf("Head")])!;
        // The piece is a child of its bone and carries the same name, hence a Head below the Head
        // bone.
        var headPiece = head.Find("Head")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(headPiece.IsActiveAndEnabled);
        var skin = ContentLibrary.Skins.Find("ww2_german")!;
        var headMesh = skin.Pieces.First(p => p.Bone == "Head").Mesh;
        // Same instance, not just equal content: the unit must use the mesh ContentMeshes hands
        // out for this piece and palette.
        Assert.Same(ContentMeshes.Get(headMesh, skin.Palette), headPiece.Mesh);

        // The first weapon of the skin, in the right hand.
        var weapon = ai.wc!.GetWeapon()!;
        Assert.Equal("mauser_kar98k(Clone)", weapon.SceneObject.Name);
        Assert.True(weapon.SceneObject.ActiveInHierarchy);
        Assert.Same(ai.wc.weaponHolderRight, weapon.Transform.Parent);
        Assert.Null(ai.spawnWeapon);

        Assert.Equal(AiEnums.Team.Team2, ai.selfTarget!.team);
        var band = ai.GetComponent<TeamBand>()!;
        Assert.True(band.rend!.SceneObject.ActiveInHierarchy);
        // Override colours start at team 1, so team 2 is found at index 1.
        Assert.Equal(TeamBand.OverrideColors[1], band.rend.SharedMaterial!.Color);

        // A real spawn keeps a unit small: the rig, one skin's pieces and the weapon.
        Assert.InRange(CountObjects(ai.Transform), 60, 140);
    }

    [Fact]
    public void AZombieGetsItsTintedFleshTheSkinsOwnTeamAndAZombiePunchNeverBareFists()
    {
        // Weapon 0 is bare fists on a skin that allows them; a zombie has none and takes its first punch.
        var ai = Place("zombie_brute", weapon: 0, team: 0, at: Vector3.Zero);
        Frames(2);

        Assert.Empty(problems);
        // The copy's name ends in (Clone), which has to be stripped before it can be compared with
        // the template's name.
        Assert.Equal("ZombiePunch1", SkinSelector.NormalizeInstantiatedWeaponName(ai.weapon!.SceneObject.Name));
        Assert.False(ai.weapon.physical);
        Assert.NotNull(ai.weapon.ac);
        // Team 0 in the loadout leaves the choice to the skin, which is why the unit joins
        // Supernatural and its band stays hidden.
        Assert.Equal(AiEnums.Team.Supernatural, ai.selfTarget!.team);
        // GetComponent finds the component through its base type, while IsType accepts only the
        // exact class, so a plain ObjMaterial would fail.
        var tint = Assert.IsType<ObjMaterialTint>(ai.GetComponent<ObjMaterial>());
        Assert.Equal(MaterialBase.MaterialName.Flesh_Green, tint.ObjMat);
        Assert.False(ai.GetComponent<TeamBand>()!.rend!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EverySkinOfEveryCollectionSpawnsWithoutComplaint()
    {
        int x = 0;
        foreach (var collection in ContentLibrary.Skins.Collections)
        {
            foreach (var skin in collection.Skins)
            {
                // Units stand 1.5 apart in one row, and all of them stay alive together for the
                // frames that follow.
                Place(skin.Id, SkinSelector.RandomWeaponIndex, 1, new Vector3(x++ * 1.5f, 0f, 0f));
            }
        }
        Frames(2);

        Assert.Empty(problems);
    }

    [Fact]
    public void EverySkinsTeamBandLiesCloseRoundItsChestPiece()
    {
        int x = 0;
        foreach (var collection in ContentLibrary.Skins.Collections)
        {
            foreach (var skin in collection.Skins)
            {
                // Team 2 is given because a unit left on its skin's own team may have its band
                // switched off. No frame is run, so the band must already fit when spawn returns.
                var ai = Place(skin.Id, 0, 2, new Vector3(x++ * 1.5f, 0f, 0f));
                var band = ai.GetComponent<TeamBand>()!;
                var renderer = Assert.IsType<MeshRenderer>(band.rend);
                var chest = renderer.Transform.Parent!;
                Assert.Equal(TorsoBand.Bone, chest.Name);
                // Single also demands that each skin has exactly one piece on the band's bone.
                var piece = skin.Pieces.Single(p => p.Bone == TorsoBand.Bone).Mesh;
                // The band's outer face in the chest bone's space, the space the piece is drawn in.
                var ring = renderer.Mesh!.Vertices.Select(v => chest.InverseTransformPoint(renderer.Transform.TransformPoint(v))).ToArray();
                float bottom = ring.Min(v => v.Y), top = ring.Max(v => v.Y);
                Assert.True(bottom >= piece.Min.Y && top <= piece.Max.Y, $"{skin.Id}: the band ({bottom:0.000} to {top:0.000}) leaves its piece's height");
                // Not a drum: no wider or deeper than the piece itself but for a few centimetres of cloth.
                const float slack = 0.03f;
                Assert.True(ring.Min(v => v.X) >= piece.Min.X - slack && ring.Max(v => v.X) <= piece.Max.X + slack, $"{skin.Id}: the band is wider than its chest");
                Assert.True(ring.Min(v => v.Z) >= piece.Min.Z - slack && ring.Max(v => v.Z) <= piece.Max.Z + slack, $"{skin.Id}: the band is deeper than its chest");
                // And round the chest, not through it: no part of the piece at the band's height pokes out.
                var outline = Hull(ring.Where(v => v.Y < bottom + 1e-4f).Select(v => new Vector2(v.X, v.Z)));
                // The outline is built from the vertices within 0.0001 of the band's bottom, and
                // chest vertices at every height of the band are tested against that one loop. A
                // band that narrows or widens upwards would therefore need another check.
                foreach (var v in piece.Positions.Where(v => v.Y >= bottom && v.Y <= top))
                {
                    Assert.True(Inside(outline, new Vector2(v.X, v.Z)), $"{skin.Id}: the chest at {v} comes through the band");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("knight_mail", 1)]
    [InlineData("legionary", 1)]
    public void AShieldWearsItsUnitsTeamColourOrTheSkinsOwn(string skinId, int weapon)
    {
        var skin = ContentLibrary.Skins.Find(skinId)!;
        // One colour for each entry of teams: 0 takes the skin's accent, and 1, 2 and 4 take the
        // override at team minus one, so 0, 1 and 3.
        var expected = new[] { skin.DefaultAccent, TeamBand.OverrideColors[0], TeamBand.OverrideColors[1], TeamBand.OverrideColors[3] };
        int[] teams = [0, 1, 2, 4];
        for (int i = 0; i < teams.Length; i++)
        {
            var ai = Place(skinId, weapon, teams[i], new Vector3(i * 2f, 0f, 0f));
            Frames(2);
            // Held, the shield sits on the left hand, apart from its weapon.
            var model = ai.wc!.GetWeapon()!.SceneObject.GetComponent<WeaponModel>()!;
            var shield = model.Parts.Single(p => p.Item2.Name == "Shield").Item1.GetComponent<MeshRenderer>()!;
            Assert.Same(ai.wc.weaponHolderLeft, shield.Transform.Parent);
            // The shield has two material slots, and the team colour is expected in the second.
            Assert.Equal(2, shield.SharedMaterials.Length);
            Assert.Equal(expected[i], shield.SharedMaterials[1]!.Color);
        }
        Assert.Empty(problems);
    }

    /// <summary>The convex hull of the points, in order round it.</summary>
    private static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        // Monotone chain: one pass from left to right builds the lower side, the reversed pass
        // builds the upper side, and the result runs counter-clockwise. At least one point is
        // needed, because removing the last entry of an empty list throws.
        var sorted = points.OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        var hull = new List<Vector2>();
        foreach (var pass in new[] { sorted, Enumerable.Reverse(sorted).ToList() })
        {
            // Marks where this pass begins, so that dropping points in the second pass cannot eat
            // into the finished lower side.
            int start = hull.Count;
            foreach (var p in pass)
            {
                // Drops the last point while it makes a right turn or lies on a straight line.
                // With (0,0), (1,0) and (2,0) the cross product is 0, so (1,0) goes.
                while (hull.Count >= start + 2 && Cross(hull[^1] - hull[^2], p - hull[^2]) <= 0f)
                {
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(p);
            }
            // The last point of each pass is the first of the other, so it is removed to keep
            // corners from appearing twice.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.ToArray();
    }

    /// <summary>
    /// Positive when b lies counter-clockwise of a: (1,0) and (0,1) give 1. Parallel vectors give
    /// 0.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether <paramref name="p"/> lies inside the closed polygon <paramref name="polygon"/> (even-odd rule).</summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is tested too.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Counts edges crossed by a ray going right from p. The first condition skips
            // horizontal edges, so the division never meets a zero height. For p = (1,1) in a
            // square from 0 to 2, only the edge at x = 2 counts: one flip, so inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
