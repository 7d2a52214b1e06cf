using Strapdown.Game.Tests.Fuzz;

namespace Strapdown.Game.Tests.Platform;

/// <summary>
/// A few hundred mutated inputs through every reader of outside files: none ends in a stack, none takes
/// the hang limit, none takes the memory of a big file. The bench's fuzz mode runs the full drill.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ReaderFuzzTests
{
    public const int Cases = 300;
    public const long MostBytesPerCase = 200L * 1024 * 1024;

    public static TheoryData<string> Readers => new(FuzzDrill.Readers().Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_inputs_are_refused_or_read_never_thrown(string name)
    {
        var reader = FuzzDrill.Readers().Single(r => r.Name == name);

        // The limit is a hang guard for a loaded machine, not a measure of speed.
        var report = FuzzDrill.Run(reader, Cases, seed: 20270103, hangLimit: TimeSpan.FromSeconds(60));

        Assert.True(report.Hangs.Count == 0, string.Join("\n", report.Hangs.Select(h => $"case {h.Case}: {h.What}")));
        Assert.True(report.Stacks.Count == 0, $"{report.Stacks.Count} stacks; the first: case {report.Stacks.FirstOrDefault()?.Case}: {report.Stacks.FirstOrDefault()?.What}");
        Assert.Equal(Cases, report.Cases);
        Assert.True(report.MostAllocated < MostBytesPerCase, $"case took {report.MostAllocated / (1024 * 1024)} MB");
        // The mutations keep some inputs sound, so the readers' paths past the first check run too.
        Assert.InRange(report.Accepted, 1, Cases - 1);
    }
}
