/*
 * Checks the sound recipes shipped with the game and the synthesiser that turns them into samples.
 * SoundSynth.ParseRecipes reads the JSON, Validate returns null or a reason for refusal, and
 * Render produces samples whose loudness, length and edges can be measured. RenderShared adds a
 * cache on top of that. No engine is started and no collection is needed.
 */
using Strapdown.Engine;
using Strapdown.Game.Services;

namespace Strapdown.Game.Tests.Services;

public class SoundRecipeTests
{
    /// <summary>
    /// Read from the test's output directory, so the content files have to be copied there by the
    /// build.
    /// </summary>
    private static readonly string RecipeFile = Path.Combine(AppContext.BaseDirectory, "content", "sounds", "sounds.json");

    /// <summary>
    /// ToDictionary throws on a repeated name, so two shipped recipes with the same name fail the
    /// tests that use them.
    /// </summary>
    private static Dictionary<string, SoundRecipe> Shipped() =>
        SoundSynth.ParseRecipes(File.ReadAllText(RecipeFile)).ToDictionary(r => r.Name);

    /// <summary>
    /// Names are matched exactly, including case. A new clip requested by the game should be added
    /// here as well as to the recipe file.
    /// </summary>
    public static TheoryData<string> GameClips => new()
    {
        "Button_01", "lachang", "huitan", "kakou", "diaoluo", "level_complete", "Win", "Fail", "Cash_Appear", "CashCounter", "Drive",
        "drum_roll", "crack", "strap_strain", "strap_slip",
        "brake", "bump", "tyres",
    };

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Every_clip_the_game_asks_for_renders_short_audible_and_below_clipping(string name)
    {
        var recipes = Shipped();
        Assert.True(recipes.ContainsKey(name), $"no recipe for {name}");
        var r = recipes[name];
        Assert.Null(SoundSynth.Validate(r));
        var samples = SoundSynth.Render(r);
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        float peak = samples.Max(MathF.Abs);
        // The average of the squares is summed in double, since adding thousands of small float
        // squares would lose precision.
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));

        // The small margin above PeakLimit allows for float rounding after scaling; the lower
        // bound of 0.05 rejects a clip with no noticeable peak.
        Assert.InRange(peak, 0.05f, SoundSynth.PeakLimit + 1e-4f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        Assert.InRange(seconds, 0.02f, 2.01f);
        // Loops are exempt because their end runs straight into their start and need not be at
        // zero.
        if (!r.Loop)
        {
            // One-shots start and end at rest, so they never click.
            Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} starts or ends on a step");
        }
    }

    [Fact]
    public void The_win_fanfare_lasts_under_one_and_a_half_seconds_and_the_drive_loops()
    {
        var recipes = Shipped();
        Assert.True(SoundSynth.Render(recipes["Win"]).Length < 1.5f * SoundSynth.SampleRate);
        Assert.True(recipes["Drive"].Loop);
    }

    [Fact]
    public void Loud_layers_are_scaled_down_to_the_peak_limit()
    {
        // A square and a saw played together at gain 4 go well beyond the limit, so the result
        // must be scaled to peak at the limit itself, compared here to three decimals.
        var loud = new SoundRecipe
        {
            Name = "loud", Gain = 4f,
            Layers = { new SoundLayer { Wave = "square", Duration = 0.1f, Freq = 200 }, new SoundLayer { Wave = "saw", Duration = 0.1f, Freq = 300 } },
        };
        Assert.Equal(SoundSynth.PeakLimit, SoundSynth.Render(loud).Max(MathF.Abs), 3);
    }

    /// <summary>
    /// Each row has one fault, so the expected text shows which check answered. The wording is
    /// compared in full, including the offending value.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\":\"x\",\"layers\":[{\"wave\":\"kazoo\"}]}]", "wave 'kazoo' is unknown")]
    [InlineData("[{\"name\":\"x\",\"layers\":[]}]", "it has no layers")]
    [InlineData("[{\"name\":\"\",\"layers\":[{\"wave\":\"sine\"}]}]", "it has no name")]
    [InlineData("[{\"name\":\"x\",\"layers\":[{\"wave\":\"sine\",\"duration\":-1}]}]", "a layer lasts -1 s")]
    [InlineData("[{\"name\":\"x\",\"layers\":[{\"wave\":\"sine\",\"repeat\":0}]}]", "repeat 0 is outside 1..64")]
    public void Faulty_recipes_are_refused_with_a_reason(string json, string reason)
    {
        // Parsing still returns the faulty recipe; refusing it is left to Validate, which can then
        // say why.
        var r = Assert.Single(SoundSynth.ParseRecipes(json));
        Assert.Equal(reason, SoundSynth.Validate(r));
    }

    [Fact]
    public void A_recipe_file_that_does_not_parse_yields_no_recipes()
    {
        // Broken JSON gives an empty result instead of an exception, so a caller can carry on
        // without sounds.
        Assert.Empty(SoundSynth.ParseRecipes("{ not json", "test"));
    }

    [Fact]
    public void Engines_in_one_process_share_a_recipes_samples_and_a_changed_recipe_renders_anew()
    {
        var recipe = new SoundRecipe { Name = "ShareTest", Layers = { new SoundLayer { Freq = 300f, Duration = 0.05f } } };
        var first = SoundSynth.RenderShared(recipe);
        // The same array instance comes back, so callers share it and must not modify the samples.
        Assert.Same(first, SoundSynth.RenderShared(recipe));
        Assert.Equal(SoundSynth.Render(recipe), first);
        // Same name but half the gain: a cache that looked only at the name would wrongly return
        // the first samples.
        var louder = new SoundRecipe { Name = "ShareTest", Gain = recipe.Gain * 0.5f, Layers = { new SoundLayer { Freq = 300f, Duration = 0.05f } } };
        Assert.NotSame(first, SoundSynth.RenderShared(louder));
    }
}
