namespace Pullshot.Platform.Services;

/// <summary>What the machine offers for vibration; the desktop maps it to a gamepad or to nothing.</summary>
public interface IVibrationDevice
{
    void Vibrate(long milliseconds);
}

/// <summary>Device vibration as a service: every request is recorded, then handed to the device if there is one.</summary>
public sealed class Vibration
{
    private readonly List<long> requests = [];

    public IVibrationDevice? Device { get; set; }

    public IReadOnlyList<long> Requests => requests;

    public event Action<long>? Requested;

    public void Vibrate(long milliseconds)
    {
        requests.Add(milliseconds);
        Requested?.Invoke(milliseconds);
        Device?.Vibrate(milliseconds);
    }
}
