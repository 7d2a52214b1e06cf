using System.Collections;
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// Shakes its camera with a yaw jitter that dies away, behind a white flash. Calls during a shake make it
/// stronger and longer. When the camera is placed by a <see cref="CameraBrain"/> on the same object, the
/// jitter goes on top of the brain's pose instead of replacing it.
/// </summary>
public class CameraShake : Component
{
    public SpriteRenderer? Flash;
    public bool debugMode;
    /// <summary>Current strength: degrees of yaw jitter.</summary>
    public float shakeAmount = 1.2f;
    /// <summary>Remaining shake, a decaying value rather than seconds.</summary>
    public float shakeDuration = 0.5f;
    public float shakePercentage;
    public float startAmount, startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;
    public float defaultShake, defaultDuration;
    public float cameraXRot;
    /// <summary>How opaque the flash starts (1 = the whole view white); it fades to half of it.</summary>
    public float FlashStrength = 1f;

    /// <summary>Every shake starts its jitter from this seed, so the same drive shakes the same way each time.</summary>
    public const int JitterSeed = 1733;

    [NotCopied] private CameraBrain? m_brain;
    [NotCopied] private Tween? m_flashTween;
    [NotCopied] private Random m_jitter = new(JitterSeed);

    protected override void Start()
    {
        m_brain = GetComponent<CameraBrain>();
        defaultShake = shakeAmount;
        defaultDuration = shakeDuration;
        cameraXRot = MathUtil.ToEuler(Transform.Rotation).X;
        if (!debugMode) return;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(ShakeSequence());
    }

    /// <summary>Adds to the strength and the length; starts a shake unless one runs.</summary>
    public void ShakeCamera(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning)
        {
            m_jitter = new Random(JitterSeed);
            StartCoroutine(ShakeSequence());
        }
    }

    /// <summary>A fresh shake at the editor's strength and length.</summary>
    public void ShakeIt()
    {
        shakeAmount = 0f;
        shakeDuration = 0f;
        ShakeCamera(defaultShake, defaultDuration);
    }

    private IEnumerator ShakeSequence()
    {
        if (!GameObject.IsLiveActive) yield break;
        isRunning = true;
        if (Flash != null)
        {
            m_flashTween?.Kill();
            Flash.GameObject.SetActive(true);
            float a = Math.Clamp(FlashStrength, 0f, 1f);
            Flash.Color = Color.White.WithAlpha(a);
            var flash = Flash;
            m_flashTween = Tweens.ColorTo(flash, Color.White.WithAlpha(a * 0.5f), 0.6f)
                .SetTarget(this)
                .OnComplete(() => Tweens.DelayedCall(0f, () => flash.GameObject.SetActive(false), ignoreTimeScale: true));
        }
        while (true)
        {
            if (shakeDuration <= 0.01f)
            {
                if (Flash != null)
                {
                    m_flashTween?.Kill();
                    Flash.GameObject.SetActive(false);
                }
                isRunning = false;
                if (m_brain != null) m_brain.RotationOffset = Quaternion.Identity;
                yield break;
            }
            float j = InsideUnitSphere().Y * shakeAmount;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            shakeDuration = MathUtil.Lerp(shakeDuration, 0f, MathUtil.Clamp01(Time.DeltaTime * 5.5f));
            if (m_brain != null && m_brain.Enabled)
            {
                // The brain owns the pose; the jitter rides on it.
                var target = MathUtil.FromEuler(0f, j, 0f);
                m_brain.RotationOffset = smooth
                    ? Quaternion.Slerp(m_brain.RotationOffset, target, MathUtil.Clamp01(Time.DeltaTime * smoothAmount))
                    : target;
            }
            else
            {
                var target = MathUtil.FromEuler(cameraXRot, j, 0f);
                Transform.LocalRotation = smooth
                    ? Quaternion.Slerp(Transform.LocalRotation, target, MathUtil.Clamp01(Time.DeltaTime * smoothAmount))
                    : target;
            }
            yield return null;
        }
    }

    protected override void OnDisable()
    {
        // Deactivation stops the sequence: leave nothing half-done behind.
        isRunning = false;
        if (m_brain != null) m_brain.RotationOffset = Quaternion.Identity;
        if (Flash != null) Flash.GameObject.SetActive(false);
    }

    private Vector3 InsideUnitSphere()
    {
        var r = m_jitter;
        while (true)
        {
            var p = new Vector3((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Switches the game into slow motion (a quarter speed) and back.</summary>
public class SlowmoToggler : Component
{
    public const float SlowScale = 0.25f;

    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? SlowScale : 1f;
}

/// <summary>Keeps its node turned the same way as a camera (the main one when none is set).</summary>
public class AlignToView : Component
{
    public Camera? AlignToCamera;

    protected override void LateUpdate()
    {
        if (AlignToCamera == null || !AlignToCamera.GameObject.IsLiveActive) AlignToCamera = Camera.Main;
        if (AlignToCamera != null) Transform.Rotation = AlignToCamera.Transform.Rotation;
    }
}

/// <summary>Sets how far around the view the sun's shadows are drawn, when it is created.</summary>
public class ShadowDistance : Component
{
    public float shadowDistance = 2000f;

    protected override void Awake() => RenderSettings.Current.ShadowDistance = shadowDistance;
}
