namespace Pullshot.Game.Content;

/// <summary>A level file that cannot be used; the message names the file and the field at fault.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string file, string field, string problem)
        : base($"level file '{file}': field '{field}' {problem}")
    {
        File = file;
        Field = field;
    }

    public LevelDataException()
    {
        File = string.Empty;
        Field = string.Empty;
    }

    public LevelDataException(string message)
        : base(message)
    {
        File = string.Empty;
        Field = string.Empty;
    }

    public LevelDataException(string message, Exception inner)
        : base(message, inner)
    {
        File = string.Empty;
        Field = string.Empty;
    }

    public string File { get; }

    public string Field { get; }
}
