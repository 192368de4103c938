using System.Numerics;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>The follow camera: trails the level's camera point with damped heading and height.</summary>
public sealed class SmoothFollow : Component
{
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public SceneObject? followobject;

    public void SetFollowObject(SceneObject? o) => followobject = o;

    /// <summary>
    /// Puts the camera where the damping would bring it to rest, at once. The level's start calls it:
    /// a camera still easing into place while the first marble takes input moves the point under a
    /// still pointer, and that reads as a pull.
    /// </summary>
    public void Settle()
    {
        SceneObject? target = followobject;
        if (!Enabled || target is null || target.IsDestroyed)
        {
            return;
        }

        Place(target, target.EulerAngles.Y, target.Position.Y + height);
    }

    protected override void OnLateUpdate()
    {
        SceneObject? target = followobject;
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        Vector3 targetPosition = target.Position;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = targetPosition.Y + height;
        float currentHeading = Object.EulerAngles.Y;
        float currentHeight = Object.Position.Y;
        float dt = Time.DeltaTime;

        float heading = LerpAngle(currentHeading, wantedHeading, rotationDamping * dt);
        float newHeight = currentHeight + ((wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f));

        Place(target, heading, newHeight);
    }

    private void Place(SceneObject target, float heading, float y)
    {
        Vector3 targetPosition = target.Position;
        float h = heading * (MathF.PI / 180f);
        Vector3 position = targetPosition - (new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * distance);
        position.Y = y;
        Object.Position = position;
        Object.LookAt(targetPosition, Vector3.UnitY);
    }

    /// <summary>Turns the shorter way from <paramref name="current"/> towards <paramref name="wanted"/>; a half turn goes the positive way.</summary>
    public static float LerpAngle(float current, float wanted, float t)
    {
        float d = wanted - current;
        // Wraps the difference into 0 to 360: from 350 to 10 it is -340, which becomes 20, so the
        // turn crosses north instead of going back 340 degrees.
        d -= 360f * MathF.Floor(d / 360f);
        if (d > 180f)
        {
            d -= 360f;
        }

        return current + (d * Math.Clamp(t, 0f, 1f));
    }
}
