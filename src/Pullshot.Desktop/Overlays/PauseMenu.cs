using System.Numerics;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Overlays;

/// <summary>
/// What Esc opens: the game stops (the engine pauses) and a panel offers its rows, one under the
/// other: Resume, the sound, Quit, and whatever else is added with <see cref="AddRow"/> or
/// <see cref="AddButton"/>. Esc again resumes. It lives in the scene kept across loads, which is all
/// that steps while the game is paused.
/// </summary>
internal sealed class PauseMenu : Component
{
    /// <summary>
    /// The panel is 10 units wide: 900 reference pixels of a 1250 × 2000 canvas fitted whole, so it
    /// takes 72 % of the window's width or 45 % of its height, whichever is less.
    /// </summary>
    public const float Unit = 90f;

    public static readonly Vector2 Reference = new(1250f, 2000f);

    /// <summary>A row's height; rows stand <see cref="RowGap"/> apart.</summary>
    public const float RowHeight = 1.6f * Unit;

    public const float RowGap = 0.5f * Unit;

    private const float RowsTop = 2.5f * Unit;
    private const float HintGap = 0.3f * Unit;
    private const float HintHeight = 0.8f * Unit;
    private const float BottomMargin = 1.1f * Unit;

    private readonly List<UIElement> rows = [];
    private SceneObject screen = null!;
    private UIImage panel = null!;
    private UIImage shadow = null!;
    private UIText hint = null!;

    public bool IsOpen { get; private set; }

    /// <summary>The line under the rows (which keys do what, or why there is no sound).</summary>
    public string Hint
    {
        get => hint.Text;
        set => hint.Text = value;
    }

    /// <summary>The rows in order, top first.</summary>
    public IReadOnlyList<UIElement> Rows => rows;

    /// <summary>Raised when the menu opens (true) or closes (false).</summary>
    public event Action<bool>? Toggled;

    /// <summary>Builds the closed menu on a canvas of its own, on top of every other.</summary>
    public static PauseMenu Build(SceneObject root, int sortOrder)
    {
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.SortOrder = sortOrder;
        PauseMenu menu = root.AddComponent<PauseMenu>();
        SceneObject screen = OverlayKit.Node(root, "Screen");
        // The shade takes every press, so nothing under the panel is reached while it is open.
        OverlayKit.Image(screen, "Shade", OverlayKit.Rgb(10, 16, 36, 150)).Stretch();
        UIImage shadow = OverlayKit.Image(screen, "Shadow", OverlayKit.Rgb(0, 0, 0, 60), 54f);
        UIImage panel = OverlayKit.Image(screen, "Panel", OverlayKit.Rgb(250, 250, 255, 245), 54f);
        UIText title = OverlayKit.Text(panel.Object, "Title", "Paused", 1.1f * Unit, OverlayKit.Rgb(40, 52, 90));
        OverlayKit.Top(title, 0.5f * Unit, new Vector2(10f * Unit, 1.4f * Unit));
        menu.hint = OverlayKit.Text(panel.Object, "Hint", "Esc to resume, M for sound", 0.45f * Unit, OverlayKit.Rgb(110, 118, 140));
        menu.screen = screen;
        menu.panel = panel;
        menu.shadow = shadow;
        screen.SetActive(false);
        menu.Layout();
        return menu;
    }

    /// <summary>
    /// Adds an empty row under the others, as wide as the buttons, for the caller to fill (a label and
    /// a slider, say); the panel grows to hold it.
    /// </summary>
    public UIElement AddRow(string name, float height = RowHeight)
    {
        UIElement row = OverlayKit.Node(panel.Object, name).AddComponent<UIElement>();
        row.Size = new Vector2(8f * Unit, height);
        rows.Add(row);
        Layout();
        return row;
    }

    /// <summary>Adds a button row: a coloured face with a white label, bound to <paramref name="operation"/> under <paramref name="name"/>.</summary>
    public UIButton AddButton(string name, string label, Vector4 colour, Action operation)
    {
        UIElement row = AddRow(name);
        UIImage face = row.Object.AddComponent<UIImage>();
        face.Color = colour;
        face.CornerRadius = 0.4f * Unit;
        UIButton button = row.Object.AddComponent<UIButton>();
        button.Bind(name, operation);
        UIText text = OverlayKit.Text(row.Object, "Label", label, 0.7f * Unit, OverlayKit.Rgb(255, 255, 255));
        text.Stretch();
        return button;
    }

    public void Open()
    {
        if (!IsOpen)
        {
            SetOpen(true);
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            SetOpen(false);
        }
    }

    public void Toggle() => SetOpen(!IsOpen);

    protected override void OnUpdate()
    {
        InputState input = Engine.Input;
        if (input.KeyPressed(Key.Escape) || input.PadPressed(PadButton.Start) || (IsOpen && input.PadPressed(PadButton.B)))
        {
            Toggle();
        }
    }

    protected override void OnDestroy()
    {
        // A menu that goes while open must not leave the game stopped.
        if (IsOpen)
        {
            Engine.Paused = false;
        }
    }

    private void SetOpen(bool open)
    {
        IsOpen = open;
        Engine.Paused = open;
        screen.SetActive(open);
        Toggled?.Invoke(open);
    }

    private void Layout()
    {
        float y = RowsTop;
        for (int i = 0; i < rows.Count; i++)
        {
            UIElement row = rows[i];
            OverlayKit.Top(row, y, row.Size);
            y += row.Size.Y + RowGap;
        }

        float rowsBottom = rows.Count > 0 ? y - RowGap : y;
        OverlayKit.Top(hint, rowsBottom + HintGap, new Vector2(10f * Unit, HintHeight));
        var size = new Vector2(10f * Unit, rowsBottom + HintGap + HintHeight + BottomMargin);
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.Size = size;
        panel.AnchoredPosition = Vector2.Zero;
        shadow.Anchor = new Vector2(0.5f, 0.5f);
        shadow.Size = size;
        shadow.AnchoredPosition = new Vector2(0f, -0.15f * Unit);
    }
}
