using System.Numerics;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// The sandbox's shot control, a slingshot: press anywhere, pull back (down the screen) for power and
/// sideways to aim, release to shoot the marble away from the pull. While aiming, the prediction
/// manager draws where the shot would go. The next shot is taken from where the marble comes to rest.
/// </summary>
public sealed class SandboxShot : Component
{
    /// <summary>A pull shorter than this fraction of the screen's height shoots nothing.</summary>
    public const float DeadPull = 0.03f;

    /// <summary>The pull, as a fraction of the screen's height, that gives full speed.</summary>
    public const float FullPull = 0.3f;

    public enum Phase
    {
        /// <summary>Falling or rolling after being placed or shot; no aiming yet.</summary>
        Rolling,

        /// <summary>At rest, held, waiting for a press.</summary>
        Ready,

        /// <summary>The pointer is held: the launch it would make is predicted.</summary>
        Aiming,
    }

    public SceneObject Marble { get; set; } = null!;

    public Camera Camera { get; set; } = null!;

    public Dummy Sandbox { get; set; } = null!;

    /// <summary>Launch speed at full pull, world units per second.</summary>
    public float MaxSpeed { get; set; } = 11f;

    /// <summary>How steeply the shot climbs, degrees above the ground.</summary>
    public float Elevation { get; set; } = 32f;

    /// <summary>Below this speed the marble counts as resting.</summary>
    public float RestSpeed { get; set; } = 0.08f;

    /// <summary>A marble below this height has left the course and is placed again.</summary>
    public float LostBelow { get; set; } = -3f;

    public Phase State { get; private set; }

    public int Shots { get; private set; }

    /// <summary>The launch the current pull would make (zero while the pull is too short).</summary>
    public Vector3 PendingLaunch { get; private set; }

    private readonly List<Collectable> collectables = [];
    private RigidBody body = null!;
    private float marbleRadius;
    private Vector2 pressAt;
    private Vector3 predictedFor = new(float.NaN);
    private float rollingFor;
    private float restingFor;

    // A shot may not end before this: the marble is slow at the top of a steep arc.
    private const float MinRollSeconds = 0.5f;
    private const float RestSeconds = 0.3f;
    private const float MaxRollSeconds = 10f;

    protected override void OnStart()
    {
        body = Marble.GetComponent<RigidBody>()!;
        marbleRadius = Marble.GetComponent<SphereCollider>()?.Radius ?? 0f;
        body.IsKinematic = false;
        State = Phase.Rolling;
    }

    protected override void OnUpdate()
    {
        InputState input = Engine.Input;
        switch (State)
        {
            case Phase.Rolling:
                Roll();
                break;
            case Phase.Ready:
                if (input.PointerPressed || input.PointerHeld)
                {
                    pressAt = input.PointerPosition;
                    State = Phase.Aiming;
                    Aim(input);
                }

                break;
            default:
                Aim(input);
                break;
        }
    }

    private void Roll()
    {
        rollingFor += Time.DeltaTime;
        if (Marble.Position.Y < LostBelow)
        {
            // Off the course: back to a fresh spot in the player's box, to fall and settle there.
            body.IsKinematic = true;
            Marble.SetPose(Sandbox.calculatePositionInVolume(Sandbox.playerVolume), Quaternion.Identity);
            body.IsKinematic = false;
            rollingFor = 0f;
            restingFor = 0f;
            return;
        }

        restingFor = body.Velocity.Length() < RestSpeed || body.IsSleeping ? restingFor + Time.DeltaTime : 0f;
        if ((rollingFor >= MinRollSeconds && restingFor >= RestSeconds) || rollingFor >= MaxRollSeconds)
        {
            body.IsKinematic = true;
            State = Phase.Ready;
        }
    }

    private void Aim(InputState input)
    {
        Vector2 now = input.PointerPosition;
        PendingLaunch = LaunchFor(now - pressAt, Engine.Screen.Size.Y);
        Polyline line = PredictionManager.instance.lineRenderer;
        if (input.PointerReleased || !input.PointerHeld)
        {
            line.PointCount = 0;
            predictedFor = new Vector3(float.NaN);
            Highlight(line);
            if (PendingLaunch != Vector3.Zero)
            {
                Launch(PendingLaunch);
            }
            else
            {
                State = Phase.Ready;
            }

            return;
        }

        if (PendingLaunch == Vector3.Zero)
        {
            line.PointCount = 0;
            predictedFor = new Vector3(float.NaN);
            Highlight(line);
        }
        else if (PendingLaunch != predictedFor)
        {
            // Only a changed aim is predicted again: the same launch draws the same path.
            PredictionManager.instance.predict(Marble, Marble.Position, PendingLaunch);
            predictedFor = PendingLaunch;
            Highlight(line);
        }
    }

    /// <summary>Lights the collectables that the drawn path reaches, and only those.</summary>
    private void Highlight(Polyline line)
    {
        collectables.Clear();
        Scene.FindComponents(collectables);
        for (int c = 0; c < collectables.Count; c++)
        {
            Collectable item = collectables[c];
            Vector3 centre = item.Object.Position;
            float reach = item.Reach + marbleRadius;
            bool hit = false;
            for (int i = 0; i < line.PointCount && !hit; i++)
            {
                hit = Vector3.DistanceSquared(line.GetPoint(i), centre) <= reach * reach;
            }

            item.Highlighted = hit;
        }

        collectables.Clear();
    }

    private void Launch(Vector3 velocity)
    {
        body.IsKinematic = false;
        body.Velocity = velocity;
        Engine.Sound.Play(Presentation.Cues.Launch, Math.Clamp(0.4f + (velocity.Length() / 20f), 0.4f, 1f));
        Shots++;
        rollingFor = 0f;
        restingFor = 0f;
        State = Phase.Rolling;
    }

    /// <summary>The launch for a pull of <paramref name="drag"/> screen pixels: away from the pull, faster the longer it is.</summary>
    public Vector3 LaunchFor(Vector2 drag, float screenHeight)
    {
        float length = drag.Length() / MathF.Max(screenHeight, 1f);
        if (length < DeadPull)
        {
            return Vector3.Zero;
        }

        SceneObject cam = Camera.Object;
        Vector3 right = Flat(cam.Right);
        Vector3 forward = Flat(cam.Forward);

        // Down the screen is towards the camera; the shot goes the other way.
        Vector3 pulled = (right * drag.X) - (forward * drag.Y);
        if (pulled.LengthSquared() < 1e-12f)
        {
            return Vector3.Zero;
        }

        Vector3 across = -Vector3.Normalize(pulled);
        float speed = MaxSpeed * MathF.Min(1f, length / FullPull);
        float climb = Elevation * (MathF.PI / 180f);
        return (across * (MathF.Cos(climb) * speed)) + (Vector3.UnitY * (MathF.Sin(climb) * speed));
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(f);
    }
}
