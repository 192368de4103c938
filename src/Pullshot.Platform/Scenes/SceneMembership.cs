namespace Pullshot.Platform.Scenes;

/// <summary>
/// Joins and leaves of the scenes' step lists, journalled and applied at one point of the frame (before
/// each start pass). Until then a component's step-list entry stays where it was, so one that leaves
/// a scene and comes back in the same frame keeps its single entry, and one that leaves is skipped
/// by the loops (they test <see cref="Component.RegisteredIn"/>). Finding components reads the
/// journal too, so a component is found in the scene it is in now, once.
/// </summary>
internal sealed class SceneMembership
{
    private readonly List<Component> changed = new(64);
    private readonly List<Scene> shrunk = new(4);

    public IReadOnlyList<Component> Changed => changed;

    /// <summary>The component's scene changed (it joined, left or moved); its lists follow at the next <see cref="Apply"/>.</summary>
    public void Note(Component c)
    {
        if (!c.Journalled)
        {
            c.Journalled = true;
            changed.Add(c);
        }
    }

    /// <summary>Puts every noted component into the lists of the scene it is in now, and out of the lists of the one it left.</summary>
    public void Apply()
    {
        if (changed.Count == 0)
        {
            return;
        }

        for (int i = 0; i < changed.Count; i++)
        {
            Component c = changed[i];
            c.Journalled = false;
            Scene? from = c.ListedIn;
            Scene? to = c.RegisteredIn;
            if (from == to)
            {
                continue;
            }

            if (from is not null)
            {
                c.ListedIn = null;
                if (!shrunk.Contains(from))
                {
                    shrunk.Add(from);
                }
            }

            if (to is not null)
            {
                to.List(c);
            }
        }

        changed.Clear();
        for (int i = 0; i < shrunk.Count; i++)
        {
            shrunk[i].DropUnlisted();
        }

        shrunk.Clear();
    }
}
