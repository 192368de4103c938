namespace Pullshot.Platform.UI;

/// <summary>
/// A clickable element: a press that starts over it and a release over it, while it is shown and
/// interactable, runs its operation (the UI system does this each frame from the engine's input). It
/// draws nothing itself: give it an image and a text, on its own object or on child objects; a press on
/// those belongs to the button. A button that is not interactable still blocks the pointer.
/// </summary>
public sealed class UIButton : UIElement
{
    public UIButton()
    {
        BlocksPointer = true;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Name of the bound operation (for scripts and traces), e.g. "Retry".</summary>
    public string OperationName { get; set; } = string.Empty;

    public Action? OnClick { get; set; }

    /// <summary>Whether a press that started on this button is still held (the front end may darken it).</summary>
    public bool IsPressed { get; internal set; }

    public int ClickCount { get; private set; }

    /// <summary>Runs the bound operation, if the button is interactable.</summary>
    public void Click()
    {
        if (Interactable)
        {
            ClickCount++;
            OnClick?.Invoke();
        }
    }

    /// <summary>Binds <paramref name="operation"/> under <paramref name="name"/>.</summary>
    public void Bind(string name, Action operation)
    {
        OperationName = name;
        OnClick = operation;
    }
}
