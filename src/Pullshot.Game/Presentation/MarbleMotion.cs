using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// How a marble shows its motion: a short fading trail behind a shot marble in flight, a puff where
/// it comes down, and, for a gate's copy that has come to rest outside a jar, a fade out of sight a
/// while later (it stays where it is, still counted and still solid; moving again brings it back).
/// </summary>
public sealed class MarbleMotion : Component
{
    private const int TrailPoints = 10;
    private const float FlyingSpeed = 2.5f;
    private const float RestSpeed = 0.15f;
    private const float RestSeconds = 2.5f;
    private const float FadeSeconds = 0.8f;

    private readonly Vector3[] trailPoints = new Vector3[TrailPoints];
    private int trailCount;
    private RigidBody? body;
    private MarbleInfo? info;
    private MeshRenderer? look;
    private Material? shared;
    private Material? fading;
    private bool shot;
    private bool wasFlying;
    private float resting;

    public Polyline? Trail { get; set; }

    public ParticleEffect? LandingPuff { get; set; }

    /// <summary>0 while shown in full, 1 once faded out.</summary>
    public float Faded { get; private set; }

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        info = GetComponent<MarbleInfo>();
        look = GetComponent<MeshRenderer>();
        shared = look?.Material;
        Shot.PlayerController? player = GetComponent<Shot.PlayerController>();
        shot = player is not null && GameController.instance is { } gc && gc.playerList.Contains(player);
    }

    protected override void OnLateUpdate()
    {
        if (body is null)
        {
            return;
        }

        float speed = body.IsKinematic ? 0f : body.Velocity.Length();
        bool flying = shot && speed > FlyingSpeed && Object.Parent is null;
        UpdateTrail(flying);
        wasFlying = flying || (wasFlying && speed > RestSpeed);
        if (!shot && Object.CompareTag("Marble"))
        {
            UpdateFade(speed);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (wasFlying && LandingPuff is not null && !collision.Collider.Object.CompareTag("Player") && !collision.Collider.Object.CompareTag("Marble"))
        {
            LandingPuff.Object.SetActive(true);
            LandingPuff.Play();
            wasFlying = false;
        }
    }

    private void UpdateTrail(bool flying)
    {
        if (Trail is null)
        {
            return;
        }

        if (flying)
        {
            if (trailCount == TrailPoints)
            {
                Array.Copy(trailPoints, 1, trailPoints, 0, TrailPoints - 1);
                trailCount--;
            }

            trailPoints[trailCount++] = Object.Position;
        }
        else if (trailCount > 0)
        {
            // Landed or caught: the trail runs out behind it instead of vanishing.
            Array.Copy(trailPoints, 1, trailPoints, 0, trailCount - 1);
            trailCount--;
        }

        Trail.SetPoints(new ReadOnlySpan<Vector3>(trailPoints, 0, trailCount));
    }

    private void UpdateFade(float speed)
    {
        if (look is null || shared is null)
        {
            return;
        }

        bool counted = info is not null && info.checkedIn;
        resting = !counted && speed < RestSpeed ? resting + Time.DeltaTime : 0f;
        float target = resting > RestSeconds ? 1f : 0f;
        if (target == Faded)
        {
            return;
        }

        Faded = target > Faded ? MathF.Min(1f, Faded + (Time.DeltaTime / FadeSeconds)) : 0f;
        if (Faded <= 0f)
        {
            look.Material = shared;
            look.Enabled = true;
            return;
        }

        // Its own copy of the look while it fades, so the other marbles of its kind stay as they are.
        fading ??= shared.Copy(shared.Name + " fading");
        fading.Color = shared.Color with { W = shared.Color.W * (1f - Faded) };
        look.Material = fading;
        look.Enabled = Faded < 1f;
    }
}
