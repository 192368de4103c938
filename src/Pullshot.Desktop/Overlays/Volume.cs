namespace Pullshot.Desktop.Overlays;

/// <summary>A loudness the player sets in the pause menu, from 0 to 1 in tenths.</summary>
internal sealed class Volume
{
    public float Value { get; private set; } = 1f;

    /// <summary>Raised with the new value each time it changes.</summary>
    public event Action<float>? Changed;

    public void Set(float value)
    {
        value = Math.Clamp(MathF.Round(value * 10f) / 10f, 0f, 1f);
        if (value == Value)
        {
            return;
        }

        Value = value;
        Changed?.Invoke(value);
    }

    public void Up() => Set(Value + 0.1f);

    public void Down() => Set(Value - 0.1f);
}
