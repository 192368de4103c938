using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A perspective camera looking along its object's forward (+Z) axis. Screen x grows to the right,
/// which is the camera's +X axis, and screen y grows downwards. The field of view is vertical, so a
/// wider window shows more to the sides and the same height.
/// </summary>
public sealed class Camera : Component
{
    private bool isMain = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 1000f;

    /// <summary>Colour the view is cleared to before drawing (linear RGBA).</summary>
    public Vector4 ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f, 1f);

    /// <summary>The scene's main camera: screen-to-world conversions and drawing use it.</summary>
    public bool IsMain
    {
        get => isMain;
        set
        {
            isMain = value;
            Scene? scene = OwnerOrNull?.Scene;
            if (scene is null)
            {
                return;
            }

            if (value)
            {
                scene.MainCamera = this;
            }
            else if (scene.MainCamera == this)
            {
                scene.MainCamera = null;
            }
        }
    }

    /// <summary>The active scene's main camera, or null.</summary>
    public static Camera? Main(Engine engine) => engine.ActiveScene?.MainCamera;

    /// <summary>
    /// The world point seen at screen pixel (x, y) that lies <paramref name="screenPoint"/>.Z units
    /// ahead of the camera along its forward axis.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) =>
        ScreenToWorldPoint(screenPoint, Engine.Screen.Size, Object.Position, Object.Rotation, FieldOfView);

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

    /// <summary>The ray from the camera through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        Vector3 origin = Object.Position;
        Vector3 far = ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        return new Ray(origin, Vector3.Normalize(far - origin));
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
