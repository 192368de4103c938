using Pullshot.Game.Flow;
using Pullshot.Game.Look;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels;

/// <summary>Everything a piece builder may need while a level is assembled.</summary>
public sealed class PieceContext
{
    private readonly Dictionary<string, SceneObject> named = new(StringComparer.Ordinal);

    public PieceContext(Scene scene, SceneObject levelRoot, LevelController level, GameLook look, CoursePieces pieces)
    {
        Pieces = pieces;
        Scene = scene;
        LevelRoot = levelRoot;
        Level = level;
        Look = look;
        Parent = levelRoot;
    }

    public Scene Scene { get; }

    /// <summary>The kinds of piece this level may use, nested pieces included.</summary>
    public CoursePieces Pieces { get; }

    /// <summary>The level's root object; pieces are created under it.</summary>
    public SceneObject LevelRoot { get; }

    /// <summary>Where the piece being built goes: the level root, or the group that holds it.</summary>
    public SceneObject Parent { get; set; }

    public LevelController Level { get; }

    /// <summary>Shared materials and colours, so every level looks of one piece.</summary>
    public GameLook Look { get; }

    public void Name(string name, SceneObject obj) => named[name] = obj;

    /// <summary>
    /// A new, empty root for the piece under <see cref="Parent"/>, named after the data. The loader
    /// places whatever root a builder returns at the data's pose (position, rotation, scale) afterwards,
    /// so builders build in the root's own frame and size their meshes from their parameters.
    /// </summary>
    public SceneObject CreateRoot(PieceData data) => Scene.CreateObject(data.Name ?? data.Type, Parent);

    /// <summary>A piece or point named earlier in the same level file; a missing name is the field's fault.</summary>
    public SceneObject Named(PieceData data, string field)
    {
        string name = data.String(field);
        if (named.TryGetValue(name, out SceneObject? o))
        {
            return o;
        }

        // A launcher aims at its target as it is built, so the order matters: say so rather than "no such name".
        if (LaterNames.Contains(name))
        {
            throw data.Error(field, $"names '{name}', a piece further down the list: a reference names a point or an earlier piece (a launcher aims as it is built), so move '{name}' above this piece or name a point");
        }

        throw data.Error(field, $"names '{name}', which no point or earlier piece of this level has{LevelFormat.DidYouMean(name, named.Keys)}");
    }

    /// <summary>The names of all the level's pieces, later ones included, for a clearer message on a forward reference.</summary>
    public HashSet<string> LaterNames { get; } = new(StringComparer.Ordinal);

    public bool TryGetNamed(string name, out SceneObject obj) => named.TryGetValue(name, out obj!);
}

/// <summary>
/// Builds one kind of course piece from its data, under <see cref="PieceContext.Parent"/> (start with
/// <see cref="PieceContext.CreateRoot"/>), and returns its root object. The loader then applies the
/// data's pose to that root and, when the data has a name, registers the root under it.
/// </summary>
public delegate SceneObject PieceBuilder(PieceContext context, PieceData data);

/// <summary>
/// The kinds of course piece a level file may use, by their "type" text. A scene gets its catalogue
/// through its options (<see cref="GameplaySceneOptions.Pieces"/>); there is no global one.
/// </summary>
public sealed class CoursePieces
{
    private readonly Dictionary<string, PieceBuilder> builders = new(StringComparer.Ordinal);

    /// <summary>The game's own pieces: the basic ones every course is made of and the course objects.</summary>
    public static CoursePieces Standard()
    {
        var pieces = new CoursePieces();
        BasicPieces.AddTo(pieces);
        CoursePieceBuilders.AddTo(pieces);
        return pieces;
    }

    public void Register(string type, PieceBuilder builder) => builders[type] = builder;

    public bool TryGet(string type, out PieceBuilder builder) => builders.TryGetValue(type, out builder!);

    public IReadOnlyCollection<string> Types => builders.Keys;
}
