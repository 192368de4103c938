namespace Pullshot.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log: lines go to every sink (console, a file, a capture list for tests) and to listeners.</summary>
public sealed class Log : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> captured = [];
    private StreamWriter? file;

    /// <summary>Raised for every line, after the sinks wrote it.</summary>
    public event Action<LogLevel, string>? Written;

    public bool WriteToConsole { get; set; }

    public bool Capture { get; set; }

    /// <summary>Most lines kept in <see cref="Captured"/>; beyond it the oldest half is dropped, so a long run with capture on stays bounded.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    public string? FilePath { get; private set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Captured => captured;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    /// <summary>Appends lines to <paramref name="path"/>; a folder that cannot be written leaves the log without a file, with a warning.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"log file '{path}' cannot be written ({ex.Message}); logging to the console only");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }

        if (Capture)
        {
            if (captured.Count >= CaptureLimit)
            {
                captured.RemoveRange(0, Math.Max(1, captured.Count / 2));
            }

            captured.Add((level, text));
        }

        if (WriteToConsole || file is not null)
        {
            string line = level switch
            {
                LogLevel.Warning => "warning: " + text,
                LogLevel.Error => "error: " + text,
                _ => text,
            };
            if (WriteToConsole)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            file?.WriteLine(line);
        }

        Written?.Invoke(level, text);
    }

    public bool Contains(string text)
    {
        foreach ((LogLevel _, string t) in captured)
        {
            if (t.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
