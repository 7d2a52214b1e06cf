using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// A drum lying across the bed: a round body that rolls whatever its grip once the truck drives. A strap
/// ties it where it crosses it; held on one side of its middle only, the other end rolls back round that
/// point and the drum goes over the tailgate.
/// </summary>
public class DrumCargo : Cargo
{
    /// <summary>The rumble is silent below this roll (rad/s) and full this much above it.</summary>
    public const float QuietRoll = 1f, FullRoll = 6f;

    [NotCopied] private AudioSource? m_rumble;

    public override string LossLine => "The drum rolled off the truck: hold it near both ends.";

    public override void OnDrive()
    {
        base.OnDrive();
        SetLocks(0);
        // One looping rumble for the whole drive, its volume following the roll: nothing is started mid-drive.
        m_rumble ??= Strapdown.Game.Services.AudioManager.Instance?.PlaySoundLoop("drum_roll", 0f);
    }

    protected override void FixedUpdate()
    {
        if (m_rumble == null || m_rig == null) return;
        float roll = MathF.Abs(m_rig.AngularVelocity.X);
        m_rumble.Volume = Math.Clamp((roll - QuietRoll) / FullRoll, 0f, 1f);
    }

    protected override void OnDisable()
    {
        m_rumble?.Stop();
        m_rumble = null;
    }
}

/// <summary>
/// A long, thin plank across the bed, free to turn and slide once the truck drives: a strap near one end
/// lets the other end swing back round it, so it must be held near both ends.
/// </summary>
public class PlankCargo : Cargo
{
    public override string LossLine => "The plank swung round its strap and fell off.";

    public override void OnDrive()
    {
        base.OnDrive();
        SetLocks(0);
    }
}

/// <summary>
/// A fragile piece: a strap pulled tight across it breaks it, and a broken piece loses the level. Only the
/// part of it seen from the back can be touched: a piece standing between it and the strap shields it.
/// It must ride on something else: a strapped piece behind it, or its own grip.
/// </summary>
public class FragileCargo : Cargo
{
    /// <summary>The look of the whole piece; hidden once it breaks.</summary>
    public GameObject? Intact;
    /// <summary>The look of the broken piece; shown once it breaks.</summary>
    public GameObject? Broken;
    public ParticleSystem? BreakFx;

    [NotCopied] public bool IsBroken;
    [NotCopied] private float m_breaksAt = -1f;
    [NotCopied] private string? m_breaksBy;

    /// <summary>A strap pulled tight across it crushes it this long after the drive starts, as the load settles against it.</summary>
    public const float CrushSeconds = 0.2f;

    /// <summary>A strap crosses it as the drive starts: it breaks once the strap has pulled tight (<see cref="CrushSeconds"/>).</summary>
    public void Squeeze(string why)
    {
        if (IsBroken || m_breaksAt >= 0f) return;
        m_breaksAt = Time.TimeSinceStart + CrushSeconds;
        m_breaksBy = why;
    }

    protected override void FixedUpdate()
    {
        if (m_breaksAt >= 0f && !IsBroken && Time.TimeSinceStart >= m_breaksAt) Break(m_breaksBy ?? "a strap crosses it");
    }

    /// <summary>Breaks the piece (once): it cracks, and the level is lost.</summary>
    public void Break(string why)
    {
        if (IsBroken) return;
        IsBroken = true;
        Log.Info($"Fragile piece '{Name}' broke: {why}.");
        Intact?.SetActive(false);
        Broken?.SetActive(true);
        BreakFx?.Play();
        GameplayHooks.Sound("crack");
        GamePlay.Instance?.GameFail(BrokenLine);
    }

    /// <summary>What the fail screen says when a strap broke the piece.</summary>
    public const string BrokenLine = "A strap across the fragile case broke it.";

    public override string LossLine => "The fragile case fell off and broke.";

