using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// The engine's world has y up, forward +Z and the camera's +X on the right of the screen; GL is
/// right-handed. Mirroring X once, in the model-view matrix, keeps every world coordinate as the
/// engine has it (matrices, lights, ribbons) and still puts the engine's right on screen right.
/// The mirror reverses the winding, so generated meshes are wound for it (see <see cref="MeshData"/>).
/// </summary>
internal static class ViewSetup
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>The raylib camera, in mirrored GL space, for an engine camera at a world pose.</summary>
    public static Camera3D ToCamera3D(Vector3 position, Quaternion rotation, float fovDegrees)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = MirrorPoint(position),
            Target = MirrorPoint(position + forward),
            Up = MirrorPoint(up),
            FovY = Math.Clamp(float.IsFinite(fovDegrees) ? fovDegrees : 60f, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    public static Vector3 MirrorPoint(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>Begins 3D drawing in engine world coordinates.</summary>
    public static void Begin(in Camera3D camera, float near, float far)
    {
        near = float.IsFinite(near) && near > 1e-4f ? near : 0.1f;
        far = float.IsFinite(far) && far > near ? far : near + 1000f;
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Rlgl.MultMatrixf(Mirror);
    }

    /// <summary>raylib's matrices are the transpose of System.Numerics ones.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
