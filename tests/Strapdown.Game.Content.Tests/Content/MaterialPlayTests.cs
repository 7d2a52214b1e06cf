using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Content;

/// <summary>Cargo and bed materials in the level format, and what they change in play.</summary>
[Collection(SpineStatics.Name)]
public class MaterialPlayTests
{
    private static readonly LevelContent Content = new();

    [Fact]
    public void Materials_read_from_the_file_and_a_file_without_them_keeps_the_default()
    {
        var old = Content.LoadLevel("L001")!;
        Assert.Null(old.Bed);
        Assert.All(old.Cargo, c => Assert.Null(c.Material));
        var built = LevelBuilder.Build(old);
        Assert.All(built.GetComponentsInChildren<BoxCollider>(includeInactive: true), c => Assert.Null(c.Material));

        var json = File.ReadAllText(Path.Combine(Content.LevelsFolder, "L001.json"));
        var doc = JsonSerializer.Deserialize<LevelFile>(json, LevelFile.Json)!;
        doc.Bed = "wood";
        doc.Cargo[0].Material = "rubber";
        var back = JsonSerializer.Deserialize<LevelFile>(JsonSerializer.Serialize(doc, LevelFile.Json), LevelFile.Json)!;
        Assert.Equal("wood", back.Bed);
        Assert.Equal("rubber", back.Cargo[0].Material);
        Assert.Empty(back.Validate());
        var withMaterials = LevelBuilder.Build(back);
        var floor = withMaterials.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(c => c.Name == "BedFloor");
        var piece = withMaterials.GetComponentsInChildren<Cargo>(includeInactive: true).Single().GetComponent<BoxCollider>()!;
        Assert.Equal("wood", floor.Material!.Name);
        Assert.Equal("rubber", piece.Material!.Name);
    }

    [Theory]
    [InlineData("rubber", "steel", 0.8f)]
    [InlineData("rubber", "wood", 0.75f)]
    [InlineData("cardboard", "steel", 0.35f)]
    [InlineData("metal", "steel", 0.55f)]
    [InlineData("wood", "wood", 0.4f)]
    public void A_contact_grips_by_its_pair_of_materials(string piece, string bed, float expected)
    {
        using var rt = new EngineRuntime();
        var world = PhysicsWorld.For(rt);
        SurfaceMaterials.Register(world);
        Assert.Equal(expected, world.FrictionBetween(SurfaceMaterials.ForCargo(piece), SurfaceMaterials.ForBed(bed)));
        Assert.Equal(expected, world.FrictionBetween(SurfaceMaterials.ForBed(bed), SurfaceMaterials.ForCargo(piece)));
        // A piece without a material on a bed with one grips as it always did.
        Assert.Equal(PhysicsMaterial.Default.Friction, world.FrictionBetween(PhysicsMaterial.Default, SurfaceMaterials.ForBed(bed)));
    }

    /// <summary>
    /// Level 1's crate without its strap: on the default bed and in wood or cardboard it slides off the back
    /// under the truck's 6 m/s2; rubber on steel grips past that (0.8 g = 7.8 m/s2) and rides it out.
    /// </summary>
    [Theory]
    [InlineData(null, null, LevelOutcome.Lost)]
    [InlineData("wood", "steel", LevelOutcome.Lost)]
    [InlineData("cardboard", "wood", LevelOutcome.Lost)]
    [InlineData("rubber", "steel", LevelOutcome.Won)]
    public void An_unstrapped_piece_slides_off_or_holds_by_its_material(string? material, string? bed, LevelOutcome expected)
    {
        SpineStatics.Reset();
        var level = Content.LoadLevel("L001")!;
        level.Bed = bed;
        foreach (var c in level.Cargo) c.Material = material;
        Assert.Equal(expected, FairnessCheck.PlayOnce(level, new Dictionary<string, string>(), out _));
        // Strapped, every one of them stays on board.
        SpineStatics.Reset();
        Assert.Equal(LevelOutcome.Won, FairnessCheck.PlayOnce(level, level.Solution, out _));
    }
}
