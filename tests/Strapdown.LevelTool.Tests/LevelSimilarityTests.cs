/*
 * Tests when LevelSimilarity.NearCopy calls two levels the same, then applies it to the shipped
 * table. The first test alters copies of one level in single steps to show which changes count.
 * The second relies on that rule to compare the shipped levels with each other.
 */
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>Near copies: the same cargo, pins and buckles, or the same once mirrored.</summary>
public class LevelSimilarityTests
{
    private static readonly LevelContent Content = new();

    /// <summary>
    /// The trip through JSON gives a separate copy, so flipping the signs leaves the given level
    /// alone. RestX must flip together with PinX to keep each belt's rest on the matching side.
    /// </summary>
    private static LevelFile Mirror(LevelFile l)
    {
        var m = LevelFile.Parse(System.Text.Json.JsonSerializer.Serialize(l, LevelFile.Json), out _)!;
        foreach (var b in m.Belts) { b.PinX = -b.PinX; b.RestX = -b.RestX; }
        foreach (var k in m.Buckles) k.X = -k.X;
        foreach (var c in m.Cargo) c.X = -c.X;
        return m;
    }

    [Fact]
    public void A_mirror_image_is_a_copy_and_a_moved_buckle_or_piece_is_not()
    {
        var thirty = Content.LoadLevel("L030")!;
        Assert.True(LevelSimilarity.NearCopy(thirty, thirty));
        Assert.True(LevelSimilarity.NearCopy(thirty, Mirror(thirty)));
        var moved = Mirror(thirty);
        moved.Buckles[0].X += 0.3f;
        Assert.False(LevelSimilarity.NearCopy(thirty, moved));
        var taller = Content.LoadLevel("L030")!;
        taller.Cargo[0].H += 0.2f;
        Assert.False(LevelSimilarity.NearCopy(thirty, taller));
        // A mirror image with its buckles numbered otherwise is a copy all the same.
        var renumbered = Mirror(thirty);
        // Only the ids change, "1" to "10" for example, while the positions stay.
        foreach (var k in renumbered.Buckles) k.Id += "0";
        Assert.True(LevelSimilarity.NearCopy(thirty, renumbered));
    }

    [Fact]
    public void No_level_is_a_near_copy_of_another_level()
    {
        var table = Content.LoadTable().LevelDatas;
        var levels = table.Select(r => Content.LoadLevel(r.Name)!).ToList();
        var copies = new List<string>();
        // With j below i each pair is compared once and no level meets itself; 100 levels make
        // 4950 pairs. Copies are collected so that a failure names them all.
        for (int i = 0; i < levels.Count; i++)
            for (int j = 0; j < i; j++)
                if (LevelSimilarity.NearCopy(levels[i], levels[j])) copies.Add($"{levels[i].Name} ~ {levels[j].Name}");
        Assert.True(copies.Count == 0, string.Join(", ", copies));
    }
}
