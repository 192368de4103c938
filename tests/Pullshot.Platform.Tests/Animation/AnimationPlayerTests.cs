/*
 * Plays named clips on a small hand of scene objects and checks the poses that come out, frame by
 * frame. HandTemplate builds the hand with its clips, and Rig instantiates it into a loaded scene
 * and returns the copy's parts. Frames last 0.1 s, so an expected pose follows from the number of
 * frames run since Play. The tests cover interpolation, blending, looping, missing clips and the
 * independence of copies. A test that calls Rig owns the host it returns and disposes it with a
 * using block.
 */
using System.Numerics;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Animation;

public sealed class AnimationPlayerTests
{
    /// <summary>
    /// Differs from the thumb's keys in the clips, (0, y, 0) and (2, 0, 0), so a thumb found here
    /// can only be showing its rest pose.
    /// </summary>
    private static readonly Vector3 RestThumb = new(0.1f, 0.2f, 0f);

    /// <summary>A hand: the player on the root, a palm and a thumb below it.</summary>
    private static SceneObject HandTemplate()
    {
        var hand = new SceneObject("Hand");
        var palm = new SceneObject("Palm");
        palm.SetParent(hand, false);
        var thumb = new SceneObject("Thumb") { LocalPosition = RestThumb };
        thumb.SetParent(palm, false);
        AnimationPlayer player = hand.AddComponent<AnimationPlayer>();
        // Paths start below the object that holds the player, hence "Palm/Thumb" and not
        // "Hand/Palm/Thumb". The last argument is a rotation in Euler degrees: the clip turns the
        // thumb from 0 to 90 about y while it rises from 0 to 1.
        player.AddClip(new AnimationClip("Take 002")
            .Pose("Palm/Thumb", 0f, new Vector3(0f, 0f, 0f), Vector3.Zero)
            .Pose("Palm/Thumb", 1f, new Vector3(0f, 1f, 0f), new Vector3(0f, 90f, 0f)));
        // This clip moves the palm and has no key for the thumb, so a test can tell whether
        // playing it disturbs a part it doesn't name.
        player.AddClip(new AnimationClip("Idle", loop: true)
            .Position("Palm", 0f, Vector3.Zero)
            .Position("Palm", 0.5f, new Vector3(0f, 0f, 1f))
            .Position("Palm", 1f, Vector3.Zero));
        // A single key at time 0 leaves nothing to interpolate: once any blend is over, the thumb
        // stands at (2, 0, 0).
        player.AddClip(new AnimationClip("Take 0008").Position("Palm/Thumb", 0f, new Vector3(2f, 0f, 0f)));
        return hand;
    }

