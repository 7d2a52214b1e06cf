/*
 * Helpers that wire a belt's rope between its pin and handle, and place the level's virtual camera
 * using CameraFraming.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game;

// The rope and camera rig of a level, kept apart from the furniture.
public static partial class LevelBuilder
{
    private static void AttachRope(GameObject ropeGo, Belt belt, Transform pin, Transform handle)
    {
        var rope = ropeGo.AddComponent<Rope>();
        rope.StartNode = pin;
        rope.EndNode = handle;
        belt.ObiRope = rope;
        belt.ObiRopeCursor = ropeGo.AddComponent<RopeCursor>();
        belt.RopeMeshRenderer = ropeGo.AddComponent<RopeRenderer>();
    }

    private static VirtualCamera BuildCamera(Transform parent, Transform truck)
    {
        var go = new GameObject("CM", parent);
        // Placed for a 16:9 screen, where height is the limit: the default box needs about 5.07 by
        // height against 3.28 by width, giving a distance near 5.28 after the 1.04 factor.
        go.Transform.SetPositionAndRotation(CameraFraming.Position(16f / 9f), CameraFraming.Rotation);
        var cm = go.AddComponent<VirtualCamera>();
        _ = truck;
        return cm;
    }
}
