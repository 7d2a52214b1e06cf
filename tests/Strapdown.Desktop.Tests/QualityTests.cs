using System.Numerics;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Tests;

public sealed class AutoQualityTests
{
    /// <summary>
    /// Counts the calls where Observe returned true, which it does when it steps down a level. The
    /// count shows that a step happened once, which the final level alone would not.
    /// </summary>
    private static int Feed(AutoQuality auto, double ms, int frames)
    {
        int steps = 0;
        for (int i = 0; i < frames; i++) if (auto.Observe(ms)) steps++;
        return steps;
    }

    [Theory]
    // Over the budget (18.3 ms at 60 Hz) but within a third again of it: medium is measured next.
    [InlineData(24.0, GraphicsQuality.Medium)]
    // Just past a third over (24.75 ms): medium, about three quarters of high, could not fit either.
    [InlineData(25.0, GraphicsQuality.Low)]
    // Far over: medium cannot fit, so high goes straight to low.
    [InlineData(50.0, GraphicsQuality.Low)]
    public void Slow_frames_at_high_step_it_down_by_how_late_they_are(double ms, GraphicsQuality next)
    {
        var auto = new AutoQuality(GraphicsQuality.Auto, 60);
        Assert.Equal(GraphicsQuality.High, auto.Level);
        // The first frames after the start are not judged (level loads, shader compiles).
        Assert.Equal(0, Feed(auto, ms, AutoQuality.SettleFrames));
        Assert.Equal(1, Feed(auto, ms, AutoQuality.WindowFrames));
        Assert.Equal(next, auto.Level);
        Assert.Equal(next == GraphicsQuality.Low, auto.Settled);
    }

    [Fact]
    public void Slow_frames_at_medium_step_it_down_to_low_and_it_settles_there()
    {
        var auto = new AutoQuality(GraphicsQuality.Auto, 60);
        Feed(auto, 24, AutoQuality.SettleFrames + AutoQuality.WindowFrames);
        Assert.Equal(GraphicsQuality.Medium, auto.Level);
        Assert.False(auto.Settled);
        // Even far over at medium there is only low left.
        Assert.Equal(1, Feed(auto, 50, AutoQuality.SettleFrames + AutoQuality.WindowFrames));
        Assert.Equal(GraphicsQuality.Low, auto.Level);
        Assert.True(auto.Settled);
        Assert.Equal(0, Feed(auto, 50, 1000));
        Assert.Equal(GraphicsQuality.Low, auto.Level);
    }

    [Fact]
    public void Frames_that_fit_settle_it_and_it_never_steps_back_up_or_down_again()
    {
        var auto = new AutoQuality(GraphicsQuality.Auto, 60);
        Feed(auto, 24, AutoQuality.SettleFrames + AutoQuality.WindowFrames); // high is too slow
        Assert.Equal(GraphicsQuality.Medium, auto.Level);
        Feed(auto, 15, AutoQuality.SettleFrames + AutoQuality.WindowFrames); // medium fits 60 Hz
        Assert.True(auto.Settled);
        Assert.Equal(GraphicsQuality.Medium, auto.Level);
        // Settled: a slow patch later (a busy machine) changes nothing, so the picture cannot flicker.
        Assert.Equal(0, Feed(auto, 80, 1000));
        Assert.Equal(GraphicsQuality.Medium, auto.Level);
    }

    [Fact]
    public void A_few_spikes_in_a_window_do_not_step_it_down_but_a_late_fifth_does()
    {
        var auto = new AutoQuality(GraphicsQuality.High, 60);
        Feed(auto, 10, AutoQuality.SettleFrames);
        // One frame in ten at 100 ms: the 80th percentile is still on time.
        for (int i = 0; i < AutoQuality.WindowFrames; i++) auto.Observe(i % 10 == 0 ? 100 : 12);
        Assert.True(auto.Settled);
        Assert.Equal(GraphicsQuality.High, auto.Level);

        var late = new AutoQuality(GraphicsQuality.High, 60);
        Feed(late, 10, AutoQuality.SettleFrames);
        for (int i = 0; i < AutoQuality.WindowFrames; i++) late.Observe(i % 4 == 0 ? 24 : 12);
        Assert.Equal(GraphicsQuality.Medium, late.Level);
    }

