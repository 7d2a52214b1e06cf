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
        Assert.True(report.MostAllocated < MostBytesPerCase, $"a case allocated {report.MostAllocated / (1024 * 1024)} MB");
        // The mutations keep some inputs sound, so the readers' paths past the first check run too.
        Assert.InRange(report.Accepted, 1, Cases - 1);
    }

    [Fact]
    public void A_finding_can_be_made_again_from_its_seed_and_case()
    {
        var sound = System.Text.Encoding.UTF8.GetBytes("{\"seed\": 3, \"networks\": {\"admob\": {\"latency\": [0.1, 0.2]}}}");
        var first = new InputMutator(42);
        var again = new InputMutator(42);
        var other = new InputMutator(43);

        var a = Enumerable.Range(0, 50).Select(_ => first.MutateJson(System.Text.Encoding.UTF8.GetString(sound))).ToList();
        var b = Enumerable.Range(0, 50).Select(_ => again.MutateJson(System.Text.Encoding.UTF8.GetString(sound))).ToList();
        var c = Enumerable.Range(0, 50).Select(_ => other.MutateJson(System.Text.Encoding.UTF8.GetString(sound))).ToList();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.True(a.Distinct(new BytesComparer()).Count() > 40, "the mutations repeat themselves");
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
