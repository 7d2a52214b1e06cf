using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>Small levels that show one rule each.</summary>
public static class Fixtures
{
    /// <summary>Two belts on the left post, three buckles on the right, one crate in the middle.</summary>
    public static LevelFile TwoBelts() => new()
    {
        Name = "TwoBelts",
        Belts =
        {
            new BeltEntry { Id = "A", PinX = -1.35f, PinY = 0.4f, RestX = -1.68f, RestY = 0.3f },
            new BeltEntry { Id = "B", PinX = -1.35f, PinY = 1.4f, RestX = -1.68f, RestY = 1.3f },
        },
        Buckles =
        {
            new BuckleEntry { Id = "1", X = 1.35f, Y = 0.4f },
            new BuckleEntry { Id = "2", X = 1.35f, Y = 1.0f },
            new BuckleEntry { Id = "3", X = 1.35f, Y = 1.6f },
        },
        Cargo = { new CargoEntry { Id = "c", Kind = "crate", Color = "wood", X = 0f } },
        Solution = { ["A"] = "1" },
    };

    /// <summary>Two buckles close together on the floor sill, for the nearest-buckle rule.</summary>
    public static LevelFile CloseBuckles() => new()
    {
        Name = "CloseBuckles",
        Belts = { new BeltEntry { Id = "A", PinX = -1.35f, PinY = 0.4f, RestX = -1.68f, RestY = 0.3f } },
        Buckles =
        {
            new BuckleEntry { Id = "1", X = 0.0f, Y = 1.0f },
            new BuckleEntry { Id = "2", X = 0.45f, Y = 1.0f },
        },
        Cargo = { new CargoEntry { Id = "c", Kind = "box", Color = "red", X = 0f, H = 0.5f } },
        Solution = { ["A"] = "1" },
    };
}
