namespace Pullshot.Platform.Tests.Physics;

/// <summary>
/// The test assembly's entry point: `dotnet Pullshot.Platform.Tests.dll posehash` prints the scenario's pose
/// hash, so a test can compare runs in separate processes. The test host never calls it.
/// </summary>
internal static class PoseHashProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "posehash")
        {
            Console.WriteLine(PoseHashScenario.Run());
            return 0;
        }

        Console.Error.WriteLine("usage: Pullshot.Platform.Tests posehash");
        return 2;
    }
}
