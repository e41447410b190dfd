/*
 * Checks how a SceneryBlastRemnant, the shell left of a broken object, loses panels to hits and
 * divides when the rest no longer touch. Remnant builds a shell from a Row of touching boards, Hit
 * packs the arguments for take_damage, and Present and Remnants read back which panels and shells
 * are left. The tests look straight into the remnant's fields as well as the scene. The
 * constructor must reset the engine before it sets play mode and time scale, as the tests rely on
 * running time.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>A shell of panels loses them to hits and splits where they stop touching.</summary>
public sealed class SceneryBlastRemnantTests
{
    private float clock;

    public SceneryBlastRemnantTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    // `count` boards 0.5 m wide in a row along x, touching their neighbours, as the pieces of a crate at the origin.
    private static SceneryFragmentPattern.Piece[] Row(int count)
    {
        // Centres lie 0.5 m apart and boards are 0.5 m wide, so board 1 spans 0.25 to 0.75 and
        // meets both neighbours face to face. Taking it leaves a gap between 0 and 2.
        var pieces = new SceneryFragmentPattern.Piece[count];
        for (int i = 0; i < count; i++)
        {
            var mesh = Primitives.CreateBox(new Vector3(0.5f, 0.3f, 0.05f));
            mesh.Name = "Board " + i;
            pieces[i] = new SceneryFragmentPattern.Piece(mesh, null, new Vector3(0.5f * i, 0.5f, 0f));
        }
        return pieces;
    }

    // A remnant left with the first `count` boards of a row: the first patch at once takes the board past them.
    private static SceneryBlastRemnant Remnant(int count)
    {
        var crate = new SceneObject("Crate");
        // One board more than asked is made, and the hit lies past the far end: for a count of 3
        // the centres are 0, 0.5, 1 and 1.5 and the point is at 2.5, nearest to the last board.
        var remnant = SceneryBlastRemnant.Create(crate.Transform, Row(count + 1), new Material?[] { null },
            MaterialBase.MaterialName.Wood, new Vector3(0.5f * count + 1f, 0.5f, 0f), -Vector3.UnitX, 4f, null)!;
        // A lost panel leaves a null in its slot and the array keeps its length, so a panel's
        // index stays that of its piece.
        Assert.Null(remnant.panels[count]);
        Assert.Equal(count, remnant.remaining);
        return remnant;
    }

    private static object?[] Hit(float damage, Vector3 point, Transform? part, bool explosion = false)
    {
        // The payload is read by position, and slots not set here stay null. An ordinary hit has
        // no slot 10 at all, so a reader must check the length before looking for the cause.
        var payload = new object?[explosion ? 11 : 10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = -Vector3.UnitZ;
        payload[4] = part;
        payload[5] = false;
        payload[8] = Vector3.UnitZ;
        if (explosion)
        {
            payload[10] = DamageCause.Explosion;
        }
        return payload;
    }

    private static SceneryBlastRemnant[] Remnants() => SceneManager.ActiveScene.GetRootObjects()
        .Where(o => o && !o.IsDestroyed).Select(o => o.GetComponent<SceneryBlastRemnant>()).OfType<SceneryBlastRemnant>().ToArray();

    /// <summary>
    /// The second test uses the engine object's own conversion to bool, which drops a panel that is
    /// destroyed but still referenced.
    /// </summary>
    private static int[] Present(SceneryBlastRemnant r) =>
        Enumerable.Range(0, r.panels.Length).Where(i => r.panels[i] is { } p && p).ToArray();

    [Fact]
    public void AThreePanelRemnantShotInTheMiddleSplitsInTwo()
    {
        var remnant = Remnant(3);
        Assert.Equal("Broken Crate", remnant.SceneObject.Name);
        var body = remnant.body!;
        body.Mass = 6f;
        Frame();
        // Set after the frame, with no other frame before the asserts, so the hit finds exactly
        // these velocities.
        body.Velocity = new Vector3(1f, 2f, 0f);
        body.AngularVelocity = new Vector3(0f, 0f, 3f);

        var middle = remnant.panels[1]!;
        remnant.take_damage(Hit(10f, middle.Transform.Position, middle.Transform));

        Assert.Equal(new[] { 0 }, Present(remnant));
        Assert.Equal(1, remnant.remaining);
        var others = Remnants().Where(r => !ReferenceEquals(r, remnant)).ToArray();
        var split = Assert.Single(others);
        Assert.Equal("Broken Crate", split.SceneObject.Name);
        Assert.Equal(new[] { 2 }, Present(split));
        Assert.Equal(1, split.remaining);
        // Both halves share these by reference, so index 2 names the same board in each, and a
        // change made through one would show in the other.
        Assert.Same(remnant.joins, split.joins);
        Assert.Same(remnant.pieces, split.pieces);
        Assert.True(split.SceneObject.ActiveSelf);

        // Half of the mass each, and the split goes on as the shell moved where it now is.
        Assert.Equal(3f, body.Mass, 4);
        Assert.Equal(3f, split.body!.Mass, 4);
        // The turn counts too: at 3 rad/s about z, a centre 1 m along x gains 3 m/s along y.
        // Copying the body's velocity alone would fail here.
        var expected = body.GetPointVelocity(split.body.WorldCenterOfMass);
        Assert.True(Vector3.Distance(expected, split.body.Velocity) < 1e-3f, $"{expected} vs {split.body.Velocity}");
        Assert.Equal(body.AngularVelocity, split.body.AngularVelocity);
        // The flying board kept its place in the world.
        Assert.True(Vector3.Distance(split.panels[2]!.Transform.Position, remnant.Transform.TransformPoint(new Vector3(1f, 0.5f, 0f))) < 1e-4f);
    }

    [Fact]
    public void AShotOffTheEndLeavesOneRemnant()
    {
        var remnant = Remnant(3);
        var end = remnant.panels[2]!;
        remnant.take_damage(Hit(10f, end.Transform.Position, end.Transform));
        Assert.Equal(new[] { 0, 1 }, Present(remnant));
        Assert.Single(Remnants());
    }

    /// <summary>
    /// A lower bound alone would not do: infinity passes it, and NaN makes every comparison false,
    /// so a plain "less than 5" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(4.9f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-20f)]
    public void HitsBelowFiveOrNotFiniteDoNothing(float damage)
    {
        var remnant = Remnant(3);
        var middle = remnant.panels[1]!;
        remnant.take_damage(Hit(damage, middle.Transform.Position, middle.Transform));
        Assert.Equal(new[] { 0, 1, 2 }, Present(remnant));
    }

    [Fact]
    public void APausedGameKnocksNothingOff()
    {
        var remnant = Remnant(3);
        Time.TimeScale = 0f;
        // A damage of 50 is well above the threshold of 5, so only the stopped time can hold the
        // panel on.
        remnant.take_damage(Hit(50f, remnant.panels[1]!.Transform.Position, remnant.panels[1]!.Transform));
        Assert.Equal(3, remnant.remaining);
    }

    [Fact]
    public void ABlastTakesAPatchWhereAShotTakesOnePanel()
    {
        // Five boards; a hit of 100 on the fourth reaches its neighbours, and a blast takes ceil(0.38 × 5) = 2.
        var shot = Remnant(5);
        // The shot takes board 3 alone, which cuts board 4 off from 2 and makes it a remnant of
        // its own.
        shot.take_damage(Hit(100f, shot.panels[3]!.Transform.Position, shot.panels[3]!.Transform));
        Assert.Equal(new[] { 0, 1, 2 }, Present(shot));
        Assert.Equal(new[] { 4 }, Remnants().Where(r => !ReferenceEquals(r, shot)).SelectMany(Present).ToArray());

        foreach (var r in Remnants())
        {
            // Destroyed at once, so that the count at the end sees only the second shell.
            EngineObject.DestroyImmediate(r.SceneObject);
        }
        var blasted = Remnant(5);
        // The 0.1 m shift puts the hit at x = 1.6, 0.15 m from board 4 and 0.35 m from board 2.
        // The second board taken is therefore 4, at the end, and nothing splits off.
        blasted.take_damage(Hit(100f, blasted.panels[3]!.Transform.Position + new Vector3(0.1f, 0f, 0f), blasted.panels[3]!.Transform, explosion: true));
        Assert.Equal(new[] { 0, 1, 2 }, Present(blasted));
        Assert.Single(Remnants());
    }

    [Fact]
    public void TheRemnantGoesWithItsLastPanel()
    {
        var remnant = Remnant(1);
        // No part is named, so the panel has to be found from the point of the hit.
        remnant.take_damage(Hit(10f, remnant.panels[0]!.Transform.Position, null));
        Frame();
        Assert.False(remnant);
        Assert.Empty(Remnants());
    }

    [Fact]
    public void PanelsAreConvexCollidersOfTheirPiecesTaggedWithTheSurface()
    {
        var remnant = Remnant(2);
        var panel = remnant.panels[1]!;
        Assert.Equal("Board 1", panel.SceneObject.Name);
        Assert.True(panel.Convex);
        Assert.Same(remnant.Transform, panel.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), panel.Transform.LocalPosition);
        Assert.Equal(MaterialBase.MaterialName.Wood, panel.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(Layers.Default, panel.SceneObject.Layer);
        Assert.NotNull(remnant.SceneObject.GetComponent<SceneryDebris>());
        // ExcludeLayers is a bit mask, hence the shift of the layer's index; equality also shows
        // that no other layer is left out.
        Assert.Equal(1 << Layers.InvisibleWalkable, remnant.body!.ExcludeLayers);
    }
}