    [Theory]
    // Paced frames that fit read the refresh interval and a little: medium stays.
    [InlineData(16.9, GraphicsQuality.Medium)]
    // Work a little over the interval (55 fps) passes the 80th percentile's slack but not the median's: low.
    [InlineData(17.6, GraphicsQuality.Low)]
    [InlineData(18.2, GraphicsQuality.Low)]
    public void A_level_stays_only_when_its_median_frame_fits_the_refresh(double ms, GraphicsQuality settled)
    {
        var auto = new AutoQuality(GraphicsQuality.Auto, 60);
        Feed(auto, 24, AutoQuality.SettleFrames + AutoQuality.WindowFrames);
        Assert.Equal(GraphicsQuality.Medium, auto.Level);
        Feed(auto, ms, AutoQuality.SettleFrames + AutoQuality.WindowFrames);
        Assert.True(auto.Settled);
        Assert.Equal(settled, auto.Level);
        Assert.Equal(ms, auto.LastMedianMs, 6);
    }

    [Fact]
    public void The_budget_follows_the_display_refresh()
    {
        // 1000 / 144 is about 6.94 ms and 1000 / 60 about 16.67 ms; Slack stretches both by the
        // same factor. The last argument compares to six decimals.
        Assert.Equal(1000.0 / 144 * AutoQuality.Slack, new AutoQuality(GraphicsQuality.Auto, 144).BudgetMs, 6);
        // An unknown refresh (0 from a virtual display) is taken as 60 Hz.
        Assert.Equal(1000.0 / 60 * AutoQuality.Slack, new AutoQuality(GraphicsQuality.Auto, 0).BudgetMs, 6);
    }

