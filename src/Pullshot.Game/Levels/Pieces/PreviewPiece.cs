using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Levels.Pieces;

/// <summary>
/// "reflectionPreview": a line showing where a straight shot from the piece, along its forward
/// direction (+z turned by its "rotation"), would go: off each "wall" like light off a mirror, up to
/// "reflections" casts (3) and "maxLength" world units in all (25). It draws into the relay line, so a
/// level with a preview should have no relay launcher or cannon.
/// </summary>
internal static class PreviewPiece
{
    public static SceneObject Build(PieceContext ctx, PieceData data)
    {
        int reflections = data.Int("reflections", 3);
        if (reflections is < 0 or > 32)
        {
            throw data.Error("reflections", "must be from 0 to 32");
        }

        float maxLength = CourseParts.Positive(data, "maxLength", 25f);
        SceneObject root = CourseParts.Root(ctx, data);
        RaycastReflection preview = root.AddComponent<RaycastReflection>();
        preview.reflections = reflections;
        preview.maxLength = maxLength;
        return root;
    }
}
