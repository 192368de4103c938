using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Content;

/// <summary>Everything a piece builder may need while a level is assembled.</summary>
public sealed class PieceContext
{
    private readonly Dictionary<string, SceneObject> named = new(StringComparer.Ordinal);

    public PieceContext(Scene scene, SceneObject levelRoot, LevelController level, GameLook look)
    {
        Scene = scene;
        LevelRoot = levelRoot;
        Level = level;
        Look = look;
    }

    public Scene Scene { get; }

    /// <summary>The level's root object; pieces are created under it.</summary>
    public SceneObject LevelRoot { get; }

    public LevelController Level { get; }

    /// <summary>Shared materials and colours, so every level looks of one piece.</summary>
    public GameLook Look { get; }

    public void Name(string name, SceneObject obj) => named[name] = obj;

    /// <summary>A piece or point named earlier in the same level file; a missing name is the field's fault.</summary>
    public SceneObject Named(PieceSpec spec, string field)
    {
        string name = spec.String(field);
        return named.TryGetValue(name, out SceneObject? o) ? o : throw spec.Error(field, $"names '{name}', which no earlier piece or point of this level has");
    }

    public bool TryGetNamed(string name, out SceneObject obj) => named.TryGetValue(name, out obj!);
}

/// <summary>Builds one kind of course piece from its spec, under the level root, and returns its root object.</summary>
public delegate SceneObject PieceBuilder(PieceContext context, PieceSpec spec);

/// <summary>The kinds of course piece a level file may use, by their "type" text.</summary>
public static class CoursePieces
{
    private static readonly Dictionary<string, PieceBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static void Register(string type, PieceBuilder builder)
    {
        lock (Gate)
        {
            Builders[type] = builder;
        }
    }

    public static bool TryGet(string type, out PieceBuilder builder)
    {
        lock (Gate)
        {
            return Builders.TryGetValue(type, out builder!);
        }
    }

    public static IReadOnlyCollection<string> Types
    {
        get
        {
            lock (Gate)
            {
                return [.. Builders.Keys];
            }
        }
    }
}