    [Fact]
    public void Each_level_costs_less_than_the_one_above()
    {
        var (low, medium, high) = (QualityProfile.Low, QualityProfile.Medium, QualityProfile.High);
        Assert.Equal(0, low.ShadowMapSize);
        Assert.True(medium.ShadowMapSize < high.ShadowMapSize);
        // The order is reversed here: a lower minimum radius lets smaller objects cast shadows, so
        // the dearer level has the smaller number.
        Assert.True(high.MinCasterRadius < medium.MinCasterRadius);
        Assert.True(low.LodDistance < medium.LodDistance && medium.LodDistance < high.LodDistance);
        Assert.False(low.Msaa);
        Assert.False(low.PanelShadows);
        // Auto has no profile of its own but shares High's object, which agrees with AutoQuality
        // starting at High.
        Assert.Same(high, QualityProfile.For(GraphicsQuality.Auto));
        // Low buys the rest of its frame in pixels, per-pixel work and triangles; the others draw as before.
        Assert.True(low.WorldScale < 1f && low.WorldScale >= 0.5f);
        Assert.Equal((1f, 1f), (medium.WorldScale, high.WorldScale));
        Assert.True(low.SimpleLighting && !medium.SimpleLighting && !high.SimpleLighting);
        Assert.True(low.RoundedSegments < high.RoundedSegments && low.RoundedSegments >= 1);
        Assert.True(low.RoughLods && !medium.RoughLods && !high.RoughLods);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    public void Each_far_copy_of_a_round_prop_has_fewer_triangles_and_the_same_size(PrimitiveMesh kind)
    {
        var fine = PrimitiveMeshes.Get(kind);
        // Coarse returns null for a shape without a far copy, as the cube shows at the end. The
        // four round shapes must have both copies, or the triangle counts below would throw.
        var coarse = PrimitiveLods.Coarse(kind)!;
        var rough = PrimitiveLods.Coarse(kind, rough: true)!;
        Assert.True(rough.TriangleCount < coarse.TriangleCount && coarse.TriangleCount < fine.TriangleCount,
            $"{rough.TriangleCount} < {coarse.TriangleCount} < {fine.TriangleCount}");
        foreach (var m in new[] { coarse, rough })
        {
            // Compares opposite corners of the bounding boxes, so a copy that is shifted fails as
            // well as one that is scaled. Fewer segments may cut a round outline slightly, hence a
            // tolerance of 0.02 units instead of equality.
            Assert.True(Vector3.Distance(fine.Bounds.Min, m.Bounds.Min) < 0.02f, $"{kind}: {m.Bounds.Min} vs {fine.Bounds.Min}");
            Assert.True(Vector3.Distance(fine.Bounds.Max, m.Bounds.Max) < 0.02f, $"{kind}: {m.Bounds.Max} vs {fine.Bounds.Max}");
        }
        Assert.Null(PrimitiveLods.Coarse(PrimitiveMesh.Cube, rough: true));
    }
}

[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class WindowSamplesTests
{
    private static readonly SavedAuto s_here = new(GraphicsQuality.Auto, "llvmpipe", "1920x1080@60", "1280x720", false);

    // requested, level auto settled on last time ("" none), scripted run, --quality given, opens with samples
    [Theory]
    [InlineData("high", "", false, false, true)]
    [InlineData("medium", "", false, false, true)]
    [InlineData("low", "", false, false, false)]
    [InlineData("auto", "", false, false, false)]     // about to measure: no samples, they would cost at low too
    [InlineData("auto", "high", false, false, true)]  // settled before in this window: as that level
    [InlineData("auto", "low", false, false, false)]
    [InlineData("auto", "", true, false, true)]       // scripted, not measuring: drawn at high
    [InlineData("auto", "", true, true, false)]       // scripted with --quality auto: measures
    public void The_window_has_samples_only_when_the_level_it_starts_at_uses_them_and_auto_is_not_measuring(
        string requested, string settled, bool scripted, bool overridden, bool samples)
    {
        var previous = SettingsStore.Current;
        var store = new MemorySettingsStore();
        store.SetString(GraphicsSettings.Key, requested);
        SavedAuto? saved = settled.Length > 0 && GraphicsSettings.TryParse(settled, out var q) ? s_here with { Level = q, Checked = true } : null;
        SettingsStore.Current = store;
        try
        {
            using var rt = new EngineRuntime();
            var g = GraphicsSettings.For(rt);
            if (overridden) g.Override = GraphicsQuality.Auto;
            Assert.Equal(samples, QualityControl.OpensWithSamples(g, saved, "1280x720", scripted));
            // Settled in a window of another size: measures again, so no samples.
            if (requested == "auto" && settled.Length > 0 && !scripted)
                Assert.False(QualityControl.OpensWithSamples(g, saved, "1024x768", scripted));
        }
        finally { SettingsStore.Current = previous; }
    }

    private static void Play(QualityControl quality, double ms, int frames)
    {
        for (int i = 0; i < frames; i++) quality.Frame(ms, inPlay: true);
    }

    /// <summary>
    /// Three launches on one data folder, as a player's: the first measures high without samples and fits; the
    /// second opens with them as high draws, measures again and steps down where samples make high late; the
    /// third opens at that level without measuring.
    /// </summary>
    [Fact]
    public void Auto_measures_a_level_again_with_the_samples_it_draws_with()
    {
        var previous = SettingsStore.Current;
        SettingsStore.Current = new MemorySettingsStore();
        try
        {
            using var rt = new EngineRuntime();
            var g = GraphicsSettings.For(rt);

            bool samples = QualityControl.OpensWithSamples(g, SavedAuto.Read(), s_here.Window, scripted: false);
            Assert.False(samples);
            var first = new QualityControl(g, s_here, samples, 60, scripted: false);
            Assert.NotNull(first.Auto);
            Play(first, 13.8, 400); // high without samples fits
            Assert.Null(first.Auto);
            Assert.Equal(s_here with { Level = GraphicsQuality.High, Checked = false }, SavedAuto.Read());

            samples = QualityControl.OpensWithSamples(g, SavedAuto.Read(), s_here.Window, scripted: false);
            Assert.True(samples);
            var second = new QualityControl(g, s_here, samples, 60, scripted: false);
            Assert.Equal(GraphicsQuality.High, second.Profile.Level);
            Assert.NotNull(second.Auto);
            Play(second, 18.4, AutoQuality.SettleFrames + AutoQuality.WindowFrames); // high with 4x samples is late: medium next
            Assert.Equal(GraphicsQuality.Medium, second.Profile.Level);
            Play(second, 14.0, 200);
            Assert.Null(second.Auto);
            Assert.Equal(s_here with { Level = GraphicsQuality.Medium, Checked = true }, SavedAuto.Read());

            samples = QualityControl.OpensWithSamples(g, SavedAuto.Read(), s_here.Window, scripted: false);
            Assert.True(samples);
            var third = new QualityControl(g, s_here, samples, 60, scripted: false);
            Assert.Null(third.Auto);
            Assert.Equal(GraphicsQuality.Medium, third.Profile.Level);
        }
        finally { SettingsStore.Current = previous; }
    }

    [Theory]
    [InlineData("renderer")]
    [InlineData("display")]
    [InlineData("window")]
    public void Auto_measures_again_when_the_renderer_the_display_or_the_window_changes(string changed)
    {
        var previous = SettingsStore.Current;
        SettingsStore.Current = new MemorySettingsStore();
        try
        {
            SettingsStore.Current.SetString(GraphicsSettings.AutoKey, (s_here with { Level = GraphicsQuality.Low, Checked = true }).Format());
            using var rt = new EngineRuntime();
            var g = GraphicsSettings.For(rt);
            Assert.Null(new QualityControl(g, s_here, false, 60, scripted: false).Auto);
            var elsewhere = changed switch
            {
                "renderer" => s_here with { Renderer = "another GL" },
                "display" => s_here with { Display = "2560x1440@144" },
                _ => s_here with { Window = "1024x768" },
            };
            var quality = new QualityControl(g, elsewhere, false, 60, scripted: false);
            Assert.NotNull(quality.Auto);
            Assert.Equal(GraphicsQuality.High, quality.Profile.Level);
        }
        finally { SettingsStore.Current = previous; }
    }

    [Theory]
    [InlineData("high|llvmpipe", false)]                                          // an older build's value: measure again
    [InlineData("high|llvmpipe|1920x1080@60|1280x720|checked", true)]
    [InlineData("auto|llvmpipe|1920x1080@60|1280x720|checked", false)]
    [InlineData("high|llvmpipe|1920x1080@60|1280x720|maybe", false)]
    [InlineData("", false)]
    public void A_saved_value_is_read_only_when_whole(string value, bool read)
        => Assert.Equal(read, SavedAuto.Parse(value) != null);

    [Fact]
    public void A_renderer_name_with_the_separator_keeps_the_fields_apart()
    {
        var saved = new SavedAuto(GraphicsQuality.Medium, "vendor | model", "1920x1080@60", "1280x720", true);
        Assert.Equal(saved with { Renderer = "vendor / model" }, SavedAuto.Parse(saved.Format()));
    }
}

[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class GraphicsSettingsTests
{
    /// <summary>
    /// " LOW " shows that case and surrounding spaces are ignored. An empty string means nothing
    /// was saved, which gives Auto without a warning; only an unknown word such as "ultra" warns.
    /// </summary>
    [Theory]
    [InlineData("", GraphicsQuality.Auto, false)]
    [InlineData("medium", GraphicsQuality.Medium, false)]
    [InlineData(" LOW ", GraphicsQuality.Low, false)]
    [InlineData("ultra", GraphicsQuality.Auto, true)]
    public void The_saved_choice_is_read_once_and_a_bad_one_is_auto_with_a_warning(string saved, GraphicsQuality expected, bool warns)
    {
        // Installed before the settings are read, so that a warning about the saved value is
        // captured.
        var log = CaptureLoggerProvider.Install();
        var previous = SettingsStore.Current;
        var store = new MemorySettingsStore();
        if (saved.Length > 0) store.SetString(GraphicsSettings.Key, saved);
        SettingsStore.Current = store;
        try
        {
            using var rt = new EngineRuntime();
            var g = GraphicsSettings.For(rt);
            Assert.Equal(expected, g.Requested);
            Assert.Equal(warns, log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "graphics quality"));
            // The command line's choice wins for the run and is not saved.
            g.Override = GraphicsQuality.High;
            Assert.Equal(GraphicsQuality.High, g.Requested);
            // The stored text stays exactly as it was: " LOW " is not tidied and "ultra" is not
            // replaced, either by reading it or by the override.
            Assert.Equal(saved.Length > 0 ? saved : "", store.GetString(GraphicsSettings.Key, ""));
        }
        finally { SettingsStore.Current = previous; }
    }

    [Fact]
    public void Choosing_saves_cycles_auto_low_medium_high_and_tells_the_host()
    {
        var previous = SettingsStore.Current;
        var store = new MemorySettingsStore();
        SettingsStore.Current = store;
        try
        {
            using var rt = new EngineRuntime();
            var g = GraphicsSettings.For(rt);
            var told = new List<GraphicsQuality>();
            g.Changed += told.Add;
            var seen = new List<string>();
            // Nothing is saved yet, so Requested begins at Auto and four steps go once round the
            // cycle: low, medium, high, auto. Each turn depends on Choose having updated
            // Requested, because Next works from it.
            for (int i = 0; i < 4; i++)
            {
                g.Choose(GraphicsSettings.Next(g.Requested));
                seen.Add(store.GetString(GraphicsSettings.Key, ""));
            }
            Assert.Equal(new[] { "low", "medium", "high", "auto" }, seen);
            Assert.Equal(new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High, GraphicsQuality.Auto }, told);
            // Effective is the level actually drawn, and the caption shows it in brackets only
            // while Auto is requested. After Low is chosen below, the caption is the plain name
            // again.
            g.Effective = GraphicsQuality.Medium;
            Assert.Equal("Auto (Medium)", g.Caption);
            g.Choose(GraphicsQuality.Low);
            Assert.Equal("Low", g.Caption);
        }
        finally { SettingsStore.Current = previous; }
    }
}

public sealed class CullingTests
{
    /// <summary>
    /// Builds the volume of a camera at height 5 with a near plane at 0.1 and a far plane at 500.
    /// The runtime is disposed before the volume is returned, so Sees must work from values already
    /// held in the volume and not from the live camera.
    /// </summary>
    private static ViewVolume View(RenderSettings settings)
    {
        var rt = new EngineRuntime();
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.1f;
        cam.Far = 500f;
        go.Transform.Position = new Vector3(0f, 5f, 0f); // looking along +z, 5 m up
        var v = ViewVolume.Of(cam, 16f / 9f, settings);
        rt.Dispose();
        return v;
    }

