using Pullshot.Platform.Hosting;

namespace Pullshot.Platform.Tests.Hosting;

/// <summary>The engine says which frame ended by switching in a scene, so hosts need no bookkeeping of their own.</summary>
public sealed class SceneSwitchReportTests
{
    [Fact]
    public void Only_the_frame_that_switched_in_a_scene_reports_it()
    {
        using HeadlessHost host = TestScenes.Host();
        host.Engine.Scenes.Register("Next", static _ => { });
        Assert.False(host.Engine.SceneSwitched);

        host.RunFrames(1);
        Assert.False(host.Engine.SceneSwitched);

        host.Engine.Scenes.Load("Next");
        host.RunFrames(1);
        Assert.True(host.Engine.SceneSwitched);
        host.RunFrames(1);
        Assert.False(host.Engine.SceneSwitched);

        // A host's load between frames is not a frame's.
        host.Engine.Scenes.LoadNow("Test");
        Assert.False(host.Engine.SceneSwitched);

        var op = host.Engine.Scenes.LoadInBackground("Next");
        Assert.True(host.TryRunUntil(() => host.Engine.SceneSwitched, 30));
        Assert.True(op.IsDone);
        Assert.Equal("Next", host.Engine.ActiveScene!.Name);
    }
}
