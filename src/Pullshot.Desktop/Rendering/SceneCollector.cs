using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.Rendering;

/// <summary>A mesh renderer to draw this frame, with its world pose read once from the engine.</summary>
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
/// The one gatherer of what is drawn: walks the loaded scenes once per frame (skipping inactive
/// branches whole) and collects mesh renderers (opaque and see-through), polylines, particle effects,
/// and the shot marbles' bodies. World poses come from the engine's transforms. The lists
/// are reused; nothing is allocated once they have grown.
/// </summary>
internal sealed class SceneCollector
{
    // The lists start with room for a busy level, so an object first shown mid-play (a new marble,
    // the confetti) adds no room; a crowd of copies grows them once.
    public List<MeshItem> Opaque { get; } = new(256);

    public List<MeshItem> Transparent { get; } = new(32);

    public List<Polyline> Polylines { get; } = new(16);

    public List<ParticleEffect> Particles { get; } = new(32);

    /// <summary>Rigid bodies of shot marbles (tagged "Player"), for the sound cues.</summary>
    public List<RigidBody> Marbles { get; } = new(64);

    public Camera? Camera { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Vector3 CameraForward { get; private set; }

    public void Collect(Engine engine)
    {
        Opaque.Clear();
        Transparent.Clear();
        Polylines.Clear();
        Particles.Clear();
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
                Visit(roots[i]);
            }
        }

        // Stable sorts: equal keys keep scene order, so nothing swaps places from frame to frame.
        InsertionSort(Transparent, FarFirst.Instance);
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

    private void Visit(SceneObject o)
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
                    AddMesh(r, o);
                    break;
                case Polyline line when line.PointCount >= 2:
                    Polylines.Add(line);
                    break;
                case ParticleEffect effect:
                    Particles.Add(effect);
                    break;
                case RigidBody body when o.CompareTag("Player"):
                    Marbles.Add(body);
                    break;
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void AddMesh(MeshRenderer r, SceneObject o)
    {
        Vector3 position = o.Position;
        var item = new MeshItem
        {
            Renderer = r,
            World = o.WorldMatrix,
            Position = position,
            Rotation = o.Rotation,
            Scale = o.LossyScale,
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
}
