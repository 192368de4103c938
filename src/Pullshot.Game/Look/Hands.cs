using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Look;

/// <summary>
/// The pair of hands that hold the marble: palm, four fingers of three bones, a thumb, nails, a cuff and a sleeve,
/// each hand with an animation player and the clips the shot plays. The hands' parent sits so that
/// their rest poses frame the marble's spawn point (world z just under 1.2).
/// </summary>
public static class Hands
{
    /// <summary>
    /// The hands' parent. Turned and scaled so that the left hand's poses for the force bands carry
    /// it straight back with the marble (the pull moves it +0.68 in local x and −0.7 in local z while
    /// the marble goes 0.64 back in world z), starting just left of the marble's spawn point.
    /// </summary>
    public static readonly Vector3 RigPosition = new(0.376f, -0.003f, -0.156f);

    public const float RigYaw = 44f;

    public const float RigScale = 0.66f;

    /// <summary>Right hand's rest position under the rig, just right of the marble; its local z is what the shot resets.</summary>
    public static readonly Vector3 RightHandRest = new(-1.5f, 1.44f, GameController.RightHandRestZ);

    /// <summary>The hand models' size against the marble, in world terms.</summary>
    public const float HandScale = 1.3f;

    public static readonly string[] ClipNames = ["Take 001", "Take 002", "Take 0008", "Take 0009", "Take 00202", "Take 00203", "Idle"];

    public sealed record Rig(SceneObject Root, AnimationPlayer Left, AnimationPlayer Right);

    public static Rig Build(SceneObject parent, GameLook look)
    {
        var root = new SceneObject("PlayerHands");
        root.SetParent(parent, false);
        root.LocalPosition = RigPosition;
        root.LocalEulerAngles = new Vector3(0f, RigYaw, 0f);
        root.LocalScale = new Vector3(RigScale);

        SceneObject left = BuildHand(root, "LeftHand", look, mirror: false);
        left.LocalPosition = GameController.LeftHandRestPosition;
        left.LocalEulerAngles = GameController.LeftHandRestAngles;

        SceneObject right = BuildHand(root, "RightHand", look, mirror: true);
        right.LocalPosition = RightHandRest;

        AnimationPlayer l = left.GetComponent<AnimationPlayer>()!;
        AnimationPlayer r = right.GetComponent<AnimationPlayer>()!;
        return new Rig(root, l, r);
    }

    /// <summary>
    /// A hand with its fingers pointing forward (+z) and its palm facing the marble: the left hand's
    /// palm faces +x, the right hand's (mirrored) faces −x. Its flesh is the sculpted meshes of
    /// <see cref="HandShapes"/>, each bound to the bone the clips turn.
    /// </summary>
    private static SceneObject BuildHand(SceneObject parent, string name, GameLook look, bool mirror)
    {
        float side = mirror ? -1f : 1f;
        HandShapes.Set shapes = HandShapes.For(mirror);
        var hand = new SceneObject(name);
        hand.SetParent(parent, false);

        // The model undoes the rig's turn and scale, so the hand faces down the course at its own size.
        var model = new SceneObject("Model");
        model.SetParent(hand, false);
        model.LocalEulerAngles = ModelAngles;
        model.LocalScale = new Vector3(HandScale / RigScale);

        // The forearm runs back and down from the wrist, out of the bottom of the view.
        Part(model, "Sleeve", Vector3.Zero, Vector3.Zero, shapes.Sleeve, look.Sleeve);
        Part(model, "Cuff", Vector3.Zero, Vector3.Zero, shapes.Cuff, look.Cuff);
        SceneObject palm = Part(model, "Palm", Vector3.Zero, Vector3.Zero, shapes.Palm, look.Skin);

        for (int i = 0; i < 4; i++)
        {
            Vector3 at = HandShapes.FingerBase[i] * new Vector3(side, 1f, 1f);
            Vector3 lengths = HandShapes.FingerLengths[i];
            SceneObject finger = Part(palm, "Finger" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at, Vector3.Zero, shapes.Fingers[i][0], look.Skin);
            SceneObject middle = Part(finger, "Tip", new Vector3(0f, 0f, lengths.X), Vector3.Zero, shapes.Fingers[i][1], look.Skin);
            SceneObject end = Part(middle, "End", new Vector3(0f, 0f, lengths.Y), Vector3.Zero, shapes.Fingers[i][2], look.Skin);
            Part(end, "Nail", Vector3.Zero, Vector3.Zero, shapes.Nails[i], look.Nail);
        }

        SceneObject thumb = Part(palm, "Thumb", HandShapes.ThumbBase * new Vector3(side, 1f, 1f), Vector3.Zero, shapes.Thumb[0], look.Skin);
        thumb.LocalEulerAngles = ThumbRest(side, 0f);
        SceneObject thumbTip = Part(thumb, "Tip", new Vector3(0f, 0f, HandShapes.ThumbLengths.X), Vector3.Zero, shapes.Thumb[1], look.Skin);
        Part(thumbTip, "Nail", Vector3.Zero, Vector3.Zero, shapes.Nails[4], look.Nail);

        AnimationPlayer player = hand.AddComponent<AnimationPlayer>();
        player.DefaultBlendTime = 0.12f;
        foreach (AnimationClip clip in Clips(side, mirror))
        {
            player.AddClip(clip);
        }

        // The hand starts its own clip when it becomes active.
        hand.AddComponent<Presentation.hand>();

        return hand;
    }

