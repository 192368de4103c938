using System.Numerics;
using Pullshot.Platform.Mathematics;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a local pose relative to its parent,
/// ordered children and the components that give it behaviour. An object that is in no scene is a
/// template: its components never run until it is cloned into a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private Scene? scene;

    // World pose cache. Dirty means "recompute from the parent"; a dirty object's descendants are
    // all dirty too, so marking stops at a subtree that already is.
    private bool worldDirty = true;
    private bool matrixDirty = true;
    private Vector3 cachedPosition;
    private Quaternion cachedRotation = Quaternion.Identity;
    private Vector3 cachedScale = Vector3.One;
    private Matrix4x4 cachedMatrix = Matrix4x4.Identity;

    // This object's share of WorldVersion: its own pose changes, and the parents it has left.
    private long ownWorldVersion;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene that holds the object, or null for a template or a detached tree.</summary>
    public Scene? Scene => scene;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Bumped on every change of the local pose; lets colliders skip work for still objects.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>
    /// Grows whenever the world pose may have changed (own pose, an ancestor's, or re-parenting), and
    /// never repeats a value, so a renderer can keep what it built from the pose until it differs. It is
    /// the object's own count plus its parent's version, read up the chain: exact however many changes
    /// came unread, with no walk down the tree on a write. Leaving a parent adds that parent's version,
    /// so a new parent with a smaller one cannot bring it back to an earlier value.
    /// </summary>
    public long WorldVersion => ownWorldVersion + (Parent?.WorldVersion ?? 0);

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so objects parented here later (in play) do not grow the list then.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? scene?.RootIndexOf(this) ?? 0;

    // ---- Active flags -------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after)
        {
            OnHierarchyActiveChanged(after);
        }
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (scene is null || IsDestroyed)
        {
            return;
        }

        // Children first on the way down, so a parent's disable sees children already gone; the
        // order matters little, but it must be deterministic.
        for (int i = 0; i < components.Count; i++)
        {
            components[i].RefreshLiveState();
        }

        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i];
            if (c.activeSelf)
            {
                c.OnHierarchyActiveChanged(active);
            }
        }
    }

    // ---- Pose ---------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            LocalPoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            LocalPoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            LocalPoseChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return localPosition;
            }

            RefreshWorld();
            return cachedPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return localRotation;
            }

            RefreshWorld();
            return cachedRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return localScale;
            }

            RefreshWorld();
            return cachedScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        LocalPoseChanged();
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            SetLocalPose(position, rotation);
            return;
        }

        SetLocalPose(Parent.InverseTransformPoint(position), Quaternion.Inverse(Parent.Rotation) * rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 scale = LossyScale;
        Vector3 p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Divide(p.X, scale.X), Divide(p.Y, scale.Y), Divide(p.Z, scale.Z));
    }

    /// <summary>The world transform as a matrix (scale, then rotation, then translation); cached until the pose changes.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (matrixDirty)
            {
                RefreshWorld();
                cachedMatrix = Matrix4x4.CreateScale(cachedScale) * Matrix4x4.CreateFromQuaternion(cachedRotation) * Matrix4x4.CreateTranslation(cachedPosition);
                matrixDirty = false;
            }

            return cachedMatrix;
        }
    }

    private void LocalPoseChanged()
    {
        PoseVersion++;
        ownWorldVersion++;
        MarkWorldDirty();
    }

    private void LeavingParent() => ownWorldVersion += (Parent?.WorldVersion ?? 0) + 1;

    private void MarkWorldDirty()
    {
        matrixDirty = true;
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkWorldDirty();
        }
    }

    /// <summary>Recomputes the cached world pose from the parent's, in the same arithmetic as composing it on every read.</summary>
    private void RefreshWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        SceneObject? p = Parent;
        if (p is null)
        {
            cachedPosition = localPosition;
            cachedRotation = localRotation;
            cachedScale = localScale;
        }
        else
        {
            p.RefreshWorld();
            Vector3 parentPosition = p.Parent is null ? p.localPosition : p.cachedPosition;
            Quaternion parentRotation = p.Parent is null ? p.localRotation : p.cachedRotation;
            Vector3 parentScale = p.Parent is null ? p.localScale : p.cachedScale;
            cachedPosition = parentPosition + Vector3.Transform(localPosition * parentScale, parentRotation);
            cachedRotation = Quaternion.Normalize(parentRotation * localRotation);
            cachedScale = parentScale * localScale;
        }

        worldDirty = false;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up) => Rotation = Rotations.LookRotation(worldTarget - Position, up);

    private static float Divide(float v, float s) => MathF.Abs(s) < 1e-12f ? 0f : v / s;

    // ---- Hierarchy ----------------------------------------------------------------------------

    /// <summary>Re-parents the object; with <paramref name="keepWorldPose"/> its world pose is kept.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (SceneObject? p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;

        Scene? targetScene = newParent is null ? scene : newParent.scene;
        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            scene?.RemoveRoot(this);
        }

        LeavingParent();
        Parent = newParent;
        MarkWorldDirty();
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }

        Scene? oldScene = scene;
        if (targetScene != scene)
        {
            SetSceneRecursive(targetScene, oldScene);
        }

        if (newParent is null)
        {
            scene?.AddRoot(this);
        }

        if (targetScene != oldScene && targetScene is not null)
        {
            targetScene.RegisterTree(this, oldScene);
        }
        else if (targetScene is null && oldScene is not null)
        {
            // Put under a template: the tree leaves the loop like a template's components.
            oldScene.UnregisterTree(this);
        }

        if (keepWorldPose)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                Vector3 ps = newParent.LossyScale;
                localScale = new Vector3(Divide(worldScale.X, ps.X), Divide(worldScale.Y, ps.Y), Divide(worldScale.Z, ps.Z));
            }
        }

        LocalPoseChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            OnHierarchyActiveChanged(nowActive);
        }
    }

    /// <summary>Removes the parent, keeping the world pose.</summary>
    public void Detach() => SetParent(null, true);

    /// <summary>Moves the object to position <paramref name="index"/> among its siblings (the scene's roots for a root).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            scene?.SetRootIndex(this, index);
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string childName)
    {
        int slash = childName.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            SceneObject? first = Find(childName[..slash]);
            return first?.Find(childName[(slash + 1)..]);
        }

        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == childName)
            {
                return children[i];
            }
        }

        return null;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (SceneObject? p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (SceneObject c in children)
        {
            foreach (SceneObject d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void SetSceneRecursive(Scene? newScene, Scene? oldScene)
    {
        if (scene == newScene)
        {
            return;
        }

        scene = newScene;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].OnSceneChanged(oldScene, newScene);
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].SetSceneRecursive(newScene, oldScene);
        }
    }

    // ---- Components ---------------------------------------------------------------------------

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.OwnerOrNull is not null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.OwnerOrNull.Name}'.");
        }

        c.OwnerOrNull = this;
        components.Add(c);
        if (scene is not null)
        {
            scene.Register(c);
        }
    }

    internal void RemoveComponentNow(Component c) => components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    internal void ClearAfterDestroy()
    {
        components.Clear();
        children.Clear();
        LeavingParent();
        Parent = null;
        MarkWorldDirty();
        scene = null;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            LeavingParent();
            Parent = null;
            MarkWorldDirty();
        }
        else
        {
            scene?.RemoveRoot(this);
        }
    }
}
