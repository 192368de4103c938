/*
 * Hands the command line to AppCommand.Run and returns its result as the exit code.
 */
using Pullshot.Desktop.Cli;

namespace Pullshot.Desktop;

internal static class Program
{
    private static int Main(string[] args) => AppCommand.Run(args);
}
