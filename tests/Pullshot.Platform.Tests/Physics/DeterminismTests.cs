/*
 * Compares pose hashes of one physics course between runs that should agree to the last bit.
 * PoseHashScenario does the simulating; the tests vary only where it runs, in this process or a
 * new one, on one thread or several.
 */
using System.Diagnostics;

namespace Pullshot.Platform.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void The_same_course_gives_the_same_poses_in_separate_processes()
    {
        string inProcess = PoseHashScenario.Run();
        string first = RunInNewProcess();
        string second = RunInNewProcess();
        Assert.Equal(first, second);
        Assert.Equal(inProcess, first);
    }

    [Fact]
    public void Steps_on_every_core_give_the_same_poses_as_steps_on_one()
    {
        string single = PoseHashScenario.Run(threadsFrom: 0, out bool wasThreaded);
        Assert.False(wasThreaded);
        string threaded = PoseHashScenario.Run(threadsFrom: 1, out wasThreaded);
        // Without this check the test could pass by comparing two single-threaded runs.
        Assert.True(wasThreaded, "the steps were meant to use the worker threads");
        Assert.Equal(single, threaded);
    }

    private static string RunInNewProcess()
    {
        string dll = typeof(PoseHashProgram).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child runs this same test assembly, whose entry point, PoseHashProgram.Main, prints
        // the hash when given "posehash".
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("posehash");
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "pose hash run did not finish");
        Assert.True(p.ExitCode == 0, $"pose hash run failed ({p.ExitCode}): {error}");
        string hash = output.Trim();
        // Matches the scenario's "x16" format, so extra output from the child fails here and not
        // as a puzzling hash mismatch.
        Assert.Matches("^[0-9a-f]{16}$", hash);
        return hash;
    }
}
