using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// A collectable of the sandbox: it turns slowly, glows while the predicted path reaches it, and the
/// player's marble reaching its trigger scores it once.
/// </summary>
public sealed class Collectable : Component
{
    public const string PlayerTag = "Player";

    private static readonly Vector3 Glow = new(0.9f, 0.75f, 0.3f);

    private Material? look;
    private Vector3 plainEmission;
    private bool highlighted;

    /// <summary>Turn rate about the vertical, degrees per second.</summary>
    public float Spin { get; set; } = 90f;

    public bool Collected { get; private set; }

    /// <summary>Lit up: the shot being aimed would reach it.</summary>
    public bool Highlighted
    {
        get => highlighted;
        set
        {
            if (highlighted == value)
            {
                return;
            }

            highlighted = value;
            look ??= OwnLook();
            if (look is not null)
            {
                look.Emission = value ? Glow : plainEmission;
            }
        }
    }

    /// <summary>How near the centre a point must pass to count as reaching it: its trigger's radius, unscaled.</summary>
    public float Reach => GetComponent<SphereCollider>()?.Radius ?? 0f;

    protected override void OnUpdate()
    {
        SceneObject o = Object;
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spin * (MathF.PI / 180f) * Time.DeltaTime) * o.LocalRotation;
    }

    // Its own copy of the look, so that lighting one collectable leaves the others as they are.
    private Material? OwnLook()
    {
        MeshRenderer? r = GetComponentInChildren<MeshRenderer>();
        if (r?.Material is null)
        {
            return null;
        }

        r.Material = r.Material.Copy();
        plainEmission = r.Material.Emission;
        return r.Material;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Collected || other.AttachedRigidBody?.Object.CompareTag(PlayerTag) != true)
        {
            return;
        }

        Collected = true;
        Destroy(Object);
        SandboxScore? score = Scene.FindComponent<SandboxScore>();
        score?.Collect();
        // A note higher for each one collected on this course.
        Engine.Sound.Play(Presentation.Cues.Coin, 1f, Presentation.Cues.ScaleStep(Math.Max(0, (score?.Score ?? 1) - 1) % 10));
    }
}
