using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) axis. Screen x grows to the right,
/// which is the camera's +X axis, and screen y grows downwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 1000f;

    /// <summary>The scene's main camera: screen-to-world conversions and drawing use it.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>
    /// The world point seen at screen pixel (x, y) that lies <paramref name="screenPoint"/>.Z units
    /// ahead of the camera along its forward axis.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Vector2 screen = Engine.Screen.Size;
        return ScreenToWorldPoint(screenPoint, screen, Object.Position, Object.Rotation, FieldOfView);
    }

    public static Vector3 ScreenToWorldPoint(Vector3 screenPoint, Vector2 screenSize, Vector3 position, Quaternion rotation, float fovDegrees)
    {
        float w = MathF.Max(1f, screenSize.X);
        float h = MathF.Max(1f, screenSize.Y);
        float ndcX = (2f * screenPoint.X / w) - 1f;
        float ndcY = 1f - (2f * screenPoint.Y / h);
        float depth = screenPoint.Z;
        float halfH = depth * MathF.Tan(fovDegrees * MathF.PI / 360f);
        float halfW = halfH * (w / h);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        return position + (forward * depth) + (right * (ndcX * halfW)) + (up * (ndcY * halfH));
    }

    /// <summary>The screen pixel of a world point, and its depth along the forward axis (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector2 screen = Engine.Screen.Size;
        Quaternion inv = Quaternion.Inverse(Object.Rotation);
        Vector3 local = Vector3.Transform(world - Object.Position, inv);
        float depth = local.Z;
        if (MathF.Abs(depth) < 1e-6f)
        {
            return new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
        }

        float halfH = depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        float halfW = halfH * (screen.X / MathF.Max(1f, screen.Y));
        float ndcX = local.X / halfW;
        float ndcY = local.Y / halfH;
        return new Vector3((ndcX + 1f) * 0.5f * screen.X, (1f - ndcY) * 0.5f * screen.Y, depth);
    }
}
