/*
 * Checks the engine's static quality settings and the rendering code that reads them. Selecting a
 * level loads a row of the level table into the live settings, which can then be overridden one by
 * one, and values out of range are brought into range on both paths. Later tests follow the
 * settings to where they take effect: the mip level textures draw from, the splitting and fitting
 * of sun shadow cascades, and the choice of per-pixel point lights. As the state is static, every
 * test starts clean and resets the engine afterwards.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class QualitySettingsTests : IDisposable
{
    public QualitySettingsTests() => Frames.StartClean();

    /// <summary>
    /// xUnit calls this after each test case. A level, table or override left in the static
    /// settings would otherwise reach later tests, and one of them expects that no level has been
    /// selected yet.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Selecting_a_level_loads_every_value_of_that_row(int level)
    {
        // A table whose rows differ from the built-in one in every value, so a value loaded from the wrong row shows.
        var table = QualitySettings.BuiltInLevels.Select((l, i) => l with
        {
            Name = "row " + i,
            ShadowDistance = 10f + i,
            TextureStreamingBudget = 100 + i,
            ShadowResolutionLevel = (ShadowResolutionLevel)((i + 1) % 4),
        }).ToArray();
        QualitySettings.DefineLevels(table);

        QualitySettings.SetQualityLevel(level);

        Assert.Equal(level, QualitySettings.CurrentLevel);
        // QualityLevel compares by value, so this one check covers every column of the row,
        // including those the table left as built in.
        Assert.Equal(table[level], QualitySettings.Snapshot());
        // The streaming budget is also passed on to EngineBudgets, so a selection has to update
        // both places.
        Assert.Equal(100 + level, EngineBudgets.TextureStreamingBudgetMB);
        Assert.Equal(QualitySettings.TexelsOf(table[level].ShadowResolutionLevel), QualitySettings.ShadowResolution);
    }

    [Fact]
    public void The_built_in_levels_run_from_no_shadows_to_soft_shadows_in_four_cascades()
    {
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        // Limit caps what a light asks for by what the quality allows: soft shadows become none at
        // level 0 and stay soft at level 5.
        Assert.Equal(LightShadows.None, QualitySettings.Limit(LightShadows.Soft));
        Assert.Equal(0, QualitySettings.AntiAliasing);
        Assert.Equal(0, QualitySettings.PixelLightCount);

        QualitySettings.SetQualityLevel(5);
        Assert.Equal(LightShadows.Soft, QualitySettings.Limit(LightShadows.Soft));
        Assert.Equal(4, QualitySettings.ShadowCascades);
        Assert.Equal(4096, QualitySettings.ShadowResolution);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal(AnisotropicFiltering.ForceEnable, QualitySettings.AnisotropicFiltering);
    }

    [Fact]
    public void The_custom_level_starts_from_the_top_level_and_keeps_overrides_until_it_is_selected_again()
    {
        QualitySettings.SetQualityLevel(QualitySettings.CustomLevel);
        // The custom level is number 6, one past the last built-in row. It has no row of its own
        // in the table and takes the values of row 5 under the name Custom.
        Assert.Equal(6, QualitySettings.CurrentLevel);
        Assert.Equal(QualitySettings.BuiltInLevels[5] with { Name = "Custom" }, QualitySettings.Snapshot());

        // An override changes the live value only. The level number stays 6 and the values it
        // starts from are untouched, so selecting 6 again brings back 4 cascades and 4 lights.
        QualitySettings.ShadowCascades = 2;
        QualitySettings.PixelLightCount = 1;
        Assert.Equal(2, QualitySettings.ShadowCascades);
        Assert.Equal(6, QualitySettings.CurrentLevel);

        QualitySettings.SetQualityLevel(6);
        Assert.Equal(4, QualitySettings.ShadowCascades);
        Assert.Equal(4, QualitySettings.PixelLightCount);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 6)]
    [InlineData(int.MaxValue, 6)]
    public void A_level_out_of_range_selects_the_nearest_one(int asked, int selected)
    {
        // With the six built-in rows the highest selectable number is 6, the custom level, and not
        // the last row at 5.
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(selected, QualitySettings.CurrentLevel);
    }

    [Fact]
    public void Before_any_selection_the_engine_defaults_are_in_force()
    {
        // -1 marks that no level has been selected. The values in force then come from
        // EngineDefaults, not from a row of the table.
        Assert.Equal(-1, QualitySettings.CurrentLevel);
        Assert.Equal(QualitySettings.EngineDefaults, QualitySettings.Snapshot());
        Assert.Equal(2048, QualitySettings.ShadowResolution);
        Assert.False(QualitySettings.TextureStreamingSupported);
    }

    [Fact]
    public void A_shorter_table_holds_the_current_level_to_its_last_row_and_an_empty_one_is_refused()
    {
        QualitySettings.SetQualityLevel(5);
        // Level 5 no longer exists in a table of three rows, so defining the table moves the
        // current level to row 2 straight away.
        QualitySettings.DefineLevels(QualitySettings.BuiltInLevels.Take(3).ToArray());
        Assert.Equal(2, QualitySettings.CurrentLevel);
        // Asking for 6 must still end on the values of the last row. The check compares the shadow
        // distance and leaves the level number open.
        QualitySettings.SetQualityLevel(6);
        Assert.Equal(QualitySettings.BuiltInLevels[2].ShadowDistance, QualitySettings.ShadowDistance);
        Assert.Throws<ArgumentException>(() => QualitySettings.DefineLevels(Array.Empty<QualityLevel>()));
        // A table needs at least one row, and a null row is refused with the same exception as an
        // empty table.
        Assert.Throws<ArgumentException>(() => QualitySettings.DefineLevels(new QualityLevel[] { null! }));
    }

    /// <summary>
    /// Each entry holds a setter with a bad value, a reader and the value expected back. The
    /// lambdas run only inside the test, after the clean start. The direction differs by setting:
    /// anti-aliasing goes up to the next step (3 to 4, 1 to 2) while cascades go down (3 to 2, 7 to
    /// 4). Undefined enum values do not simply go to the nearest end either: -1 for Shadows gives
    /// All, not Disable.
    /// </summary>
    public static TheoryData<Action, Func<object>, object> BadValues => new()
    {
        { () => QualitySettings.AntiAliasing = 3, () => QualitySettings.AntiAliasing, 4 },
        { () => QualitySettings.AntiAliasing = 1, () => QualitySettings.AntiAliasing, 2 },
        { () => QualitySettings.AntiAliasing = 16, () => QualitySettings.AntiAliasing, 8 },
        { () => QualitySettings.AntiAliasing = -1, () => QualitySettings.AntiAliasing, 0 },
        { () => QualitySettings.ShadowCascades = 0, () => QualitySettings.ShadowCascades, 1 },
        { () => QualitySettings.ShadowCascades = 3, () => QualitySettings.ShadowCascades, 2 },
        { () => QualitySettings.ShadowCascades = 7, () => QualitySettings.ShadowCascades, 4 },
        { () => QualitySettings.PixelLightCount = 9, () => QualitySettings.PixelLightCount, 4 },
        { () => QualitySettings.PixelLightCount = -2, () => QualitySettings.PixelLightCount, 0 },
        { () => QualitySettings.GlobalTextureMipmapLimit = 5, () => QualitySettings.GlobalTextureMipmapLimit, 3 },
        { () => QualitySettings.GlobalTextureMipmapLimit = -1, () => QualitySettings.GlobalTextureMipmapLimit, 0 },
        { () => QualitySettings.ShadowDistance = float.NaN, () => QualitySettings.ShadowDistance, 80f },
        { () => QualitySettings.ShadowDistance = -5f, () => QualitySettings.ShadowDistance, 0f },
        { () => QualitySettings.SkinWeights = (SkinWeights)3, () => QualitySettings.SkinWeights, SkinWeights.TwoBones },
        { () => QualitySettings.SkinWeights = (SkinWeights)0, () => QualitySettings.SkinWeights, SkinWeights.OneBone },
        { () => QualitySettings.SkinWeights = (SkinWeights)300, () => QualitySettings.SkinWeights, SkinWeights.Unlimited },
        { () => QualitySettings.VSyncCount = 5, () => QualitySettings.VSyncCount, 2 },
        { () => QualitySettings.ShadowResolutionLevel = (ShadowResolutionLevel)9, () => QualitySettings.ShadowResolution, 4096 },
        { () => QualitySettings.AnisotropicFiltering = (AnisotropicFiltering)7, () => QualitySettings.AnisotropicFiltering, AnisotropicFiltering.Enable },
        { () => QualitySettings.Shadows = (ShadowQuality)(-1), () => QualitySettings.Shadows, ShadowQuality.All },
        { () => QualitySettings.TextureStreamingBudget = -10, () => QualitySettings.TextureStreamingBudget, 0L },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_its_range_is_brought_into_it(Action set, Func<object> read, object expected)
    {
        set();
        // Nothing is thrown for a bad value. The setter accepts it, and the corrected value is
        // what reads back.
        Assert.Equal(expected, read());
    }

    [Fact]
    public void A_level_row_with_bad_values_loads_clamped()
    {
        // The table accepts odd values, and the rules of the single setters apply on loading:
        // anti-aliasing 3 becomes 4, cascades 3 become 2, lights 12 become 4 and the mip limit 8
        // becomes 3.
        QualitySettings.DefineLevels([new QualityLevel { Name = "odd", AntiAliasing = 3, ShadowCascades = 3, PixelLightCount = 12, GlobalTextureMipmapLimit = 8 }]);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((4, 2, 4, 3), (QualitySettings.AntiAliasing, QualitySettings.ShadowCascades, QualitySettings.PixelLightCount, QualitySettings.GlobalTextureMipmapLimit));
    }

    [Theory]
    [InlineData(256, 256, FilterMode.Trilinear, 2, false, 9, 2)]
    [InlineData(256, 64, FilterMode.Trilinear, 3, false, 9, 3)]
    [InlineData(4, 4, FilterMode.Trilinear, 3, false, 3, 2)]
    [InlineData(256, 256, FilterMode.Trilinear, 2, true, 9, 0)]
    [InlineData(256, 256, FilterMode.Bilinear, 2, false, 1, 0)]
    [InlineData(256, 256, FilterMode.Trilinear, 0, false, 9, 0)]
    public void Textures_draw_from_the_global_mip_limit_unless_they_ignore_it_or_have_no_mips(
        int w, int h, FilterMode filter, int limit, bool ignore, int mipCount, int baseLevel)
    {
        var t = new Texture2D(w, h) { FilterMode = filter, IgnoreMipmapLimit = ignore };
        // The limit is set after the texture was made, so the base level has to follow the current
        // setting. It also stops at the last mip: a 4 by 4 texture has three (4, 2, 1), so a limit
        // of 3 gives base level 2. The longer side sets the count, which is 9 for 256 by 64.
        QualitySettings.GlobalTextureMipmapLimit = limit;
        Assert.Equal(mipCount, t.MipmapCount);
        Assert.Equal(baseLevel, t.BaseMipLevel);
    }

    [Fact]
    public void The_mip_revision_moves_only_when_the_limit_changes()
    {
        int before = QualitySettings.MipmapLimitRevision;
        // The limit is already 0 after a clean start, so this assignment changes nothing and must
        // not move the revision.
        QualitySettings.GlobalTextureMipmapLimit = 0;
        Assert.Equal(before, QualitySettings.MipmapLimitRevision);
        QualitySettings.GlobalTextureMipmapLimit = 2;
        QualitySettings.GlobalTextureMipmapLimit = 2;
        // Two assignments of 2 count as one change. Code that compares revisions would otherwise
        // redo its work for nothing.
        Assert.Equal(before + 1, QualitySettings.MipmapLimitRevision);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Cascade_splits_grow_with_distance_and_end_at_the_shadow_distance(int count)
    {
        Span<float> ends = stackalloc float[count];
        SunShadowFit.CascadeSplits(0.3f, 150f, ends);
        // The last end must equal the shadow distance exactly, so no rounding leaves a strip
        // without a cascade at the far edge.
        Assert.Equal(150f, ends[count - 1]);
        // The length starts at 0, so the first slice has to be longer than nothing and each later
        // one strictly longer than the one before it.
        float from = 0.3f, length = 0f;
        for (int i = 0; i < count; i++)
        {
            Assert.True(ends[i] - from > length, $"cascade {i} ({from} .. {ends[i]}) is not longer than the one before");
            length = ends[i] - from;
            from = ends[i];
        }
        if (count > 1)
        {
            // Nearer than an even split: the first cascade spends its texels close to the camera, but not on nothing.
            Assert.InRange(ends[0], 1f, 150f / count);
        }
    }

    [Fact]
    public void Each_cascade_fit_holds_its_slice_and_nearer_cascades_have_finer_texels()
    {
        var o = new SceneObject("camera");
        // The camera is moved off the origin and turned about two axes, so a fit that works only
        // for an axis-aligned view at the origin would fail.
        o.Transform.Position = new Vector3(5f, 3f, -2f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.NearClip = 0.3f;
        camera.FarClip = 500f;
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Span<float> ends = stackalloc float[4];
        SunShadowFit.CascadeSplits(0.3f, 150f, ends);
        float from = 0.3f, texel = 0f;
        for (int i = 0; i < 4; i++)
        {
            var fit = SunShadowFit.ForSlice(camera, sun, from, ends[i], 1024);
            // All four fits get the same last argument of 1024, so the texel size grows only
            // through the size of the slice. Starting from 0 also demands a positive size for the
            // first.
            Assert.True(fit.TexelWorld > texel);
            texel = fit.TexelWorld;
            // The near and far rectangles of the slice give its eight corners. A slice is convex,
            // so with all corners inside the light's box the whole slice is inside.
            foreach (float d in new[] { from, ends[i] })
            {
                camera.GetViewRectangle(d, out var lo, out var hi);
                foreach (var corner in new[] { new Vector3(lo.X, lo.Y, d), new Vector3(hi.X, hi.Y, d), new Vector3(lo.X, hi.Y, d), new Vector3(hi.X, lo.Y, d) })
                {
                    var world = Vector3.Transform(corner, camera.CameraToWorldMatrix);
                    var clip = Vector4.Transform(new Vector4(world, 1f), fit.LightViewProjection);
                    // X, Y and Z are compared without dividing by W, which suits a projection that
                    // keeps W at 1. The sides allow a little rounding, while depth has to stay
                    // strictly within -1 to 1.
                    Assert.InRange(clip.X, -1.0001f, 1.0001f);
                    Assert.InRange(clip.Y, -1.0001f, 1.0001f);
                    Assert.InRange(clip.Z, -1f, 1f);
                }
            }
            // The next slice starts where this one ended, so the four together cover 0.3 to 150
            // without a gap.
            from = ends[i];
        }
    }

    [Fact]
    public void Per_pixel_point_lights_are_the_nearest_reaching_ones_up_to_the_quality_count()
    {
        static Light Point(string name, float x, float range, LightType type = LightType.Point)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var l = o.AddComponent<Light>();
            l.Type = type;
            l.Range = range;
            return l;
        }
        // From the origin, "far" ends its range 55 units away. "reaching" (30 - 28) and "near" (4
        // - 2) both end theirs at 2.
        Point("far", 60f, 5f);
        var reaching = Point("reaching", 30f, 28f);
        var near = Point("near", 4f, 2f);
        // Neither this light nor the next may take a place: a directional light is no point light,
        // and one with intensity 0 gives no light, however close they are.
        Point("sun", 0f, 100f, LightType.Directional);
        Point("dark", 1f, 10f).Intensity = 0f;

        QualitySettings.PixelLightCount = 2;
        PixelLights.Gather(Vector3.Zero);
        Assert.Equal(2, PixelLights.Count);
        // The light at 30 comes before the one at 4, so the order is not plain distance: the range
        // counts too. Both are chosen although neither range covers the viewpoint itself.
        Assert.Same(reaching, PixelLights.Chosen(0));
        Assert.Same(near, PixelLights.Chosen(1));

        // A count of 0 is valid and chooses nothing. The new gather must replace the earlier
        // choice, leaving none of the two lights behind.
        QualitySettings.PixelLightCount = 0;
        PixelLights.Gather(new Vector3(0f, 1f, 0f));
        Assert.Equal(0, PixelLights.Count);
    }
}
