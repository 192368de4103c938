namespace Pullshot.Platform.Services;

/// <summary>What the machine offers for vibration; the desktop maps it to a gamepad or to nothing.</summary>
public interface IVibrationDevice
{
    void Vibrate(long milliseconds);
}

/// <summary>Device vibration as a service: every request is recorded, then handed to the device if there is one.</summary>
public sealed class Vibration
{
    /// <summary>Most requests kept in <see cref="Requests"/>; beyond it the oldest half is dropped, so a long session stays bounded.</summary>
    public const int RecordLimit = 256;

    // Made at its full size: recording a request never grows it in a frame.
    private readonly List<long> requests = new(RecordLimit);

    public IVibrationDevice? Device { get; set; }

    public IReadOnlyList<long> Requests => requests;

    public event Action<long>? Requested;

    public void Vibrate(long milliseconds)
    {
        if (requests.Count >= RecordLimit)
        {
            requests.RemoveRange(0, RecordLimit / 2);
        }

        requests.Add(milliseconds);
        Requested?.Invoke(milliseconds);
        Device?.Vibrate(milliseconds);
    }
}
