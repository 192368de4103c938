
namespace Pullshot.Game.Levels;

/// <summary>A level file that cannot be used; the message names the file, the line when known, and the field at fault.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string file, string field, string problem)
        : this(file, field, problem, file, 0)
    {
    }

    private LevelDataException(string file, string field, string problem, string shownFile, int line)
        : base($"level file '{shownFile}'{(line > 0 ? $", line {line}" : string.Empty)}: field '{field}' {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
        Line = line;
    }

    public LevelDataException()
    {
        File = string.Empty;
        Field = string.Empty;
        Problem = string.Empty;
    }

    public LevelDataException(string message)
        : base(message)
    {
        File = string.Empty;
        Field = string.Empty;
        Problem = message;
    }

    public LevelDataException(string message, Exception inner)
        : base(message, inner)
    {
        File = string.Empty;
        Field = string.Empty;
        Problem = message;
    }

    /// <summary>The file's name as the loader was given it.</summary>
    public string File { get; }

    public string Field { get; }

    /// <summary>What is wrong with the field and what it should be, without the file and field.</summary>
    public string Problem { get; }

    /// <summary>The 1-based line of the field in the file, or 0 when not known.</summary>
    public int Line { get; }

    /// <summary>The same fault, its message naming <paramref name="shownFile"/> (a full path, say) and the line.</summary>
    public LevelDataException At(string shownFile, int line) => new(File, Field, Problem, shownFile, line);
}
