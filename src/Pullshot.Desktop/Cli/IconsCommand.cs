/*
 * Runs the hidden icons verb by handing the folder to IconFiles.WriteAll and turning the outcome
 * into an exit code: 0 when it returns, 1 with a line on stderr for an I/O or access failure,
 * while other exceptions pass through.
 */
using System.CommandLine;
using Pullshot.Desktop.Identity;

namespace Pullshot.Desktop.Cli;

/// <summary>Hidden verb the pack script uses: writes the icon files into a folder.</summary>
internal static class IconsCommand
{
    public static Command Build()
    {
        var folder = new Argument<string>("folder") { Description = "Folder to write pullshot-N.png and pullshot.svg into" };
        var command = new Command("icons", "Write the game's icon as PNGs and an SVG") { Hidden = true };
        command.Arguments.Add(folder);
        command.SetAction(result =>
        {
            // The argument is required, so a missing folder is a parse error and this action does
            // not run.
            string dir = result.GetValue(folder)!;
            try
            {
                IconFiles.WriteAll(dir);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"pullshot: icons: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
