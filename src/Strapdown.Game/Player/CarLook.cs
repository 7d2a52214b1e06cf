/*
 * Describes a car's body as a value whose properties are set only at creation; the defaults make
 * one complete car, so a caller names just what differs.
 */
using Strapdown.Engine;

namespace Strapdown.Game.Player;

/// <summary>How a car looks: the shapes of its cab, roof, lights, bumper and wheels.</summary>
public sealed record CarLook
{
    public string Name { get; init; } = "Hauler";
    public string Cab { get; init; } = "cabover";
    public float CabWidth { get; init; } = 2.3f;
    public float CabHeight { get; init; } = 2.1f;
    public float CabLength { get; init; } = 1.7f;
    public string Roof { get; init; } = "bar";
    public string Lights { get; init; } = "bar";
    public string Bumper { get; init; } = "plain";
    public float Wheel { get; init; } = 0.48f;
    public Color Rim { get; init; } = Color.FromHex("#B8C0CC");
    public bool Stacks { get; init; }

    /// <summary>
    /// LoadCars checks a cab name against this list, case-sensitively, and turns any other name
    /// into "cabover".
    /// </summary>
    public static readonly string[] CabShapes = { "cabover", "bonnet", "van", "tow", "bubble", "crew" };
}
