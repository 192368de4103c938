/*
 * Checks that tweens drive scale, colour and a custom float target to their exact ends, and that
 * groups of tweens can be finished early by object or by id. GaugeLevel connects the tween system
 * to Gauge, a plain class, by reading and writing its Level. Tests start tweens on the host's
 * TweenSystem, advance frames, then compare the subjects and the order in which completion steps
 * ran.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tests.Tweens;

/// <summary>Typed tween targets (the engine's and a game's own) and finishing tweens by object or id.</summary>
public sealed class TweenTargetTests
{
    /// <summary>
    /// Not a scene object or component, so a tween on it needs a separate scene object as its
    /// owner.
    /// </summary>
    private sealed class Gauge
    {
        public float Level { get; set; }
    }

    /// <summary>A game's own kind of tween target.</summary>
    private sealed class GaugeLevel : FloatTarget<Gauge>
    {
        public override float Read(Gauge subject) => subject.Level;

        public override void Write(Gauge subject, float value) => subject.Level = value;
    }

    [Fact]
    public void Scale_colour_and_a_games_own_target_reach_their_ends()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject o = host.Active().CreateObject("o");
        UIImage image = host.Active().CreateObject("image").AddComponent<UIImage>();
        UIText text = host.Active().CreateObject("text").AddComponent<UIText>();
        var gauge = new Gauge { Level = 2f };
        host.RunFrames(1);
        TweenSystem tweens = host.Engine.Tweens;
        tweens.Scale(o, new Vector3(2f, 3f, 4f), 0.5f).SetEase(Ease.Linear);
        tweens.Colour(image, new Vector4(1f, 0f, 0f, 0.5f), 0.5f).SetEase(Ease.Linear);
        tweens.Colour(text, new Vector4(0f, 0f, 1f, 1f), 0.5f);
        tweens.To(o, gauge, new GaugeLevel(), 6f, 0.5f).SetEase(Ease.Linear);

        host.RunSeconds(0.25f);
        // Halfway on a linear ease: scale goes from 1 to 1 + (2 - 1) / 2 = 1.5 on X, and the level
        // from 2 to 2 + (6 - 2) / 2 = 4.
        TestScenes.Near(new Vector3(1.5f, 2f, 2.5f), o.LocalScale, 0.05f);
        TestScenes.Near(4f, gauge.Level, 0.1f);
        host.RunSeconds(0.3f);
        Assert.Equal(new Vector3(2f, 3f, 4f), o.LocalScale);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), text.Color);
        Assert.Equal(6f, gauge.Level);

        // The tween of a game's target belongs to its object: it stops with it.
        tweens.To(o, gauge, new GaugeLevel(), 0f, 1f);
        // No frame runs between the start and this call, so the level still holds 6 and a later
        // write would show.
        host.Engine.DestroyImmediate(o);
        host.RunSeconds(1f);
        Assert.Equal(6f, gauge.Level);
    }

    [Fact]
    public void Completing_by_object_or_id_finishes_those_tweens_once_and_leaves_the_rest()
    {
        using HeadlessHost host = TestScenes.Host();
        SceneObject a = host.Active().CreateObject("a");
        SceneObject b = host.Active().CreateObject("b");
        host.RunFrames(1);
        TweenSystem tweens = host.Engine.Tweens;
        var done = new List<string>();
        Tween chained = default;
        tweens.MoveLocalX(a, 5f, 2f).OnComplete(() =>
        {
            done.Add("a.x");

            // A tween begun by a completion step is not finished with its group.
            chained = tweens.MoveLocalZ(a, 9f, 2f);
        });
        tweens.MoveLocalY(a, 4f, 2f).OnComplete(() => done.Add("a.y"));
        Tween paused = tweens.MoveLocalZ(a, 7f, 2f).OnComplete(() => done.Add("a.z"));
        paused.Pause();
        tweens.MoveLocalX(b, 3f, 2f).SetId(7).OnComplete(() => done.Add("b.x"));
        tweens.MoveLocalY(b, 3f, 2f).OnComplete(() => done.Add("b.y"));
        host.RunFrames(2);

        // The count covers the X and Y tweens: the paused Z tween is passed over, and so is the
        // one begun by the "a.x" step.
        Assert.Equal(2, tweens.CompleteAll(a));
        Assert.Equal(["a.x", "a.y"], done);
        // Barely two frames of a 2 s tween have run, so these values come from the jump to the
        // end.
        Assert.Equal((5f, 4f), (a.LocalPosition.X, a.LocalPosition.Y));
        Assert.True(chained.IsRunning);
        Assert.Equal(WorkState.Paused, paused.State);

        Assert.Equal(1, tweens.Complete(7));
        // The tween with id 7 is already finished, so a second call finds nothing and its
        // completion step does not repeat.
        Assert.Equal(0, tweens.Complete(7));
        Assert.Equal(["a.x", "a.y", "b.x"], done);
        Assert.Equal(3f, b.LocalPosition.X);
        Assert.True(tweens.IsTweening(b));
        // Long enough for b's Y tween to end by itself; "a.z" stays out of the list because its
        // tween is still paused.
        host.RunSeconds(2.5f);
        Assert.Equal(["a.x", "a.y", "b.x", "b.y"], done);
    }
}
