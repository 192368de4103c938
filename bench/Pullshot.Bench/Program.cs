/*
 * Runs the benchmark named by the first argument, passes it the remaining arguments, and returns
 * its result as the process exit code.
 */
namespace Pullshot.Bench;

/// <summary>Benchmarks by name: <c>dotnet run -c Release --project bench/Pullshot.Bench -- loop</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        // The name is cut off, so `render 200` reaches RenderBench as one argument, which it reads
        // as the frame count.
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (which)
        {
            case "all":
                return AllBench.Run(rest);
            case "loop":
                return LoopBench.Run(rest);
            case "physics":
                return PhysicsBench.Run(rest);
            case "physics-one":
                return PhysicsBench.RunOne(rest);
            case "physics-threads":
                Row.Print(PhysicsBench.ThreadRows().ToList(), Console.Out);
                return 0;
            case "render":
                return RenderBench.Run(rest);
            case "play":
                return PlayBench.Run(rest);
            case "hitch":
                return HitchBench.Run(rest);
            case "headless":
                return HeadlessBench.Run(rest);
            case "startup":
                return StartupBench.Run(rest);
            // StartupBench.Measure launches this same program under this name as a cold child
            // process and parses the first-frame line it prints, so the name must match the one in
            // FirstFrameOfSelf.
            case "startup-bare":
                return StartupBench.Bare();
            case "crowd":
                return CrowdBench.Run(rest);
            case "sound":
                return SoundBench.Run();
            case "idle":
                return IdleBench.Run(rest);
            case "idle-bare":
                return IdleBench.Bare();
            case "crowd-one":
                return CrowdBench.RunOne(rest);
            // Matching is exact and case-sensitive: `Loop` lands here, as does a run without
            // arguments. Exit code 2 isn't unique to this case, since RenderBench also returns it
            // when the gameplay scene fails to load.
            default:
                Console.Error.WriteLine("usage: Pullshot.Bench <benchmark> [options]; benchmarks: all [--json FILE], loop, physics, render, play, hitch [--load N] [LEVEL ...], crowd, sound, startup, headless, idle [runs]");
                return 2;
        }
    }
}
