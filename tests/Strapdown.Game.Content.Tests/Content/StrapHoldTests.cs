using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// A strap holds what it crosses by its tension, both ways: a strapped wooden crate stays put through the
/// throttle and the braking, while an unstrapped rubber piece, whose grip outlasts the throttle, slides forward
/// when the truck brakes.
/// </summary>
[Collection(SpineStatics.Name)]
public class StrapHoldTests
{
    internal static LevelFile BrakingLevel() => new()
    {
        Name = "Braking",
        Teaches = "a strap holds its piece both ways; rubber grips through the throttle, not the braking",
        Bed = "steel",
        Belts = { new BeltEntry { Id = "A", PinX = -1.35f, PinY = 1.0f, RestX = -1.68f, RestY = 0.9f } },
        Buckles = { new BuckleEntry { Id = "1", X = 0.05f, Y = -0.2f }, new BuckleEntry { Id = "2", X = 1.35f, Y = 2.0f } },
        Cargo =
        {
            new CargoEntry { Id = "crate", Kind = "crate", Color = "wood", Material = "wood", X = -0.5f, Z = 0.35f, W = 0.7f, H = 0.6f, D = 0.7f },
            new CargoEntry { Id = "drum", Kind = "box", Color = "red", Material = "rubber", X = 0.55f, Z = 0.35f, W = 0.6f, H = 0.6f, D = 0.7f },
        },
        Solution = { ["A"] = "1" },
        Wrong = new() { ["A"] = "2" },
    };

    private static float Along(Level level, string id)
    {
        var truck = level.Truck!.Transform;
        var piece = level.Cargos.Single(c => c.Name == "Cargo_" + id).Transform;
        return Vector3.Transform(piece.Position - truck.Position, Quaternion.Conjugate(truck.Rotation)).Z;
    }

    [Fact]
    public void Under_braking_the_strapped_piece_holds_and_the_unstrapped_one_slides_forward()
    {
        SpineStatics.Reset();
        var file = BrakingLevel();
        Assert.Empty(file.Validate());
        using var stage = new LevelStage(file);
        float crate0 = Along(stage.Level, "crate"), drum0 = Along(stage.Level, "drum");
        // The countdown (7 s) ends two seconds into the braking that follows five seconds of throttle.
        Assert.Equal(LevelOutcome.Won, stage.Play(file.Solution, out var misses));
        Assert.Empty(misses);
        // Within the strap's give and stretch (2 cm + 9 m/s2 on a 3 Hz strap: 4.5 cm), not against the headboard.
        Assert.InRange(Along(stage.Level, "crate") - crate0, -0.02f, 0.06f);
        Assert.True(Along(stage.Level, "drum") - drum0 > 0.5f, $"the drum moved {Along(stage.Level, "drum") - drum0:0.000} m");
        var lashing = Assert.Single(stage.Level.Cargos.Single(c => c.Name == "Cargo_crate").Lashings);
        Assert.False(lashing.IsReleased);
        Assert.Empty(stage.Level.Cargos.Single(c => c.Name == "Cargo_drum").Lashings);
    }

    [Fact]
    public void Without_its_strap_the_crate_slides_off_the_back_and_the_level_is_lost()
    {
        SpineStatics.Reset();
        var file = BrakingLevel();
        Assert.Equal(LevelOutcome.Lost, FairnessCheck.PlayOnce(file, file.Wrong!, out _));
    }
}
