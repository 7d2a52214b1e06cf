/*
 * Tests LevelTuner.Tune, which changes a level's decoy buckles until its measured figure comes
 * near an aim. One test tunes a mirrored level away from its pair and checks what must stay, one
 * gives a level its own figure as the aim, and one compares a low aim with a high one. Each resets
 * the shared statics before playing, because the figures come from play.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>Tuning a hand-made level by its decoys: its lesson stays, its figure moves, and a mirror stops being one.</summary>
[Collection(SpineStatics.Name)]
public class LevelTunerTests
{
    private static readonly LevelContent Content = new();

    private static string Json<T>(T value) => System.Text.Json.JsonSerializer.Serialize(value, LevelFile.Json);

    /// <summary>
    /// Works on a copy made through the level's text. Ids stay as they are, so the solution and
    /// claims still name the right belts and buckles after the flip.
    /// </summary>
    private static LevelFile Mirror(LevelFile l)
    {
        var m = LevelFile.Parse(PlayCache.Text(l), out _)!;
        foreach (var b in m.Belts) { b.PinX = -b.PinX; b.RestX = -b.RestX; }
        foreach (var k in m.Buckles) k.X = -k.X;
        foreach (var c in m.Cargo) c.X = -c.X;
        return m;
    }

    [Fact]
    public void A_mirror_tuned_away_from_its_pair_keeps_its_cargo_pins_named_buckles_and_claims()
    {
        SpineStatics.Reset();
        var sixteen = Content.LoadLevel("L016")!;
        var mirror = Mirror(sixteen);
        Assert.True(LevelSimilarity.NearCopy(sixteen, mirror));
        // The aim is 0.3, and the list holds the levels the result must not nearly copy. The
        // mirror starts as a near copy of the one in it, so returning it unchanged would fail.
        var tuned = LevelTuner.Tune(22, mirror, 0.3, null, [sixteen])!;
        var level = tuned.Level;
        Assert.False(LevelSimilarity.NearCopy(sixteen, level));
        Assert.Equal(Json(mirror.Cargo), Json(level.Cargo));
        Assert.Equal(Json(mirror.Belts), Json(level.Belts));
        Assert.Equal(mirror.Teaches, level.Teaches);
        Assert.Equal(mirror.Solution, level.Solution);
        // Named buckles must keep their exact places; only the others are free to move or go, and
        // that alone has to break the likeness.
        foreach (var id in LevelTuner.Named(mirror))
        {
            var (was, now) = (mirror.Buckles.Single(b => b.Id == id), level.Buckles.Single(b => b.Id == id));
            Assert.Equal((was.X, was.Y), (now.X, now.Y));
        }
        Assert.Empty(level.Validate());
        Assert.True(FairnessCheck.Run(level).IsFair);
        // The claims are replayed on the tuned level, because a moved decoy could change how a
        // claimed assignment ends.
        Assert.All(level.Claims!, c => Assert.Equal(c.ShouldWin ? LevelOutcome.Won : LevelOutcome.Lost, FairnessCheck.PlayOnce(level, c.Straps, out _)));
        // The same seed tunes it the same way.
        Assert.Equal(LevelMaker.ToText(level), LevelMaker.ToText(LevelTuner.Tune(22, mirror, 0.3, null, [sixteen])!.Level));
    }

    [Fact]
    public void A_level_already_at_its_place_is_kept_as_it_is()
    {
        SpineStatics.Reset();
        var six = Content.LoadLevel("L006")!;
        // The aim is the level's own measured figure, so there is nothing to gain by changing it
        // and the text must come back the same.
        double figure = Difficulty.Measure([(6, six)], LevelMaker.Countdown, 0)[0].Figure;
        var tuned = LevelTuner.Tune(6, six, figure, null, [])!;
        Assert.Equal(LevelMaker.ToText(six), LevelMaker.ToText(tuned.Level));
    }

    [Fact]
    public void Tuning_aims_harder_with_more_decoys_and_easier_with_fewer()
    {
        SpineStatics.Reset();
        var eighteen = Content.LoadLevel("L018")!;
        var others = new List<LevelFile>();
        var easy = LevelTuner.Tune(18, eighteen, 0.05, null, others)!;
        var hard = LevelTuner.Tune(18, eighteen, 0.6, null, others)!;
        // Both runs start from the same level, so the gap of more than 0.1 comes from the aims,
        // 0.05 and 0.6.
        Assert.True(hard.Figures.Figure > easy.Figures.Figure + 0.1, $"{easy.Figures.Figure:0.00} then {hard.Figures.Figure:0.00}");
        Assert.True(hard.Level.Buckles.Count > easy.Level.Buckles.Count);
    }
}
