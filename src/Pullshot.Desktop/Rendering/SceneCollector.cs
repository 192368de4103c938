using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Rendering;

/// <summary>A mesh renderer to draw this frame, with its world pose worked out once.</summary>
internal struct MeshItem
{
    public MeshRenderer Renderer;
    public Matrix4x4 World;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public float ViewDepth;
}

/// <summary>
/// Walks the loaded scenes once per frame and gathers what is drawn: mesh renderers (opaque and
/// see-through), polylines, particle effects and canvases. World poses are composed on the way down
/// (position, rotation and the product of scales, as the engine composes them), so no object's pose
/// is recomputed from its root. The lists are reused; nothing is allocated once they have grown.
/// </summary>
internal sealed class SceneCollector
{
    public List<MeshItem> Opaque { get; } = [];

    public List<MeshItem> Transparent { get; } = [];

    public List<Polyline> Polylines { get; } = [];

    public List<ParticleEffect> Particles { get; } = [];

    public List<Canvas> Canvases { get; } = [];

    /// <summary>Rigid bodies of shot marbles (tagged "Player"), for the sound cues.</summary>
    public List<RigidBody> Marbles { get; } = [];

    public Camera? Camera { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Vector3 CameraForward { get; private set; }

    public void Collect(Engine engine)
    {
        Opaque.Clear();
        Transparent.Clear();
        Polylines.Clear();
        Particles.Clear();
        Canvases.Clear();
        Marbles.Clear();
        Camera = FindCamera(engine);
        if (Camera is not null)
        {
            CameraPosition = Camera.Object.Position;
            CameraForward = Camera.Object.Forward;
        }

        IReadOnlyList<Scene> scenes = engine.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            IReadOnlyList<SceneObject> roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject root = roots[i];
                Visit(root, root.LocalPosition, root.LocalRotation, root.LocalScale);
            }
        }

        // Stable sorts: equal keys keep scene order, so nothing swaps places from frame to frame.
        InsertionSort(Transparent, FarFirst.Instance);
        InsertionSort(Canvases, BySortOrder.Instance);
    }

    private static Camera? FindCamera(Engine engine)
    {
        Camera? main = engine.ActiveScene?.MainCamera;
        if (main is not null && main.IsActiveAndEnabled)
        {
            return main;
        }

        IReadOnlyList<Scene> scenes = engine.Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++)
        {
            Camera? c = scenes[i].MainCamera;
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    private void Visit(SceneObject o, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case MeshRenderer r when r.Mesh is not null && r.Material is not null:
                    AddMesh(r, position, rotation, scale);
                    break;
                case Polyline line when line.PointCount >= 2:
                    Polylines.Add(line);
                    break;
                case ParticleEffect effect:
                    Particles.Add(effect);
                    break;
                case Canvas canvas:
                    Canvases.Add(canvas);
                    break;
                case RigidBody body when o.CompareTag("Player"):
                    Marbles.Add(body);
                    break;
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            Vector3 p = position + Vector3.Transform(child.LocalPosition * scale, rotation);
            Quaternion q = Quaternion.Normalize(rotation * child.LocalRotation);
            Visit(child, p, q, scale * child.LocalScale);
        }
    }

    private void AddMesh(MeshRenderer r, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var item = new MeshItem
        {
            Renderer = r,
            World = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position),
            Position = position,
            Rotation = rotation,
            Scale = scale,
            ViewDepth = Vector3.Dot(position - CameraPosition, CameraForward),
        };
        if (r.Material!.IsTransparent)
        {
            Transparent.Add(item);
        }
        else
        {
            Opaque.Add(item);
        }
    }

    private static void InsertionSort<T>(List<T> list, IComparer<T> comparer)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private sealed class FarFirst : IComparer<MeshItem>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(MeshItem x, MeshItem y) => y.ViewDepth.CompareTo(x.ViewDepth);
    }

    private sealed class BySortOrder : IComparer<Canvas>
    {
        public static readonly BySortOrder Instance = new();

        public int Compare(Canvas? x, Canvas? y) => x!.SortOrder.CompareTo(y!.SortOrder);
    }
}