    private static readonly Vector3 ModelAngles = new(0f, -RigYaw, 0f);

    private static Vector3 ThumbRest(float side, float turn) =>
        new(HandShapes.ThumbAngles.X, (HandShapes.ThumbAngles.Y + turn) * side, HandShapes.ThumbAngles.Z);

    /// <summary>
    /// Finger curls (degrees about the knuckle, the middle and the end joint) and thumb turns that make
    /// each clip read at a glance. The right hand steadies the marble: its clips also draw the whole
    /// hand back and tilt it a little as the pull grows (its rest is "Take 0008"'s pose).
    /// </summary>
    private static IEnumerable<AnimationClip> Clips(float side, bool steadying)
    {
        float pull = steadying ? 1f : 0f;
        // Idle: relaxed, slightly bent fingers.
        yield return Curl("Idle", side, 0.25f, knuckle: 12f, middle: 16f, end: 10f, thumb: 0f, draw: 0f);
        // Take 002: the pinch that holds the marble.
        yield return Curl("Take 002", side, 0.2f, knuckle: 32f, middle: 30f, end: 20f, thumb: 16f, draw: 0f);
        // Take 001: the hand's own opening clip (started as the hand appears) and the strongest pull:
        // a firm hold whose fingers stay clear of the marble.
        yield return Curl("Take 001", side, 0.15f, knuckle: 34f, middle: 32f, end: 22f, thumb: 14f, draw: 0.08f * pull);
        // Take 0008: loose grip at light pull, and the right hand's rest.
        yield return Curl("Take 0008", side, 0.2f, knuckle: 20f, middle: 22f, end: 14f, thumb: 6f, draw: 0f);
        // Take 0009: medium pull.
        yield return Curl("Take 0009", side, 0.2f, knuckle: 27f, middle: 27f, end: 18f, thumb: 10f, draw: 0.04f * pull);
        // Take 00202: easing off, the grip loosens.
        yield return Curl("Take 00202", side, 0.2f, knuckle: 24f, middle: 25f, end: 16f, thumb: 8f, draw: 0.02f * pull);
        // Take 00203: the release flick, fingers spread open.
        yield return Curl("Take 00203", side, 0.15f, knuckle: -8f, middle: 2f, end: 0f, thumb: -15f, draw: 0f);
    }

    private static AnimationClip Curl(string name, float side, float duration, float knuckle, float middle, float end, float thumb, float draw)
    {
        var clip = new AnimationClip(name, false);
        for (int i = 0; i < 4; i++)
        {
            string finger = "Model/Palm/Finger" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The lower fingers curl a little less, so they pass under the marble rather than into it.
            float spread = 1f - ((i - 1.5f) * 0.12f);
            clip.Rotation(finger, duration, new Vector3(0f, knuckle * spread * side, 0f));
            clip.Rotation(finger + "/Tip", duration, new Vector3(0f, middle * spread * side, 0f));
            clip.Rotation(finger + "/Tip/End", duration, new Vector3(0f, end * spread * side, 0f));
        }

        clip.Rotation("Model/Palm/Thumb", duration, ThumbRest(side, thumb));
        clip.Rotation("Model/Palm/Thumb/Tip", duration, new Vector3(0f, thumb * 0.8f * side, 0f));

        // Drawn back along the course (the model's −z, in the rig's turned frame) and tipped back a little.
        float yaw = -RigYaw * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw)) * (draw / RigScale);
        clip.Position("Model", duration, back);
        clip.Rotation("Model", duration, ModelAngles + new Vector3(-draw * 60f, 0f, 0f));
        return clip;
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.LocalPosition = position;
        return o;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3 euler, MeshGeometry shape, Material material)
    {
        SceneObject o = Joint(parent, name, position);
        o.LocalEulerAngles = euler;
        MeshRenderer r = o.AddComponent<MeshRenderer>();

        // Only the palm casts (blob and the sun's map): the fingers' own shadows are a few texels under
        // the hand, not worth drawing every bone once more a frame.
        r.CastsShadow = name is "Palm";
        r.Mesh = Mesh.FromGeometry(shape);
        r.Material = material;
        return o;
    }
}
