using System.Numerics;
using Pullshot.Platform.Rendering;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>Live particles as small quads facing the camera, turned by each particle's spin (confetti flutters).</summary>
internal sealed class ParticlePainter
{
    public void Draw(List<ParticleEffect> effects, Quaternion cameraRotation)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.Begin(DrawMode.Quads);
        for (int e = 0; e < effects.Count; e++)
        {
            ParticleEffect effect = effects[e];
            if (!effect.IsVisible)
            {
                continue;
            }

            bool flake = effect.Kind == ParticleKind.Flakes;
            bool streak = effect.Kind == ParticleKind.Sparks;
            ReadOnlySpan<Particle> live = effect.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly Particle p = ref live[i];
                float half = p.Size * 0.5f;
                if (half <= 0f)
                {
                    continue;
                }

                // Sparks stretch along their flight, so they read as hot streaks.
                if (!streak || !StreakAxes(p, right, up, half, out Vector3 a, out Vector3 b))
                {
                    // Flakes are oblong and turn; glows are square.
                    float c = MathF.Cos(p.Rotation);
                    float s = MathF.Sin(p.Rotation);
                    a = ((right * c) + (up * s)) * half;
                    b = ((up * c) - (right * s)) * (flake ? half * 0.6f : half);
                }

                Color col = ColorConvert.ToColor(p.Color);
                float fade = p.Lifetime > 0f ? Math.Clamp(1f - (p.Age / p.Lifetime), 0f, 1f) : 1f;
                if (!flake)
                {
                    col = ColorConvert.WithAlpha(col, MathF.Min(1f, fade * 1.5f));
                }

                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Vertex(p.Position - a - b);
                Vertex(p.Position + a - b);
                Vertex(p.Position + a + b);
                Vertex(p.Position - a + b);
            }
        }

        Rlgl.End();
    }

    /// <summary>
    /// Returns false when the particle hardly moves across the screen, as no direction can be taken
    /// from it; Draw then falls back to the spin axes.
    /// </summary>
    private static bool StreakAxes(in Particle p, Vector3 right, Vector3 up, float half, out Vector3 along, out Vector3 across)
    {
        var flat = new Vector2(Vector3.Dot(p.Velocity, right), Vector3.Dot(p.Velocity, up));
        float speed = flat.Length();
        if (speed < 1e-3f)
        {
            along = across = Vector3.Zero;
            return false;
        }

        flat /= speed;
        // Length grows with on-screen speed: half = 0.05 at speed 4 gives 0.05 + 0.1 = 0.15 along,
        // against 0.0225 across.
        along = ((right * flat.X) + (up * flat.Y)) * (half + (speed * 0.025f));
        across = ((up * flat.X) - (right * flat.Y)) * (half * 0.45f);
        return true;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
