using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>Every cargo colour carries its own shape on the face the player sees, so no piece is known by colour alone.</summary>
public sealed class ColourMarkTests
{
    private static readonly string[] s_colours = ["wood", "red", "blue", "green", "purple"];

    // What a mark looks like from behind the truck: its meshes, their turn about the view and their proportions.
    private static string Look(GameObject piece)
    {
        var mark = piece.Transform.Find("Mark")!;
        return string.Join("+", mark.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r =>
        {
            var t = r.Transform;
            var s = t.LocalScale;
            return $"{r.Mesh}:{t.LocalRotation}:{MathF.Round(s.X / s.Y, 2)}";
        }));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("crate")]
    [InlineData("barrel")]
    [InlineData("tall")]
    public void Each_colour_has_a_mark_of_its_own_on_the_rear_face_of_every_kind(string kind)
    {
        var file = Fixtures.TwoBelts();
        file.Cargo = s_colours.Select((c, i) => new CargoEntry { Id = c, Kind = kind, Color = c, X = -1f + i * 0.5f, W = 0.4f, H = kind == "tall" ? 1.2f : 0.5f, D = 0.5f }).ToList();
        var level = LevelBuilder.Build(file);
        var pieces = s_colours.Select(c => level.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.Name == "Cargo_" + c).GameObject).ToArray();
        var looks = pieces.Select(Look).ToArray();
        Assert.Equal(s_colours.Length, looks.Distinct().Count());
        foreach (var piece in pieces)
        {
            var mark = piece.Transform.Find("Mark")!;
            // On the rear face (-z, toward the camera), just proud of it, and light against every cargo colour.
            Assert.True(mark.LocalPosition.Z < -0.25f, $"{piece.Name}: the mark is at z {mark.LocalPosition.Z}");
            Assert.All(mark.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material.Color.R > 0.9f && r.Material.Color.G > 0.9f));
            Assert.Empty(mark.GameObject.GetComponentsInChildren<Collider>()); // looks only: physics never feels it
        }
    }

    [Fact]
    public void An_unknown_colour_is_drawn_and_marked_as_wood()
    {
        var file = Fixtures.TwoBelts();
        file.Cargo = [new CargoEntry { Id = "x", Color = "teal", W = 0.5f, H = 0.5f, D = 0.5f }, new CargoEntry { Id = "w", Color = "wood", X = 0.6f, W = 0.5f, H = 0.5f, D = 0.5f }];
        var level = LevelBuilder.Build(file);
        var t = level.GetComponentsInChildren<Transform>(includeInactive: true);
        Assert.Equal(Look(t.First(x => x.Name == "Cargo_w").GameObject), Look(t.First(x => x.Name == "Cargo_x").GameObject));
    }
}
