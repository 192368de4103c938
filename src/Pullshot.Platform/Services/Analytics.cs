namespace Pullshot.Platform.Services;

/// <summary>
/// The analytics client: named events, sent once the client is ready. Events are kept in memory and,
/// with a data folder, appended to a local file; nothing leaves the machine.
/// </summary>
public sealed class Analytics
{
    private readonly List<string> sent = [];

    public bool IsReady { get; private set; }

    public string? FilePath { get; set; }

    public IReadOnlyList<string> Sent => sent;

    public event Action<string>? EventSent;

    /// <summary>The dependency check; it completes on a later frame on the main thread, through the callback.</summary>
    public void MarkReady() => IsReady = true;

    public void Send(string name)
    {
        sent.Add(name);
        if (FilePath is not null)
        {
            try
            {
                File.AppendAllText(FilePath, name + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Losing an analytics line must never stop the game.
                FilePath = null;
            }
        }

        EventSent?.Invoke(name);
    }
}
