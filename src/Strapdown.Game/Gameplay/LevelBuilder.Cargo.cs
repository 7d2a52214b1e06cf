using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

// The looks of the pieces that behave on their own: a drum rolls, a plank swings, a fragile piece breaks,
// a heavy piece tears a lone strap off. Each must read at a glance from the play camera.
public static partial class LevelBuilder
{
    private static readonly Color Hazard = Color.FromHex("#F2C230");
    private static readonly Color HazardDark = Color.FromHex("#22252B");
    private static readonly Color FragileRed = Color.FromHex("#D62F2F");
    private static readonly Color Paper = Color.FromHex("#F4F1E8");

    /// <summary>Builds the look of a drum, plank, fragile or heavy piece; false for the other kinds.</summary>
    private static bool BuildBehaviourLook(GameObject go, CargoKind kind, CargoEntry entry, Color colour, Color dark)
    {
        var t = go.Transform;
        switch (kind)
        {
            case CargoKind.Drum:
            {
                // A cylinder on its side, rims at both ends and a seam along it that shows it turning.
                var across = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                Visual(t, "Body", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(entry.H, entry.W * 0.96f, entry.H), colour)
                    .Transform.LocalRotation = across;
                foreach (float s in new[] { -1f, 1f })
                {
                    Visual(t, "Rim", PrimitiveMesh.Cylinder, new Vector3(s * entry.W * 0.47f, 0, 0), new Vector3(entry.H * 1.05f, 0.06f, entry.H * 1.05f), dark)
                        .Transform.LocalRotation = across;
                    Visual(t, "Hoop", PrimitiveMesh.Cylinder, new Vector3(s * entry.W * 0.2f, 0, 0), new Vector3(entry.H * 1.02f, 0.04f, entry.H * 1.02f), dark)
                        .Transform.LocalRotation = across;
                }
                Visual(t, "Seam", PrimitiveMesh.Cube, new Vector3(0, entry.H * 0.5f, 0), new Vector3(entry.W * 0.9f, 0.025f, 0.05f), Paper);
                Visual(t, "Seam", PrimitiveMesh.Cube, new Vector3(0, -entry.H * 0.5f, 0), new Vector3(entry.W * 0.9f, 0.025f, 0.05f), Paper);
                ColourMark(go, entry);
                return true;
            }
            case CargoKind.Plank:
            {
                // A long board: grain lines along it and darker end grain, so its length reads.
                Visual(t, "Body", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(entry.W, entry.H, entry.D) * 0.99f, colour);
                foreach (float y in new[] { -0.25f, 0.15f })
                    Visual(t, "Grain", PrimitiveMesh.Cube, new Vector3(0, y * entry.H, -entry.D / 2), new Vector3(entry.W * 0.9f, 0.012f, 0.01f), dark);
                foreach (float s in new[] { -1f, 1f })
                    Visual(t, "EndGrain", PrimitiveMesh.Cube, new Vector3(s * (entry.W / 2 - 0.03f), 0, 0), new Vector3(0.07f, entry.H * 1.01f, entry.D * 1.01f), dark);
                ColourMark(go, entry);
                return true;
            }
            case CargoKind.Fragile:
            {
                var fragile = go.GetComponent<FragileCargo>()!;
                // Whole: a pale case with red corner bands and a glass on its back, the sign for "handle with care".
                var whole = new GameObject("Intact", t);
                var wt = whole.Transform;
                var pale = Color.Lerp(colour, Paper, 0.55f);
                Visual(wt, "Body", PrimitiveMesh.RoundedBox, Vector3.Zero, new Vector3(entry.W, entry.H, entry.D), pale);
                foreach (float s in new[] { -1f, 1f })
                    Visual(wt, "Band", PrimitiveMesh.Cube, new Vector3(s * (entry.W / 2 - 0.04f), 0, 0), new Vector3(0.08f, entry.H * 1.01f, entry.D * 1.01f), FragileRed);
                float g = MathF.Min(0.32f, 0.45f * MathF.Min(entry.W, entry.H));
                var glass = new GameObject("Glass", wt);
                glass.Transform.LocalPosition = new Vector3(0, entry.H * 0.12f, -entry.D / 2 - 0.02f);
                // A cone upside down is the bowl, a thin bar the stem, a flat one the foot.
                Visual(glass.Transform, "Bowl", PrimitiveMesh.Cone, new Vector3(0, g * 0.25f, 0), new Vector3(g * 0.7f, g * 0.55f, 0.01f), FragileRed)
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                Visual(glass.Transform, "Stem", PrimitiveMesh.Cube, new Vector3(0, -g * 0.2f, 0), new Vector3(g * 0.08f, g * 0.4f, 0.01f), FragileRed);
                Visual(glass.Transform, "Foot", PrimitiveMesh.Cube, new Vector3(0, -g * 0.42f, 0), new Vector3(g * 0.4f, g * 0.07f, 0.01f), FragileRed);
                ColourMarkOn(wt, entry, new Vector3(0, -entry.H * 0.3f, 0), 0.5f);
                // Broken: the case split into leaning shards, shown the moment it breaks.
                var broken = new GameObject("Broken", t);
                var bt = broken.Transform;
                var shards = new (Vector3 at, Vector3 size, float tilt)[]
                {
                    (new Vector3(-0.25f, -0.3f, 0f), new Vector3(0.45f, 0.4f, 0.9f), 0.35f),
                    (new Vector3(0.22f, -0.32f, 0.05f), new Vector3(0.5f, 0.36f, 0.85f), -0.3f),
                    (new Vector3(0.02f, -0.05f, -0.1f), new Vector3(0.35f, 0.3f, 0.7f), 0.6f),
                    // A side panel left leaning up out of the heap, so the break shows over a piece in front.
                    (new Vector3(0.18f, -0.02f, -0.2f), new Vector3(0.12f, 0.75f, 0.5f), -0.55f),
                };
                foreach (var (at, sz, tilt) in shards)
                    Visual(bt, "Shard", PrimitiveMesh.Cube, new Vector3(at.X * entry.W, at.Y * entry.H, at.Z * entry.D),
                            new Vector3(sz.X * entry.W, sz.Y * entry.H, sz.Z * entry.D), pale)
                        .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
                Visual(bt, "Crack", PrimitiveMesh.Cube, new Vector3(0, -entry.H * 0.2f, -entry.D / 2 - 0.02f), new Vector3(entry.W * 0.8f, 0.03f, 0.01f), FragileRed)
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
                broken.SetActive(false);
                var fx = new GameObject("BreakFx", t);
                // From its upper half, where it can be seen over what stands in front of it.
                fx.Transform.LocalPosition = new Vector3(0, entry.H * 0.3f, -entry.D / 2);
                var burst = OneBurst(fx, duration: 0.5f, count: 40, lifetime: 1.0f, speed: 2.8f, size: 0.11f, Color.Lerp(pale, FragileRed, 0.45f));
                burst.Shape = ParticleShape.Sphere;
                burst.ShapeRadius = 0.25f;
                burst.GravityModifier = 1f;
                fragile.Intact = whole;
                fragile.Broken = broken;
                fragile.BreakFx = burst;
                return true;
            }
            case CargoKind.Heavy:
            {
                // Dark cast metal with thick steel bands, rivets and hazard stripes along the foot: it reads heavy.
                var iron = Color.Lerp(colour, HazardDark, 0.55f);
                Visual(t, "Body", PrimitiveMesh.RoundedBox, Vector3.Zero, new Vector3(entry.W, entry.H, entry.D), iron, maxCorner: 0.03f);
                foreach (float y in new[] { -0.3f, 0.3f })
                    Visual(t, "Band", PrimitiveMesh.Cube, new Vector3(0, y * entry.H, 0), new Vector3(entry.W * 1.02f, 0.09f, entry.D * 1.02f), Steel);
                foreach (float sx in new[] { -1f, 1f })
                    foreach (float sy in new[] { -1f, 1f })
                        Visual(t, "Rivet", PrimitiveMesh.Sphere, new Vector3(sx * (entry.W / 2 - 0.07f), sy * (entry.H / 2 - 0.07f), -entry.D / 2), new Vector3(0.06f), Steel);
                int stripes = Math.Max(3, (int)(entry.W / 0.16f));
                float pitch = entry.W / stripes;
                for (int i = 0; i < stripes; i++)
                    Visual(t, "Hazard", PrimitiveMesh.Cube, new Vector3(-entry.W / 2 + pitch * (i + 0.5f), -entry.H / 2 + 0.05f, -entry.D / 2 - 0.005f),
                        new Vector3(pitch * 0.95f, 0.1f, 0.01f), i % 2 == 0 ? Hazard : HazardDark);
                // A kettlebell on its back: a round bell with a handle over it, the sign for weight.
                float wgt = MathF.Min(0.34f, 0.5f * MathF.Min(entry.W, entry.H));
                var sign = new GameObject("Weight", t);
                sign.Transform.LocalPosition = new Vector3(0, entry.H * 0.06f, -entry.D / 2 - 0.02f);
                Visual(sign.Transform, "Bell", PrimitiveMesh.Cylinder, new Vector3(0, -wgt * 0.12f, 0), new Vector3(wgt * 0.78f, 0.01f, wgt * 0.78f), Hazard)
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                Visual(sign.Transform, "Grip", PrimitiveMesh.Cube, new Vector3(0, wgt * 0.44f, 0), new Vector3(wgt * 0.5f, wgt * 0.1f, 0.01f), Hazard);
                foreach (float sx in new[] { -1f, 1f })
                    Visual(sign.Transform, "Arm", PrimitiveMesh.Cube, new Vector3(sx * wgt * 0.2f, wgt * 0.32f, 0), new Vector3(wgt * 0.1f, wgt * 0.3f, 0.01f), Hazard);
                ColourMarkOn(t, entry, new Vector3(0, -entry.H * 0.3f, 0), 0.45f);
                return true;
            }
        }
        return false;
    }

    // The piece's colour mark, smaller and moved off the middle where the piece's own sign sits.
    private static void ColourMarkOn(Transform parent, CargoEntry entry, Vector3 offset, float scale)
    {
        var holder = new GameObject("MarkAt", parent);
        holder.Transform.LocalPosition = offset;
        holder.Transform.LocalScale = new Vector3(scale, scale, 1f);
        ColourMark(holder.Transform, s_cargoColours.ContainsKey(entry.Color) ? entry.Color : "wood", entry);
    }
}
