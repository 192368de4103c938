using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>A collectable of the sandbox: it turns slowly, and the player's marble reaching its trigger scores it once.</summary>
public sealed class Collectable : Component
{
    public const string PlayerTag = "Player";

    /// <summary>Turn rate about the vertical, degrees per second.</summary>
    public float Spin { get; set; } = 90f;

    public bool Collected { get; private set; }

    protected override void OnUpdate()
    {
        SceneObject o = Object;
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spin * (MathF.PI / 180f) * Time.DeltaTime) * o.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Collected || other.AttachedRigidBody?.Object.CompareTag(PlayerTag) != true)
        {
            return;
        }

        Collected = true;
        Destroy(Object);
        Scene.FindComponent<SandboxScore>()?.Collect();
    }
}
