using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strapdown.Engine;

/// <summary>
/// Makes the library's friction the same in every direction. Its solver limits friction on each of a contact's
/// two tangent axes separately (|f1| and |f2| each up to mu N), so a push along the diagonal of the axes held up
/// to sqrt(2) mu N, and the axes are fixed when the contact is made (world x and z on a flat bed). Before each
/// substep every live contact point turns its first tangent axis onto the way it slides (or, at rest, onto the
/// friction it carries) and its carried friction into that axis, cut to mu N. The solver then finds nearly all
/// the friction on one axis, so the limit it applies there is the cone's; what is left across it is only what
/// changes direction within one substep, and stays a small part of mu N.
/// The tangent axes and the carried impulses are internal to the library's contact record: the offsets below are
/// checked against its layout once, and if a later version moves them friction stays as the library has it.
/// </summary>
internal static unsafe class FrictionBasis
{
    // Byte offsets inside ContactData.Contact: rows (normal, tangent 1, tangent 2) of x, y and z, then the
    // accumulated (normal, tangent 1, tangent 2) impulses. Each row is written as three floats: the fourth lane
    // of a row overlaps the next field.
    private const int RowX = 12, RowY = 24, RowZ = 36, Accumulated = 60;

    /// <summary>Below this tangential speed (m/s) a point counts as at rest and keeps to its friction's direction.</summary>
    private const float SlidingSpeed = 1e-3f;

    public static readonly bool Available = CheckLayout();

    private static bool CheckLayout()
    {
        try
        {
            var t = typeof(ContactData.Contact);
            const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool ok = Offset(t, "NormalTangentX", Any) == RowX && Offset(t, "NormalTangentY", Any) == RowY
                && Offset(t, "NormalTangentZ", Any) == RowZ && Offset(t, "Accumulated", Any) == Accumulated
                && t.GetField("RelativePosition1")?.FieldType == typeof(JVector);
            if (!ok) Log.Warning("Physics: the library's contact layout is not the one this build knows; friction keeps its per-axis limit (up to 1.41 times as strong along a diagonal).");
            return ok;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or MemberAccessException)
        {
            Log.Warning($"Physics: friction keeps its per-axis limit ({e.Message}).");
            return false;
        }
    }

    private static int Offset(Type t, string field, BindingFlags flags)
    {
        var f = t.GetField(field, flags);
        if (f == null || f.GetCustomAttribute<FieldOffsetAttribute>() is not { } at) return -1;
        return at.Value;
    }

    /// <summary>Contacts from which a threaded step aligns them on the library's workers.</summary>
    private const int ThreadedFromContacts = 1024;

    /// <summary>
    /// Aligns every live contact; inside a threaded step, whose workers are awake, a crowd's contacts are split
    /// among them: each is aligned from its own record and its two bodies' velocities, which nothing else writes
    /// meanwhile, so the split gives the same axes.
    /// </summary>
    public static void AlignAll(World world, bool threaded, Action<Jitter2.Parallelization.Parallel.Batch> batch)
    {
        int n = world.RawData.ActiveContacts.Length;
        if (!threaded || n < ThreadedFromContacts) { AlignRange(world, 0, n); return; }
        int tasks = Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, n / (ThreadedFromContacts / 4));
        Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Max(1, tasks), batch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AlignRange(World world, int start, int end)
    {
        var contacts = world.RawData.ActiveContacts;
        for (int i = start; i < end; i++)
        {
            ref var data = ref contacts[i];
            float mu = data.Friction;
            uint mask = data.UsageMask;
            if (mu <= 0f || (mask & ContactData.MaskContactAll) == 0) continue;
            ref var b1 = ref data.Body1.Data;
            ref var b2 = ref data.Body2.Data;
            if ((mask & ContactData.MaskContact0) != 0) Align(ref data.Contact0, ref b1, ref b2, mu);
            if ((mask & ContactData.MaskContact1) != 0) Align(ref data.Contact1, ref b1, ref b2, mu);
            if ((mask & ContactData.MaskContact2) != 0) Align(ref data.Contact2, ref b1, ref b2, mu);
            if ((mask & ContactData.MaskContact3) != 0) Align(ref data.Contact3, ref b1, ref b2, mu);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Align(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, float mu)
    {
        var n = c.Normal;
        var t1 = c.Tangent1;
        var t2 = c.Tangent2;
        float ln = c.Impulse, l1 = c.TangentImpulse1, l2 = c.TangentImpulse2;
        var friction = l1 * t1 + l2 * t2;

        var rel = b2.Velocity + (b2.AngularVelocity % c.RelativePosition2) - (b1.Velocity + (b1.AngularVelocity % c.RelativePosition1));
        var slide = rel - JVector.Dot(rel, n) * n;
        JVector dir;
        float slideSq = slide.LengthSquared();
        if (slideSq > SlidingSpeed * SlidingSpeed) dir = slide * (1f / MathF.Sqrt(slideSq));
        else
        {
            float fSq = friction.LengthSquared();
            if (fSq < 1e-20f) return; // nothing carried and nothing sliding: any axes do
            dir = friction * (1f / MathF.Sqrt(fSq));
        }
        var side = dir % n;

        float f1 = JVector.Dot(friction, dir), f2 = JVector.Dot(friction, side);
        float limit = mu * MathF.Max(0f, ln);
        float len = MathF.Sqrt(f1 * f1 + f2 * f2);
        if (len > limit)
        {
            float s = len > 0f ? limit / len : 0f;
            f1 *= s;
            f2 *= s;
        }

        byte* p = (byte*)Unsafe.AsPointer(ref c);
        float* x = (float*)(p + RowX);
        x[0] = n.X; x[1] = dir.X; x[2] = side.X;
        float* y = (float*)(p + RowY);
        y[0] = n.Y; y[1] = dir.Y; y[2] = side.Y;
        float* z = (float*)(p + RowZ);
        z[0] = n.Z; z[1] = dir.Z; z[2] = side.Z;
        float* a = (float*)(p + Accumulated);
        a[1] = f1;
        a[2] = f2;
    }
}
