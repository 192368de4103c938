/*
 * Tests the scene object tree: poses, cached world values, child order, component lookup and
 * leaving the loop. The pose tests use objects without a scene and compare them with transforms
 * composed by hand. Two tests watch WorldVersion, the number a cache can use to tell whether a
 * world pose may have changed. The others need a host, since they look at scene roots, scene-wide
 * searches or callbacks.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Scenes;

public sealed class SceneObjectTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Added to no object, so a search for it must come back empty.
    /// </summary>
    private sealed class OtherMarker : Component
    {
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 180f, 35f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(80f, 10f, 300f)]
    [InlineData(275f, 359.5f, 1f)]
    public void Euler_angles_read_back_in_0_to_360_and_apply_z_then_x_then_y(float x, float y, float z)
    {
        Quaternion q = Rotations.FromEuler(x, y, z);
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        Quaternion zxy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rotations.DegToRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rotations.DegToRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rotations.DegToRad);
        TestScenes.SameRotation(zxy, q);

        Vector3 back = Rotations.ToEuler(q);
        // The upper bound lies just under 360, so a full turn must read back as 0.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        TestScenes.SameRotation(q, Rotations.FromEuler(back), 1e-5f);
        // The angles themselves can be compared because each row pitches less than 90 degrees
        // either way (350 is -10, 275 is -85). Beyond that the same rotation also has a triple
        // with a smaller pitch, (180 - x, y + 180, z + 180).
        TestScenes.Near(new Vector3(x, y, z), back, 2e-2f);
    }

    [Fact]
    public void World_pose_composes_parent_rotation_position_and_reparenting_keeps_it()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(1, 2, 3), LocalEulerAngles = new Vector3(0, 90, 0) };
        var child = new SceneObject("c");
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Forward +Z turned 90 degrees about y points along +X.
        TestScenes.Near(new Vector3(2, 2, 3), child.Position);
        // The parent's 90 degrees and the child's own 90 add up, which turns forward round to -Z.
        TestScenes.Near(180f, child.EulerAngles.Y, 1e-3f);
        TestScenes.Near(-Vector3.UnitZ, child.Forward);
        TestScenes.Near(new Vector3(2, 2, 3), parent.TransformPoint(child.LocalPosition));
        TestScenes.Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(5, 5, 5);
        TestScenes.Near(new Vector3(5, 5, 5), child.Position);

        var other = new SceneObject("o") { LocalPosition = new Vector3(-4, 0, 0), LocalEulerAngles = new Vector3(0, 0, 90) };
        Quaternion world = child.Rotation;
        // The pose is kept by default: the local values are recomputed against the new parent so
        // the world ones stay.
        child.SetParent(other);
        Assert.Same(other, child.Parent);
        TestScenes.Near(new Vector3(5, 5, 5), child.Position);
        TestScenes.SameRotation(world, child.Rotation);

        child.Detach();
        Assert.Null(child.Parent);
        // With no parent, local and world position are the same thing.
        TestScenes.Near(new Vector3(5, 5, 5), child.LocalPosition);

        // Without keeping the pose, the local values stay and now mean something else.
        child.SetParent(other, keepWorldPose: false);
        TestScenes.Near(new Vector3(5, 5, 5), child.LocalPosition);
        // The parent's 90 degree roll takes (5, 5, 5) to (-5, 5, 5), and its offset of -4 along x
        // gives (-9, 5, 5).
        TestScenes.Near(other.TransformPoint(new Vector3(5, 5, 5)), child.Position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Cached_world_poses_follow_every_change_up_the_chain()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.LocalPosition = new Vector3(1f, 0f, 0f);
        leaf.LocalPosition = new Vector3(0f, 0f, 2f);
        // This read fills the cache, so a change that fails to invalidate it would show up as a
        // stale value below.
        TestScenes.Near(new Vector3(1f, 0f, 2f), leaf.Position);
        Matrix4x4 before = leaf.WorldMatrix;
        long version = leaf.WorldVersion;

        // Each kind of change above the leaf, read back through the cache: the same as composing it by hand.
        var changes = new (string What, Action Change)[]
        {
            ("root moves", () => root.LocalPosition = new Vector3(0f, 5f, 0f)),
            ("root turns", () => root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            ("mid scales", () => mid.LocalScale = new Vector3(2f, 2f, 2f)),
            ("mid re-parented", () => mid.SetParent(null, false)),
            ("mid back under root", () => mid.SetParent(root, true)),
        };
        foreach ((string what, Action change) in changes)
        {
            change();
            // The version must rise even for the last step, which leaves the world position as it
            // was.
            Assert.True(leaf.WorldVersion > version, what);
            version = leaf.WorldVersion;
            // Scale, then rotation, then translation, applied from the leaf's parent upwards. With
            // mid at the top, the root no longer takes part.
            Vector3 expected = mid.Parent is null
                ? mid.LocalPosition + Vector3.Transform(leaf.LocalPosition * mid.LocalScale, mid.LocalRotation)
                : root.LocalPosition + Vector3.Transform((mid.LocalPosition + Vector3.Transform(leaf.LocalPosition * mid.LocalScale, mid.LocalRotation)) * root.LocalScale, root.LocalRotation);
            TestScenes.Near(expected, leaf.Position);
            TestScenes.Near(expected, leaf.WorldMatrix.Translation);
            // Compared with the matrix from before the first change, which none of the steps
            // brings back.
            Assert.NotEqual(before, leaf.WorldMatrix);
        }

        // Reading changes nothing; a sibling's move leaves the leaf's version alone.
        var sibling = new SceneObject("sibling");
        sibling.SetParent(root, false);
        // Read again after the sibling was attached, so only the read and the move below are under
        // test.
        version = leaf.WorldVersion;
        _ = leaf.Position;
        sibling.LocalPosition = Vector3.One;
        Assert.Equal(version, leaf.WorldVersion);
    }

    [Fact]
    public void The_world_version_changes_with_every_move_also_unread_ones_and_never_comes_back()
    {
        // Fresh objects (dirty from creation) and no pose read between the changes: a cache keyed on the version must still see each.
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        // Never moved, so its own history is short; a leaf placed under it must still get a
        // version not seen before.
        var other = new SceneObject("other root");
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        // The leaf returns to the same parent more than once with its local pose unchanged, so a
        // version built from the present state alone would repeat.
        var changes = new (string What, Action Change)[]
        {
            ("root moves", () => root.LocalPosition = new Vector3(0f, 1f, 0f)),
            ("root moves again", () => root.LocalPosition = new Vector3(0f, 2f, 0f)),
            ("mid turns", () => mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)),
            ("mid turns again", () => mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f)),
            ("leaf moves", () => leaf.LocalPosition = Vector3.One),
            ("leaf under a root that never moved", () => leaf.SetParent(other, false)),
            ("leaf back under mid", () => leaf.SetParent(mid, false)),
            ("leaf to the top", () => leaf.SetParent(null, false)),
            ("leaf under mid once more", () => leaf.SetParent(mid, false)),
            ("root moves after all that", () => root.LocalPosition = Vector3.Zero),
        };
        var seen = new HashSet<long> { leaf.WorldVersion };
        foreach ((string what, Action change) in changes)
        {
            change();
            // Add returns false for a number already in the set, so this catches both a missed
            // change and a reused version. The version is the one thing read between changes; no
            // pose is.
            Assert.True(seen.Add(leaf.WorldVersion), $"{what}: version {leaf.WorldVersion} seen before");
        }
    }

    [Fact]
    public void Child_order_is_kept_and_can_be_changed()
    {
        using HeadlessHost host = TestScenes.Host();
        Scene s = host.Active();
        SceneObject jar = s.CreateObject("jar");
        SceneObject a = s.CreateObject("body", jar);
        SceneObject b = s.CreateObject("container", jar);
        SceneObject c = s.CreateObject("rim", jar);
        Assert.Same(b, jar.GetChild(1));
        Assert.Equal([0, 1, 2], new[] { a.SiblingIndex, b.SiblingIndex, c.SiblingIndex });

        // Moves the rim to the front and shifts the others back, keeping their order.
        c.SetSiblingIndex(0);
        Assert.Equal(["rim", "body", "container"], jar.Children.Select(o => o.Name));
        b.Detach();
        Assert.Equal(2, jar.ChildCount);
        // Detaching doesn't take the object out of its scene; it becomes one of the roots.
        Assert.Contains(b, s.Roots);
        Assert.Same(c, jar.Find("rim"));
        s.CreateObject("marble", c);
        // A slash goes down one level, so the marble is found through the rim, and IsChildOf holds
        // over more than one level.
        Assert.Equal("marble", jar.Find("rim/marble")!.Name);
        Assert.True(jar.Find("rim/marble")!.IsChildOf(jar));
    }

    [Fact]
    public void Components_are_found_by_type_on_the_object_or_below_it()
    {
        using HeadlessHost host = TestScenes.Host();
        Scene s = host.Active();
        SceneObject root = s.CreateObject("root");
        SceneObject hidden = s.CreateObject("hidden", root);
        SceneObject shown = s.CreateObject("shown", root);
        Marker inHidden = hidden.AddComponent<Marker>();
        Marker inShown = shown.AddComponent<Marker>();
        // The hidden child comes first in order, so a search that forgot to skip inactive objects
        // would return its marker instead.
        hidden.SetActive(false);

        // Looks at the object itself, not at its children.
        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(inShown, root.GetComponentInChildren<Marker>());
        Assert.Same(inHidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<OtherMarker>());
        // The search upwards begins with the object itself.
        Assert.Same(inShown, shown.GetComponentInParent<Marker>());
        Assert.True(shown.TryGetComponent(out Marker _));

        var all = new List<Marker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal([inHidden, inShown], all);
        // The scene-wide search, unlike the default one on an object, also returns components on
        // inactive objects.
        Assert.Same(inHidden, s.FindComponent<Marker>());
        Assert.Same(shown, s.Find("shown"));
    }

    [Fact]
    public void Putting_a_live_object_under_a_template_takes_it_out_of_the_loop()
    {
        var journal = new List<string>();
        using HeadlessHost host = TestScenes.Host();
        SceneObject o = host.Active().CreateObject("o");
        o.AddComponent(new Probe { Journal = journal });
        host.RunFrames(1);
        // Made without a scene, so whatever is put under it leaves its scene too.
        var template = new SceneObject("template");
        o.SetParent(template);
        Assert.Null(o.Scene);
        host.RunFrames(2);
        // Still the last entry after two more frames: the probe was disabled but got no updates
        // and wasn't destroyed.
        Assert.Equal("p:disable", journal[^1]);
        Assert.Equal(0, host.Active().ComponentCount);
    }
}