    [Theory]
    [InlineData(0f, 5f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 5f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 5f, -10f, 10.5f, true)]   // behind but big enough to reach into view
    [InlineData(40f, 5f, 10f, 1f, false)]     // far off to the side
    [InlineData(0f, 5f, 0.05f, 0.2f, true)]   // around the near plane
    [InlineData(0f, 1f, 95f, 1f, false)]      // below the horizon, past where linear fog paints everything
    [InlineData(0f, 1f, 95f, 8f, true)]       // a big one reaches back out of the fog
    [InlineData(0f, 30f, 120f, 10f, true)]    // as far, but standing against the sky: its outline shows
    public void Only_what_can_show_is_drawn(float x, float y, float z, float radius, bool drawn)
    {
        // A sphere is tested by its nearest reach, not its centre. Behind the camera, -10 + 10.5 =
        // 0.5 gets past the near plane at 0.1. In the fog, 95 - 1 = 94 lies beyond FogEnd at 90
        // and is hidden, while 95 - 8 = 87 is not. The sphere at height 30 is beyond the fog too,
        // but is kept because it stands above the camera's horizon.
        var settings = new RenderSettings { Fog = true, FogMode = FogMode.Linear, FogStart = 25f, FogEnd = 90f };
        Assert.Equal(drawn, View(settings).Sees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Without_fog_only_the_far_plane_limits_the_distance()
    {
        // With fog off, a low sphere at 400 is seen, and one at 600 is not, since 600 - 1 is still
        // past the far plane at 500.
        var v = View(new RenderSettings { Fog = false });
        Assert.True(v.Sees(new Vector3(0, 0, 400), 1f));
        Assert.False(v.Sees(new Vector3(0, 5, 600), 1f));
    }

    [Fact]
    public void Exponential_fog_hides_from_where_it_is_all_but_total()
    {
        var s = new RenderSettings { Fog = true, FogMode = FogMode.Exponential, FogDensity = 0.05f };
        // Exponential fog never becomes total, so a cut-off of 0.998 is used. The check at 90% of
        // the distance holds it from the other side: a value far too large would hide nothing
        // wrongly but would draw objects nobody can see.
        float d = ViewVolume.FogHiddenDistance(s);
        Assert.True(s.FogAmount(d) >= 0.998f && s.FogAmount(d * 0.9f) < 0.998f);
    }

    [Fact]
    public void Bounds_grow_with_the_node_scale_and_move_with_it()
    {
        var mesh = PrimitiveMeshes.Get(PrimitiveMesh.Cube);
        // System.Numerics applies the left matrix first, so the cube is scaled and then moved. In
        // the other order the offset of 5 would be scaled to 10.
        var (c, r) = MeshBounds.World(mesh, Matrix4x4.CreateScale(2f, 4f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0));
        Assert.Equal(new Vector3(5, 0, 0), c);
        // For the unit cube this is 0.866 * 4 = 3.464. The box's own half diagonal is only about
        // 2.29, so the sphere is loose but still contains the box under uneven scaling.
        Assert.Equal(MathF.Sqrt(3f) / 2f * 4f, r, 4); // the half diagonal times the largest scale
    }

    [Fact]
    public void Bounds_follow_a_mesh_that_is_rebuilt_or_edited_in_place()
    {
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var mesh = new MeshData([Vector3.Zero, new(2, 0, 0), new(0, 0, 2)], n, [0, 1, 2]);
        void Sphere(Vector3 centre, float radius)
        {
            var (c, r) = MeshBounds.World(mesh, Matrix4x4.Identity);
            Assert.Equal(centre, c);
            Assert.Equal(radius, r, 4);
        }
        Sphere(new Vector3(1, 0, 1), MathF.Sqrt(2f));

        // Rebuilt (a rope's mesh each frame): the next cull sees the new shape, not the first one's sphere.
        mesh.SetData([new(10, 0, 0), new(14, 0, 0), new(10, 0, 0)], n, [0, 1, 2]);
        Sphere(new Vector3(12, 0, 0), 2f);

        // Edited in place, then marked changed.
        mesh.Vertices[1] = new Vector3(10, 6, 0);
        mesh.MarkChanged();
        Sphere(new Vector3(10, 3, 0), 3f);
    }
}
