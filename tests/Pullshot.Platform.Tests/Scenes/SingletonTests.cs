using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Scenes;

/// <summary>A component reached by a static name belongs to its engine: others never see it, and it goes with its object.</summary>
public sealed class SingletonTests
{
    private sealed class Keeper : Component
    {
        public static Keeper? instance
        {
            get => Singleton<Keeper>.Current;
            set => Singleton<Keeper>.Set(value);
        }

        /// <summary>What the static name gave during this engine's last frame.</summary>
        public Keeper? SeenInFrame { get; private set; }

        protected internal override void OnCreate() => instance = this;

        protected internal override void OnUpdate() => SeenInFrame = instance;
    }

    [Fact]
    public void Two_engines_on_one_thread_each_see_their_own_in_their_frames_and_it_goes_with_its_object()
    {
        using HeadlessHost a = TestScenes.Host(static s => s.CreateObject("A").AddComponent<Keeper>());
        using HeadlessHost b = TestScenes.Host(static s => s.CreateObject("B").AddComponent<Keeper>());
        Keeper ka = Singleton<Keeper>.In(a.Engine)!;
        Keeper kb = Singleton<Keeper>.In(b.Engine)!;
        Assert.NotSame(ka, kb);

        a.RunFrames(1);
        b.RunFrames(1);
        Assert.Same(ka, ka.SeenInFrame);
        Assert.Same(kb, kb.SeenInFrame);
        // Between frames the static name gives the last engine that ran here.
        Assert.Same(kb, Keeper.instance);

        a.Engine.Destroy(ka.Object);
        a.RunFrames(1);
        Assert.Null(Singleton<Keeper>.In(a.Engine));
        Assert.Same(kb, Singleton<Keeper>.In(b.Engine));

        // A new scene's one replaces the unloaded one's.
        a.Engine.Scenes.LoadNow("Test");
        Assert.NotNull(Singleton<Keeper>.In(a.Engine));
        b.Engine.Scenes.LoadNow("Test");
        Assert.NotSame(kb, Singleton<Keeper>.In(b.Engine));
    }

    [Fact]
    public void Engines_on_threads_of_their_own_never_see_each_other_s()
    {
        const int engines = 8;
        var mismatches = new int[engines];
        Parallel.For(0, engines, new ParallelOptions { MaxDegreeOfParallelism = engines }, i =>
        {
            using HeadlessHost host = TestScenes.Host(static s => s.CreateObject("K").AddComponent<Keeper>());
            for (int round = 0; round < 20; round++)
            {
                host.Engine.Scenes.LoadNow("Test");
                host.RunFrames(3);
                Keeper mine = Singleton<Keeper>.In(host.Engine)!;
                mismatches[i] += ReferenceEquals(mine.SeenInFrame, mine) && ReferenceEquals(mine.Object.Scene!.Engine, host.Engine) ? 0 : 1;
            }
        });

        Assert.All(mismatches, static m => Assert.Equal(0, m));
    }
}
