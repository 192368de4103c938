namespace Pullshot.Platform.UI;

/// <summary>A clickable element: a release of the pointer over it, while it is shown and interactable, runs its operation.</summary>
public sealed class UIButton : UIElement
{
    public bool Interactable { get; set; } = true;

    /// <summary>Name of the bound operation (for scripts and traces), e.g. "Retry".</summary>
    public string OperationName { get; set; } = string.Empty;

    public Action? OnClick { get; set; }

    public void Click()
    {
        if (Interactable)
        {
            OnClick?.Invoke();
        }
    }
}
