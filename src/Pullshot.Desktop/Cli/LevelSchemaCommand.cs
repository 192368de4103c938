using System.CommandLine;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Cli;

/// <summary>The <c>level-schema</c> verb: prints the JSON Schema of level files (docs/level.schema.json is its output).</summary>
internal static class LevelSchemaCommand
{
    public static Command Build()
    {
        var command = new Command("level-schema", "Print the JSON Schema of level files, made from the loader's own field table");
        command.SetAction(_ =>
        {
            using Stream stdout = Console.OpenStandardOutput();
            byte[] text = System.Text.Encoding.UTF8.GetBytes(LevelSchema.Write());
            stdout.Write(text);
            return 0;
        });
        return command;
    }
}