    /// <summary>
    /// The scene's build callback runs inside LoadNow and fills in hand, so the lookups in the
    /// return line must come after the load. They search the instantiated copy and not the
    /// template, which stays outside the scene.
    /// </summary>
    private static (HeadlessHost Host, AnimationPlayer Player, SceneObject Thumb, SceneObject Palm) Rig(float frameTime = 0.1f)
    {
        SceneObject template = HandTemplate();
        SceneObject? hand = null;
        var host = new HeadlessHost(frameTime: frameTime);
        host.Engine.Scenes.Register("Test", scene => hand = host.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity, scene));
        host.Engine.Scenes.LoadNow("Test");
        host.RunFrames(1);
        return (host, hand!.GetComponent<AnimationPlayer>()!, hand.Find("Palm")!.Find("Thumb")!, hand.Find("Palm")!);
    }

    [Fact]
    public void Clips_play_by_name_interpolate_their_keys_and_hold_the_last_pose()
    {
        (HeadlessHost host, AnimationPlayer player, SceneObject thumb, _) = Rig();
        using (host)
        {
            Assert.Equal(RestThumb, thumb.LocalPosition);
            player.Play("Take 002", 0f);
            // Four frames are 0.4 s into a one-second clip: y is 0.4 and the turn is 0.4 * 90 = 36
            // degrees.
            host.RunFrames(4);
            Assert.Equal("Take 002", player.CurrentClip);
            TestScenes.Near(new Vector3(0f, 0.4f, 0f), thumb.LocalPosition);
            TestScenes.SameRotation(Rotations.FromEuler(new Vector3(0f, 36f, 0f)), thumb.LocalRotation);
            // This makes 1.4 s in all, past the last key at 1 s. The player stops, but the thumb
            // keeps the last key's pose and doesn't fall back to rest.
            host.RunFrames(10);
            Assert.False(player.IsPlaying);
            TestScenes.Near(new Vector3(0f, 1f, 0f), thumb.LocalPosition);
            TestScenes.SameRotation(Rotations.FromEuler(new Vector3(0f, 90f, 0f)), thumb.LocalRotation);

            // Played again, it starts over; the rest pose comes back on request.
            player.Play("Take 002", 0f);
            host.RunFrames(1);
            TestScenes.Near(new Vector3(0f, 0.1f, 0f), thumb.LocalPosition);
            player.ShowRestPose();
            Assert.Equal(RestThumb, thumb.LocalPosition);
        }
    }

    [Fact]
    public void A_copy_of_a_playing_hand_shows_its_own_rest_pose_and_leaves_the_source_alone()
    {
        (HeadlessHost host, AnimationPlayer player, SceneObject thumb, _) = Rig();
        using (host)
        {
            player.Play("Take 002", 0f);
            host.RunFrames(5);
            // The source is half a second into its clip here, with its thumb away from rest. The
            // copy must still know the real rest pose and not take the pose of this moment for it.
            SceneObject copy = host.Engine.Instantiate(player.Object, Vector3.One, Quaternion.Identity);
            host.RunFrames(1);
            AnimationPlayer copied = copy.GetComponent<AnimationPlayer>()!;
            SceneObject copyThumb = copy.Find("Palm")!.Find("Thumb")!;
            // Read after the last frame, so the exact comparison below holds unless the copy's
            // ShowRestPose moves the source's thumb.
            Vector3 shown = thumb.LocalPosition;

            copied.ShowRestPose();
            Assert.Equal(RestThumb, copyThumb.LocalPosition);
            Assert.Equal(shown, thumb.LocalPosition);

            // The copy plays its own clip on its own parts.
            copied.Play("Take 0008", 0f);
            host.RunFrames(1);
            TestScenes.Near(new Vector3(2f, 0f, 0f), copyThumb.LocalPosition);
            Assert.NotEqual(new Vector3(2f, 0f, 0f), thumb.LocalPosition);
        }
    }

    [Fact]
    public void A_new_clip_blends_from_the_pose_shown_and_a_looping_clip_wraps()
    {
        (HeadlessHost host, AnimationPlayer player, SceneObject thumb, SceneObject palm) = Rig();
        using (host)
        {
            player.Play("Take 002", 0f);
            host.RunFrames(5);
            TestScenes.Near(new Vector3(0f, 0.5f, 0f), thumb.LocalPosition);

            // Over 0.2 s from (0, 0.5, 0) towards the single key (2, 0, 0): halfway after 0.1 s.
            player.Play("Take 0008", 0.2f);
            host.RunFrames(1);
            TestScenes.Near(new Vector3(1f, 0.25f, 0f), thumb.LocalPosition);
            // Now 0.3 s into a 0.2 s blend, so only the new clip's key counts.
            host.RunFrames(2);
            TestScenes.Near(new Vector3(2f, 0f, 0f), thumb.LocalPosition);

            // The other clip's part is untouched by this one; the idle clip loops forever.
            player.Play("Idle", 0f);
            // 1.3 s of a one-second loop wraps to 0.3 s. Between the keys at 0 and 0.5 s that is
            // 0.3 / 0.5 = 0.6 of the way, so z is 0.6.
            host.RunFrames(13);
            Assert.True(player.IsPlayingClip("Idle"));
            TestScenes.Near(new Vector3(0f, 0f, 0.6f), palm.LocalPosition);
            TestScenes.Near(new Vector3(2f, 0f, 0f), thumb.LocalPosition);
        }
    }

    [Fact]
    public void A_missing_clip_is_logged_once_per_name_and_changes_nothing()
    {
        (HeadlessHost host, AnimationPlayer player, SceneObject thumb, _) = Rig();
        using (host)
        {
            player.Play("Take 002", 0f);
            host.RunFrames(3);
            Vector3 pose = thumb.LocalPosition;
            int errorsBefore = host.Engine.ExceptionCount;

            // The name begins with that of an existing clip, "Take 002", so a lookup by prefix
            // would wrongly find one. Asking twice checks that the warning isn't repeated.
            player.Play("Take 00203");
            player.Play("Take 00203");
            player.Play("Take 0009");
            host.RunFrames(1);

            // Only warnings that contain the twice-requested name are counted, so the one for
            // "Take 0009" can't add to the total.
            int warnings = 0;
            foreach ((LogLevel level, string text) in host.Engine.Log.Captured)
            {
                if (level == LogLevel.Warning && text.Contains("Take 00203", StringComparison.Ordinal))
                {
                    warnings++;
                }
            }

            Assert.Equal(1, warnings);
            Assert.Equal(errorsBefore, host.Engine.ExceptionCount);
            Assert.Equal("Take 002", player.CurrentClip);
            // The running clip went on undisturbed: from 0.3 s to 0.4 s it raises the thumb by
            // another 0.1.
            TestScenes.Near(pose + new Vector3(0f, 0.1f, 0f), thumb.LocalPosition);
            Assert.True(player.HasClip("Idle"));
            // Clip names are case-sensitive.
            Assert.False(player.HasClip("idle"));
        }
    }

    [Fact]
    public void Copies_of_one_template_animate_their_own_parts()
    {
        // Both copies come from one template and only the first plays. If clips were bound to
        // shared parts, the second copy or the template would move with it.
        SceneObject template = HandTemplate();
        SceneObject? a = null;
        SceneObject? b = null;
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Engine.Scenes.Register("Test", scene =>
        {
            a = host.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity, scene);
            b = host.Engine.Instantiate(template, Vector3.One, Quaternion.Identity, scene);
        });
        host.Engine.Scenes.LoadNow("Test");
        host.RunFrames(1);
        a!.GetComponent<AnimationPlayer>()!.Play("Take 0008", 0f);
        host.RunFrames(1);
        Assert.Equal(new Vector3(2f, 0f, 0f), a.Find("Palm")!.Find("Thumb")!.LocalPosition);
        Assert.Equal(RestThumb, b!.Find("Palm")!.Find("Thumb")!.LocalPosition);
        Assert.Equal(RestThumb, template.Find("Palm")!.Find("Thumb")!.LocalPosition);
    }
}