    public override void OnHitGround()
    {
        base.OnHitGround();
        if (!IsBroken)
        {
            // A fall breaks it too; the fall has already cost the level.
            IsBroken = true;
            Intact?.SetActive(false);
            Broken?.SetActive(true);
            BreakFx?.Play();
            GameplayHooks.Sound("crack");
        }
    }
}

/// <summary>
/// A heavy piece: one strap cannot take its pull when the truck drives off and slips off its buckle; two
/// straps share it and hold. A strap lets go when its pull passes <see cref="StrapShareOfWeight"/> of the
/// piece's weight.
/// </summary>
public class HeavyCargo : Cargo
{
    /// <summary>
    /// The most of the piece's weight one strap holds. Held alone on the default grip (0.2) under the
    /// truck's 6 m/s2 a strap pulls about 0.58 of the weight (measured), two at most 0.30 each.
    /// </summary>
    public const float StrapShareOfWeight = 0.45f;
    /// <summary>A strap pulling more than this share of what it can take creaks, just before it goes.</summary>
    public const float StrainShare = 0.85f;

    /// <summary>How long a pull must last to count (s): a ratchet slips under a steady pull, not the jolt of a strap going taut.</summary>
    public const float PullSeconds = 0.5f;

    [NotCopied] private bool m_strained;
    [NotCopied] private bool m_tore;
    [NotCopied] private float[]? m_pull;

    public override string LossLine => m_tore
        ? "The heavy crate pulled a strap off its buckle: one strap cannot hold it."
        : "The heavy crate fell off the truck.";

    /// <summary>The pull one strap can take, newtons.</summary>
    public float StrapLimit => (m_rig?.Mass ?? 0f) * 9.81f * StrapShareOfWeight;

    /// <summary>Each strap's pull, smoothed over <see cref="PullSeconds"/>, newtons (in the order of <see cref="Cargo.Lashings"/>).</summary>
    public IReadOnlyList<float> SteadyPull => m_pull ?? [];

    protected override void FixedUpdate()
    {
        if (m_lashings is not { Count: > 0 } || HasHitGround) return;
        if (m_pull == null || m_pull.Length != m_lashings.Count) Array.Resize(ref m_pull, m_lashings.Count);
        float limit = StrapLimit;
        float k = 1f - MathF.Exp(-Time.FixedDeltaTime / PullSeconds);
        for (int i = 0; i < m_lashings.Count; i++)
        {
            var l = m_lashings[i];
            if (l.IsReleased) { m_pull[i] = 0f; continue; }
            // Only the pull that keeps the piece from sliding out of the back counts: when the truck brakes the
            // piece leans forward, towards the headboard, and no strap is torn off its buckle by that.
            float pull = HoldsBack(l) ? l.Tension : 0f;
            m_pull[i] += (pull - m_pull[i]) * k;
            if (m_pull[i] > limit)
            {
                var belt = i < LashedBy.Count ? LashedBy[i] : null;
                Log.Info($"Heavy piece '{Name}' pulled a strap off its buckle ({m_pull[i]:0} N, it takes {limit:0} N).");
                m_tore = true;
                if (belt != null) StrapLashings.Slip(belt);
                else l.Release();
                return;
            }
            if (!m_strained && m_pull[i] > StrainShare * limit)
            {
                m_strained = true;
                GameplayHooks.Sound("strap_strain");
            }
        }
    }

    // Whether the tied point has slid back of where it was tied (the strap pulls it forward).
    private static bool HoldsBack(Lashing l)
    {
        if (l.Load == null || l.Carrier == null) return false;
        var lt = l.Load.Transform;
        var ct = l.Carrier.Transform;
        var at = lt.Position + Vector3.Transform(l.LoadAnchor, lt.Rotation);
        var rest = ct.Position + Vector3.Transform(l.CarrierAnchor, ct.Rotation);
        return Vector3.Dot(at - rest, Vector3.Transform(l.Axis, ct.Rotation)) < 0f;
    }
}
