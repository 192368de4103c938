/*
 * Pauses an engine that has a game scene and a kept menu object, then compares what moved with
 * what stood still. A Counter in each place records its update calls. Work is queued during the
 * pause (a timed call and a scene load) beside a tween that is already running, and it has to wait
 * until the engine resumes.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Hosting;

/// <summary>A paused engine: only the scene kept across loads steps; the game, its time and its queues wait.</summary>
public sealed class PausedEngineTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnLateUpdate() => LateUpdates++;
    }

    [Fact]
    public void While_paused_only_the_kept_scene_steps_and_game_time_timed_calls_tweens_and_loads_wait()
    {
        using HeadlessHost host = TestScenes.Host(static s => s.CreateObject("Game").AddComponent<Counter>());
        host.Engine.Scenes.Register("Next", static _ => { });
        Engine engine = host.Engine;
        var keptRoot = new SceneObject("Menu");
        engine.Scenes.KeepAcrossLoads(keptRoot);
        Counter menu = keptRoot.AddComponent<Counter>();
        Counter game = engine.ActiveScene!.FindComponent<Counter>()!;
        engine.Tweens.MoveLocalX(game.Object, 5f, 0.5f);
        host.RunFrames(1);

        engine.Paused = true;
        bool called = false;
        game.CallLater(() => called = true, 0.01f);
        engine.Scenes.Load("Next");
        (int updates, double time, long frames, float x) = (game.Updates, engine.Time.Time, engine.Time.FrameCount, game.Object.LocalPosition.X);
        host.RunFrames(30);
        Assert.Equal((updates, time, false, "Test", x), (game.Updates, engine.Time.Time, called, engine.ActiveScene!.Name, game.Object.LocalPosition.X));
        // One frame before the pause and 30 during it: the kept object missed none.
        Assert.Equal((31, 31), (menu.Updates, menu.LateUpdates));
        // Frames are still counted while game time stands still, so the frame count can't serve as
        // a measure of game time.
        Assert.Equal(frames + 30, engine.Time.FrameCount);
        Assert.True(engine.Time.UnscaledTime > time, "real time stood still too");

        engine.Paused = false;
        host.RunFrames(6);
        Assert.True(called);
        Assert.Equal("Next", engine.ActiveScene!.Name);
    }
}
