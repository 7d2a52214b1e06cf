/*
 * Switches the engine's gravity off for one body on Awake, then pushes it each fixed step with its
 * own vertical acceleration.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>Replaces the world's gravity for one body with its own.</summary>
public class CustomGravity : Component
{
    public Rigidbody? rigidbody;
    public float gravityScale = 1f;
    public float globalGravity = -9.81f;

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody == null)
        {
            Log.Warning($"CustomGravity on '{Name}' has no body; it does nothing.");
            return;
        }
        rigidbody.UseGravity = false;
    }

    protected override void FixedUpdate()
    {
        if (rigidbody == null) return;
        // Both fields are read anew each step: a scale of 0.5 gives -4.905, and 0 leaves the body
        // floating.
        rigidbody.AddForce(new Vector3(0f, globalGravity * gravityScale, 0f), ForceMode.Acceleration);
    }
}
