/*
 * Checks the built-in tweens for position, rotation, anchored position and plain values, along
 * with easing, ids, pausing, killing and chains of steps. Setup supplies a host and one object
 * named "jar"; a test starts tweens on the host's TweenSystem, runs part or all of their duration
 * and compares the object with a worked-out value. JarShake builds a chain in which the completion
 * of one tween starts the next, and two tests drive it. Frames have to be run between starting a
 * tween and reading its result, since the host advances them.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tests.Tweens;

public sealed class TweenTests
{
    private static (HeadlessHost Host, SceneObject Obj) Setup()
    {
        HeadlessHost host = TestScenes.Host();
        SceneObject o = host.Active().CreateObject("jar");
        host.RunFrames(1);
        return (host, o);
    }

    [Fact]
    public void Linear_and_default_easing_reach_the_end_on_time_and_complete_once()
    {
        (HeadlessHost host, SceneObject jar) = Setup();
        using HeadlessHost _ = host;
        SceneObject lid = host.Active().CreateObject("lid");
        int linearDone = 0;
        int easedDone = 0;
        TweenSystem tweens = host.Engine.Tweens;
        Tween linear = tweens.MoveLocalY(jar, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => linearDone++);
        tweens.MoveLocalY(lid, 3f, 0.5f).OnComplete(() => easedDone++);

        host.RunSeconds(0.25f);
        TestScenes.Near(1.5f, jar.LocalPosition.Y, 0.06f);
        TestScenes.Near(3f * 0.75f, lid.LocalPosition.Y, 0.1f); // out-quad is three quarters there at half time
        // The two quarters add up to exactly the 0.5 s duration, so the end values must be in
        // place on that frame and not one later.
        host.RunSeconds(0.25f);
        Assert.Equal((3f, 3f), (jar.LocalPosition.Y, lid.LocalPosition.Y));
        Assert.Equal((1, 1), (linearDone, easedDone));
        Assert.Equal(WorkState.Done, linear.State);
        // A further second would show a completion step that fires again on a finished tween.
        host.RunSeconds(1f);
        Assert.Equal((1, 1), (linearDone, easedDone));
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void Position_tweens_move_all_axes_or_one_in_local_or_world_space()
    {
        (HeadlessHost host, SceneObject parent) = Setup();
        using HeadlessHost _ = host;
        // A parent that is moved and turned a quarter makes local and world coordinates differ, so
        // a tween that mixes them up ends in the wrong place.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        SceneObject a = host.Active().CreateObject("a", parent);
        SceneObject b = host.Active().CreateObject("b", parent);
        SceneObject c = host.Active().CreateObject("c", parent);
        a.LocalPosition = b.LocalPosition = c.LocalPosition = new Vector3(1, 2, 3);
        TweenSystem t = host.Engine.Tweens;
        t.Move(a, new Vector3(0, 5, 0), 0.2f).SetEase(Ease.Linear);
        t.MoveLocalZ(b, -4f, 0.2f).SetEase(Ease.Linear);
        // With the parent turned by 90 degrees, world X runs along the parent's local Z axis, so
        // this one-axis move has to be worked out in world space.
        t.MoveX(c, 20f, 0.2f).SetEase(Ease.Linear);
        // Read before a frame runs, this is still the starting position; its Y and Z must survive
        // the X tween.
        Vector3 cWorld = c.Position;
        host.RunSeconds(0.25f);

        TestScenes.Near(new Vector3(0, 5, 0), a.Position);
        TestScenes.Near(new Vector3(1, 2, -4), b.LocalPosition);
        TestScenes.Near(cWorld with { X = 20f }, c.Position);
    }

    /// <summary>
    /// The middle angle is the start plus half the shortest turn. In the third case 350 to 20 is 30
    /// degrees forward across zero, so the middle is 365, read back as 5; going the long way would
    /// pass through 185.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 315f)] // to -90: turns the short way through -45
    [InlineData(10f, 10f - 270f, 55f)] // the jar's lid: "current minus 270" is a quarter turn forward
    [InlineData(350f, 20f, 5f)]
    public void Rotation_tweens_turn_along_the_shortest_arc(float fromY, float toY, float midY)
    {
        (HeadlessHost host, SceneObject lid) = Setup();
        using HeadlessHost _ = host;
        lid.LocalEulerAngles = new Vector3(0, fromY, 0);
        host.Engine.Tweens.RotateLocal(lid, new Vector3(0, toY, 0), 0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        TestScenes.Near(midY, lid.LocalEulerAngles.Y, 1.5f);
        host.RunSeconds(0.3f);
        // Orientations are compared instead of angles because, for example, -260 and 100 degrees
        // describe the same one.
        TestScenes.SameRotation(Rotations.FromEuler(0, toY, 0), lid.LocalRotation);
    }

    [Fact]
    public void World_rotation_tween_under_a_turned_parent_ends_at_the_world_orientation()
    {
        (HeadlessHost host, SceneObject parent) = Setup();
        using HeadlessHost _ = host;
        parent.LocalEulerAngles = new Vector3(0, 0, 35);
        SceneObject jar = host.Active().CreateObject("jar", parent);
        // The angles are a world orientation: the parent's 35 degree tilt has to be cancelled in
        // the local rotation for the end to match.
        host.Engine.Tweens.Rotate(jar, new Vector3(0, 180, 0), 0.25f).SetEase(Ease.Linear);
        host.RunSeconds(0.3f);
        TestScenes.SameRotation(Rotations.FromEuler(0, 180, 0), jar.Rotation);
    }

    [Fact]
    public void Anchored_y_tween_moves_a_ui_element_and_ids_kill_or_pause_only_their_tweens()
    {
        (HeadlessHost host, SceneObject o) = Setup();
        using HeadlessHost _ = host;
        UIElement needle = o.AddComponent<UIElement>();
        needle.AnchoredPosition = new Vector2(7, 0);
        SceneObject other = host.Active().CreateObject("other");
        TweenSystem t = host.Engine.Tweens;
        bool killedDone = false;
        // Id 0 has to work as an ordinary id, so that Kill(0) below finds this tween.
        Tween up = t.AnchorY(needle, 300f, 2f).SetEase(Ease.Linear).SetId(0).OnComplete(() => killedDone = true);
        Tween side = t.MoveLocalX(other, 5f, 0.5f).SetEase(Ease.Linear).SetId(1);
        // Half of the 2 s anchor tween, so Y is near 300 / 2 = 150, while the 0.5 s tween with id
        // 1 has already finished.
        host.RunSeconds(1f);
        TestScenes.Near(150f, needle.AnchoredPosition.Y, 6f);
        Assert.Equal(7f, needle.AnchoredPosition.X);

        Assert.Equal(1, t.Kill(0));
        float y = needle.AnchoredPosition.Y;
        host.RunSeconds(2f);
        // A kill leaves the element where it stood; it neither jumps to the end nor returns to the
        // start.
        Assert.Equal(y, needle.AnchoredPosition.Y);
        Assert.False(killedDone);
        Assert.Equal(WorkState.Killed, up.State);
        Assert.Equal(WorkState.Done, side.State);

        Tween back = t.AnchorY(needle, 0f, 1f).SetId(1);
        // Id 1 was also given to the finished side tween, which no longer counts, so the answer is
        // 1.
        Assert.Equal(1, t.Pause(1));
        Assert.Equal(WorkState.Paused, back.State);
    }

    [Fact]
    public void A_paused_tween_never_completes_and_a_tween_on_a_destroyed_object_ends_silently()
    {
        (HeadlessHost host, SceneObject jar) = Setup();
        using HeadlessHost _ = host;
        SceneObject marble = host.Active().CreateObject("marble");
        TweenSystem t = host.Engine.Tweens;
        int completions = 0;
        Tween y = t.MoveLocalY(jar, 1f, 0.2f).OnComplete(() => completions++);
        Tween r = t.RotateLocal(jar, new Vector3(0, 90, 0), 0.2f).OnComplete(() => completions++);
        Tween m = t.MoveLocalY(marble, 1f, 0.2f).OnComplete(() => completions++);
        // Three frames are well short of 0.2 s, so the pause and the destruction both catch the
        // tweens midway.
        host.RunFrames(3);
        Assert.Equal(2, t.PauseAll(jar));
        Vector3 at = jar.LocalPosition;
        marble.Scene!.Engine.Destroy(marble);
        host.RunSeconds(1f);

        Assert.Equal(0, completions);
        Assert.Equal(at, jar.LocalPosition);
        Assert.Equal((WorkState.Paused, WorkState.Paused, WorkState.Killed), (y.State, r.State, m.State));
        Assert.Equal(0, host.Engine.ExceptionCount);
        // Paused tweens do not count as tweening, even though two of them remain on the jar.
        Assert.False(t.IsTweening(jar));

        // Stale handles do nothing.
        y.Kill();
        // The tween is already killed, so the id must not stick; Kill(3) returning 0 confirms it.
        m.SetEase(Ease.Linear).SetId(3).OnComplete(() => completions++).Pause();
        Assert.Equal(0, t.Kill(3));
    }

    [Fact]
    public void A_value_tween_whose_setter_throws_is_logged_and_the_frame_goes_on()
    {
        (HeadlessHost host, SceneObject o) = Setup();
        using HeadlessHost _ = host;
        var values = new List<float>();
        host.Engine.Tweens.Value(o, 0f, 1f, 0.05f, v => throw new InvalidOperationException("bad setter"));
        // Started after the throwing tween, so it reaches 1 only if the exception does not cut the
        // tween update short.
        host.Engine.Tweens.Value(o, 0f, 1f, 0.05f, values.Add).SetEase(Ease.Linear);
        host.RunSeconds(0.1f);
        Assert.Equal(1f, values[^1]);
        Assert.True(host.Engine.ExceptionCount > 0);
        Assert.True(host.Engine.Log.Contains("bad setter"));
    }

    /// <summary>
    /// A tween chain as the game writes one: each step pauses everything on the object, starts one
    /// tween and names the next step. Two chains started on the same object converge to one, since
    /// each step's pause also stops the other chain's pending tween.
    /// </summary>
    private sealed class JarShake : Component
    {
        public SceneObject jar = null!;
        /// <summary>
        /// Counts finished round trips; Again raises it, and MoveJarYPos reads it to choose between
        /// another trip and the closing turn.
        /// </summary>
        public int countIterations;
        public int finished;

        /// <summary>
        /// Starts a trip, or the final turn once the count reaches 3. Counts 0, 1 and 2 each give a
        /// trip. The trip branch pauses nothing itself: Again has done so just before, but a call
        /// from outside adds a second tween beside the one already running.
        /// </summary>
        public void MoveJarYPos()
        {
            if (countIterations > 2)
            {
                Tweens.PauseAll(jar);
                Tweens.RotateLocal(jar, new Vector3(0, 180, 0), 0.25f).SetEase(Ease.Linear).OnComplete(Done);
                return;
            }

            Vector3 p = jar.LocalPosition;
            Tweens.MoveLocal(jar, p + new Vector3(0.5f, 0.5f, 0f), 0.05f).OnComplete(Down);
        }

        private void Down()
        {
            Tweens.PauseAll(jar);
            Vector3 p = jar.LocalPosition;
            // The offset is taken from where the jar is now, so it undoes the upward step only if
            // that step reached its end: (0, 3, 0) to (0.5, 3.5, 0) and back.
            Tweens.MoveLocal(jar, p - new Vector3(0.5f, 0.5f, 0f), 0.05f).OnComplete(Again);
        }

        private void Again()
        {
            // The pause comes before the next trip starts; after it, the new tween would be
            // stopped as well and the chain would hang.
            Tweens.PauseAll(jar);
            countIterations++;
            MoveJarYPos();
        }

        private void Done()
        {
            Tweens.PauseAll(jar);
            finished++;
        }
    }

    [Fact]
    public void A_tween_chain_runs_step_by_step_and_pausing_keeps_a_single_chain()
    {
        JarShake shake = null!;
        using HeadlessHost host = TestScenes.Host(s =>
        {
            shake = s.CreateObject("goal").AddComponent<JarShake>();
            shake.jar = s.CreateObject("jar");
            shake.jar.LocalPosition = new Vector3(0, 3, 0);
        });
        host.RunFrames(1);
        shake.MoveJarYPos();
        host.RunFrames(1);
        shake.MoveJarYPos(); // a second chain on the same jar, one frame later
        // One chain needs six moves of 0.05 s and a turn of 0.25 s, about 0.55 s, so the limit of
        // 120 frames leaves ample room.
        host.RunUntil(() => shake.finished > 0, 120, "the jar chain to finish");
        // Time for a surviving second chain to show itself by raising finished or countIterations
        // further.
        host.RunSeconds(1f);

        Assert.Equal(1, shake.finished);
        Assert.Equal(3, shake.countIterations);
        TestScenes.Near(new Vector3(0, 3, 0), shake.jar.LocalPosition, 0.02f);
        TestScenes.Near(180f, shake.jar.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_chain_whose_component_is_destroyed_stops_without_errors()
    {
        JarShake shake = null!;
        using HeadlessHost host = TestScenes.Host(s =>
        {
            shake = s.CreateObject("goal").AddComponent<JarShake>();
            shake.jar = s.CreateObject("jar");
        });
        host.RunFrames(1);
        shake.MoveJarYPos();
        // The component's own object goes, not the jar, so the chain has to stop although the
        // object being moved still exists.
        shake.Destroy(shake.Object);
        host.RunSeconds(1f);
        Assert.Equal((0, 0), (shake.finished, host.Engine.ExceptionCount));
    }
}
