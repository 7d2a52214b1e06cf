using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

// What a level's road does, and how the road shows it ahead: a sign by the road before each event, a stop
// line for a hard stop, a hump painted across the road for a bump, chevrons on the side a curve bends to.
public static partial class LevelBuilder
{
    public const string RoadSignsName = "RoadSigns";

    private static readonly Color SignYellow = Color.FromHex("#F5C518");
    private static readonly Color SignRed = Color.FromHex("#D7263D");
    private static readonly Color SignInk = Color.FromHex("#1E1E24");
    private static readonly Color SignWhite = Color.FromHex("#F4F1E8");
    private static readonly Color PostGrey = Color.FromHex("#8A929E");

    /// <summary>How far before the spot of an event its sign stands, metres.</summary>
    public const float SignLead = 6f;
    /// <summary>Signs stand this far from the road's centre line, on the side of the event (a curve's) or on both.</summary>
    public const float SignX = 4.3f;

    private static void BuildRoadEvents(GameObject root, Truck truck, LevelFile file)
    {
        var events = RoadEvents.Of(file);
        if (events.Count == 0) return;
        var drive = truck.GameObject.AddComponent<RoadDrive>();
        drive.Events = [.. events];
        drive.Truck = truck;

        var road = root.Transform.Find("Road") ?? root.Transform;
        var signs = new GameObject(RoadSignsName, road).Transform;
        // The road template sits lower and further on; signs are placed in the level's frame.
        signs.LocalPosition = -road.LocalPosition;
        var spots = RoadEvents.Spots(file);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float z = spots[i];
            var group = new GameObject($"Sign_{i}_{e.Event.ToLowerInvariant()}", signs).Transform;
            switch (e.Kind)
            {
                case RoadEventKind.Brake: BrakeSign(group, z); break;
                case RoadEventKind.Bump: BumpSign(group, z); break;
                case RoadEventKind.Curve: CurveSign(group, z, e.SideSign); break;
            }
        }
    }

    // A red stop board on both sides and a broad stop line across the road.
    private static void BrakeSign(Transform g, float z)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            var board = Post(g, new Vector3(s * SignX, 0f, z - SignLead));
            // An eight-sided board: a flat cylinder facing the camera, white rim, white bar.
            Visual(board, "Rim", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.25f, 0.05f, 1.25f), SignWhite)
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            Visual(board, "Face", PrimitiveMesh.Cylinder, new Vector3(0, 0, -0.03f), new Vector3(1.1f, 0.05f, 1.1f), SignRed)
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            Visual(board, "Bar", PrimitiveMesh.Cube, new Vector3(0, 0, -0.06f), new Vector3(0.7f, 0.18f, 0.02f), SignWhite);
        }
        Visual(g, "StopLine", PrimitiveMesh.Cube, new Vector3(0, 0.025f, z), new Vector3(7f, 0.02f, 0.7f), SignWhite);
        for (int i = 0; i < 3; i++)
            Visual(g, "Warn", PrimitiveMesh.Cube, new Vector3(0, 0.025f, z - 3f - i * 2.5f), new Vector3(5.5f, 0.02f, 0.3f), SignRed);
    }

    // A yellow diamond with a hump on it on both sides, and the hump itself across the road in yellow and black.
    private static void BumpSign(Transform g, float z)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            var board = Diamond(g, new Vector3(s * SignX, 0f, z - SignLead));
            Visual(board, "Hump", PrimitiveMesh.Sphere, new Vector3(0, -0.12f, -0.06f), new Vector3(0.5f, 0.3f, 0.02f), SignInk);
            Visual(board, "Ground", PrimitiveMesh.Cube, new Vector3(0, -0.16f, -0.06f), new Vector3(0.7f, 0.07f, 0.02f), SignInk);
        }
        for (int i = 0; i < 7; i++)
            Visual(g, "Hump", PrimitiveMesh.Cube, new Vector3(-3f + i * 1f, 0.06f, z), new Vector3(1f, 0.12f, 0.9f), i % 2 == 0 ? SignYellow : SignInk);
    }

    // A diamond with an arrow to the bend's side, and a row of chevron boards along that side pointing the way.
    private static void CurveSign(Transform g, float z, float side)
    {
        var board = Diamond(g, new Vector3(side * SignX, 0f, z - SignLead));
        Arrow(board, side, SignInk, new Vector3(0, 0, -0.06f), 0.5f);
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(side * (SignX + 0.2f), 0f, z - 2f + i * 3f);
            var chevron = Post(g, at, height: 1.4f, scale: 1f);
            Visual(chevron, "Board", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1.2f, 0.8f, 0.05f), SignYellow);
            Arrow(chevron, side, SignInk, new Vector3(0, 0, -0.04f), 0.6f);
        }
        for (int i = 0; i < 4; i++)
            Visual(g, "Paint", PrimitiveMesh.Cube, new Vector3(side * 1.8f, 0.025f, z - 6f + i * 3f), new Vector3(0.4f, 0.02f, 1.6f), SignYellow);
    }

    /// <summary>A grey post with an empty node at its top, facing the camera (-z), for a board.</summary>
    private static Transform Post(Transform g, Vector3 foot, float height = 3.3f, float scale = 1.5f)
    {
        Visual(g, "Post", PrimitiveMesh.Cube, foot + new Vector3(0, height / 2f, 0.06f), new Vector3(0.12f, height, 0.12f), PostGrey);
        var top = new GameObject("Board", g).Transform;
        top.LocalPosition = foot + new Vector3(0, height, 0f);
        // Big enough to read from behind the truck, over the posts at its back.
        top.LocalScale = new Vector3(scale, scale, 1f);
        return top;
    }

    private static Transform Diamond(Transform g, Vector3 foot)
    {
        var top = Post(g, foot);
        Visual(top, "Edge", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1.05f, 1.05f, 0.04f), SignInk)
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Visual(top, "Face", PrimitiveMesh.Cube, new Vector3(0, 0, -0.03f), new Vector3(0.92f, 0.92f, 0.04f), SignYellow)
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        return top;
    }

    // A chevron pointing to the screen side of +x (side +1) or -x (side -1): two bars meeting at its tip.
    private static void Arrow(Transform board, float side, Color colour, Vector3 at, float size)
    {
        // The camera looks along +z, so +x is on the screen's left: a tip towards +x points left.
        foreach (float s in new[] { -1f, 1f })
        {
            var bar = Visual(board, "Chevron", PrimitiveMesh.Cube, at + new Vector3(-side * size * 0.12f, s * size * 0.18f, 0f),
                new Vector3(size * 0.55f, size * 0.16f, 0.02f), colour);
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * s * -MathF.PI / 4f);
        }
    }
}
