/*
 * Runs GenerateLevelCommand in process and checks its exit code, its messages and the files it
 * leaves. The Run helper captures both writers, and each test looks at a private temp folder
 * afterwards. Success is judged against a forge of the test's own; failures must return 1, give a
 * reason and leave the folder without files.
 */
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Generator;

/// <summary>Making one level headless into a file: the file on success, the reason and no file otherwise.</summary>
[Collection(SpineStatics.Name)]
public sealed class GenerateLevelCommandTests : IDisposable
{
    /// <summary>
    /// Created empty for each test case, so any file found later was written by the command under
    /// test.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("strapdown-gen-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private (int code, string output, string errors) Run(int seed, double difficulty, string path, LevelForgeOptions? options = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GenerateLevelCommand.Run(seed, difficulty, path, output, errors, options);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void It_writes_the_level_the_forge_makes_and_says_so()
    {
        var path = Path.Combine(m_dir, "made.json");
        var (code, output, errors) = Run(8, 0.5, path, new LevelForgeOptions { Workers = 2, TimeBudget = GenerateLevelCommand.Budget });
        Assert.True(code == 0, errors);
        Assert.Contains("proved fair", output);
        using var forge = new LevelForge(new LevelForgeOptions { Workers = 1, TimeBudget = SharedForge.Long });
        // The command used two workers and this forge uses one, so equal text also shows that the
        // worker count does not reach the file.
        Assert.Equal(LevelMaker.ToText(forge.MakeNow(8, 0.5).Level), File.ReadAllText(path));
        Assert.NotNull(LevelFile.Parse(File.ReadAllText(path), out _));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void No_level_made_is_exit_1_with_the_reason_and_no_file()
    {
        var path = Path.Combine(m_dir, "none.json");
        // With no draws allowed the forge cannot make a level, so the command fails quickly and
        // predictably.
        var (code, _, errors) = Run(8, 0.5, path, new LevelForgeOptions { Draws = 0 });
        Assert.Equal(1, code);
        Assert.Contains("No level made for seed 8 at difficulty 0.5: none of 0 draws", errors);
        Assert.Empty(Directory.GetFiles(m_dir));
    }

    /// <summary>
    /// The first path has a parent folder that was never created, and "." resolves to the temp
    /// folder itself. NaN is listed apart because it compares false with both bounds.
    /// </summary>
    public static TheoryData<string, double, string> Refused => new()
    {
        { "missing/out.json", 0.5, "does not exist" },
        { ".", 0.5, "it is a folder" },
        { "ok.json", 1.5, "from 0 to 1" },
        { "ok.json", double.NaN, "from 0 to 1" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_unwritable_path_or_a_difficulty_outside_0_to_1_is_refused_before_any_work(string file, double difficulty, string why)
    {
        // A zero time budget keeps the case short, and the reason must still name the path or the
        // difficulty, not the time.
        var (code, _, errors) = Run(1, difficulty, Path.Combine(m_dir, file), new LevelForgeOptions { TimeBudget = TimeSpan.Zero });
        Assert.Equal(1, code);
        Assert.Contains(why, errors);
        // This is how a stack trace line starts in .NET, so an unhandled exception dump would be
        // noticed.
        Assert.DoesNotContain("   at ", errors);
        Assert.Empty(Directory.GetFiles(m_dir));
    }
}
