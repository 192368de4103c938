using System.Globalization;
using System.Reflection;
using Pullshot.Game.Flow;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tools;

/// <summary>
/// Watches the HUD handed to <see cref="Watch"/> (at every scene switch) for the trace: every text of <see cref="UIManager"/> and
/// the active state of every object it refers to, named after its field ("balls[2]" for list
/// entries). Each poll compares with the last values and allocates nothing when nothing changed.
/// </summary>
public sealed class HudWatcher
{
    private readonly TraceWriter trace;
    private readonly List<(string Element, UIText Text)> texts = [];
    private readonly List<string?> lastTexts = [];
    private readonly List<(string Element, SceneObject Obj)> objects = [];
    private readonly List<bool> lastActive = [];
    private UIManager? watched;

    public HudWatcher(TraceWriter trace)
    {
        this.trace = trace;
    }

    /// <summary>Compares the HUD with the last poll and writes "text", "shown" and "hidden" events for what changed.</summary>
    public void Poll()
    {
        if (texts.Count == 0 || watched is { IsDestroyed: true })
        {
            return;
        }

        for (int i = 0; i < texts.Count; i++)
        {
            string now = texts[i].Text.Text;
            if (!string.Equals(now, lastTexts[i], StringComparison.Ordinal))
            {
                lastTexts[i] = now;
                trace.Event("text", "element", texts[i].Element, "value", now);
            }
        }

        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i].Obj;
            bool now = !o.IsDestroyed && o.ActiveSelf;
            if (now != lastActive[i])
            {
                lastActive[i] = now;
                trace.Event(now ? "shown" : "hidden", "element", objects[i].Element);
            }
        }
    }

    /// <summary>
    /// Takes the HUD of a new scene as it was built, so the start steps' changes (the start screen
    /// shown) appear as events; every text is reported at the first poll.
    /// </summary>
    public void Watch(UIManager? ui)
    {
        watched = ui;
        texts.Clear();
        lastTexts.Clear();
        objects.Clear();
        lastActive.Clear();
        if (ui is null)
        {
            return;
        }

        foreach (FieldInfo f in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = f.GetValue(ui);
            switch (value)
            {
                case UIText t:
                    AddText(f.Name, t);
                    break;
                case SceneObject o:
                    AddObject(f.Name, o);
                    break;
                case UIButton b:
                    AddObject(f.Name, b.Object);
                    break;
                case IEnumerable<SceneObject> list:
                    AddAll(f.Name, list);
                    break;
                case ParticleEffect[] effects:
                    for (int i = 0; i < effects.Length; i++)
                    {
                        AddObject(Indexed(f.Name, i), effects[i].Object);
                    }

                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>Also watches <paramref name="text"/> as <paramref name="element"/>: a scene without the HUD (the sandbox) shows its own texts.</summary>
    public void WatchText(string element, UIText text) => AddText(element, text);

    private void AddAll(string name, IEnumerable<SceneObject> list)
    {
        int i = 0;
        foreach (SceneObject o in list)
        {
            AddObject(Indexed(name, i), o);
            i++;
        }
    }

    private void AddText(string name, UIText t)
    {
        texts.Add((name, t));
        lastTexts.Add(null);
        AddObject(name, t.Object);
    }

    private void AddObject(string name, SceneObject o)
    {
        objects.Add((name, o));
        lastActive.Add(!o.IsDestroyed && o.ActiveSelf);
    }

    private static string Indexed(string name, int i) => name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
}
