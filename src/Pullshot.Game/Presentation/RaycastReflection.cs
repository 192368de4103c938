using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Draws, every frame, the path a straight shot from this object along its forward direction would
/// take, bouncing off surfaces tagged "wall" like light off a mirror, into the relay line
/// <see cref="GameController.lineObj2"/>.
/// </summary>
public sealed class RaycastReflection : Component
{
    public const string WallTag = "wall";

    // A cast from a point on a surface may meet that surface again at once; start just off it.
    private const float Skin = 1e-3f;

    public int reflections;
    public float maxLength;
    public Ray ray;
    public RaycastHit hit;

    protected override void OnUpdate()
    {
        Polyline lr = GameController.instance.lineObj2;
        Vector3 origin = Object.Position;
        ray = new Ray(origin, Object.Forward);
        lr.PointCount = 1;
        lr.SetPoint(0, origin);
        if (reflections <= 0)
        {
            return;
        }

        PhysicsWorld physics = Scene.Physics;
        float remaining = maxLength;
        for (int i = 0; i < reflections; i++)
        {
            Vector3 d = ray.Direction;
            bool first = i == 0;
            Vector3 from = first ? ray.Origin : ray.Origin + (d * Skin);
            float reach = first ? remaining : remaining - Skin;
            if (reach > 0f && physics.Raycast(from, d, out RaycastHit h, reach))
            {
                hit = h;
                lr.AddPoint(h.Point);
                float s = Vector3.Distance(ray.Origin, h.Point);
                Vector3 n = h.Normal.LengthSquared() > 0f ? Vector3.Normalize(h.Normal) : -d;
                ray = new Ray(h.Point, Vector3.Normalize(d - (2f * Vector3.Dot(d, n) * n)));
                if (!h.Collider.Object.CompareTag(WallTag))
                {
                    return;
                }

                remaining -= s;
            }
            else
            {
                lr.AddPoint(ray.Origin + (d * remaining));
                return;
            }
        }
    }
}
