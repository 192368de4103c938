using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Content;

/// <summary>
/// The pair of hands that hold the marble: palm, four fingers of two joints, a thumb and a sleeve,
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
    /// palm faces +x, the right hand's (mirrored) faces −x.
    /// </summary>
    private static SceneObject BuildHand(SceneObject parent, string name, GameLook look, bool mirror)
    {
        float side = mirror ? -1f : 1f;
        var hand = new SceneObject(name);
        hand.SetParent(parent, false);

        // The model undoes the rig's turn and scale, so the hand faces down the course at its own size.
        var model = new SceneObject("Model");
        model.SetParent(hand, false);
        model.LocalEulerAngles = new Vector3(0f, -RigYaw, 0f);
        model.LocalScale = new Vector3(HandScale / RigScale);

        // The forearm runs back and down from the wrist, out of the bottom of the view.
        Part(model, "Sleeve", new Vector3(0f, -0.12f, -0.36f), new Vector3(62f, 0f, 0f), Mesh.Cylinder(0.27f, 0.36f), look.Sleeve);
        Part(model, "Cuff", new Vector3(0f, -0.04f, -0.2f), new Vector3(62f, 0f, 0f), Mesh.Cylinder(0.29f, 0.06f), look.Track);
        SceneObject palm = Part(model, "Palm", Vector3.Zero, Vector3.Zero, Mesh.Box(new Vector3(0.13f, 0.34f, 0.4f)), look.Skin);
        Part(palm, "Heel", new Vector3(0f, -0.05f, -0.14f), Vector3.Zero, Mesh.Sphere(0.2f), look.Skin);

        for (int i = 0; i < 4; i++)
        {
            float y = 0.13f - (i * 0.087f);
            float length = i is 1 or 2 ? 0.2f : 0.17f;
            SceneObject finger = Joint(palm, "Finger" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0.01f * side, y, 0.2f));
            Part(finger, "Base", new Vector3(0f, 0f, length / 2f), Vector3.Zero, Mesh.Box(new Vector3(0.075f, 0.075f, length)), look.Skin);
            SceneObject tip = Joint(finger, "Tip", new Vector3(0f, 0f, length));
            Part(tip, "Segment", new Vector3(0f, 0f, 0.07f), Vector3.Zero, Mesh.Box(new Vector3(0.07f, 0.07f, 0.14f)), look.Skin);
            Part(tip, "Nail", new Vector3(-0.03f * side, 0f, 0.12f), Vector3.Zero, Mesh.Box(new Vector3(0.02f, 0.055f, 0.05f)), look.Track);
        }

        SceneObject thumb = Joint(palm, "Thumb", new Vector3(0.08f * side, 0.12f, -0.02f));
        thumb.LocalEulerAngles = new Vector3(-20f, 35f * side, 0f);
        Part(thumb, "Base", new Vector3(0f, 0f, 0.09f), Vector3.Zero, Mesh.Box(new Vector3(0.085f, 0.085f, 0.18f)), look.Skin);
        SceneObject thumbTip = Joint(thumb, "Tip", new Vector3(0f, 0f, 0.18f));
        Part(thumbTip, "Segment", new Vector3(0f, 0f, 0.06f), Vector3.Zero, Mesh.Box(new Vector3(0.08f, 0.08f, 0.13f)), look.Skin);
        Part(thumbTip, "Nail", new Vector3(0f, 0.035f, 0.09f), Vector3.Zero, Mesh.Box(new Vector3(0.055f, 0.02f, 0.05f)), look.Track);

        AnimationPlayer player = hand.AddComponent<AnimationPlayer>();
        player.DefaultBlendTime = 0.12f;
        foreach (AnimationClip clip in Clips(side))
        {
            player.AddClip(clip);
        }

        // The hand starts its own clip when it becomes active.
        hand.AddComponent<Presentation.hand>();

        return hand;
    }

    /// <summary>Finger curls (degrees about the knuckle) and thumb turns that make each clip read at a glance.</summary>
    private static IEnumerable<AnimationClip> Clips(float side)
    {
        // Idle: relaxed, slightly bent fingers.
        yield return Curl("Idle", side, 0.25f, knuckle: 15f, tip: 20f, thumb: 0f, loop: false);
        // Take 002: the pinch that holds the marble.
        yield return Curl("Take 002", side, 0.2f, knuckle: 55f, tip: 60f, thumb: 25f, loop: false);
        // Take 001: the hand's own opening clip (started as the hand appears) and the strongest pull:
        // a firm hold whose fingers stay clear of the marble.
        yield return Curl("Take 001", side, 0.15f, knuckle: 40f, tip: 45f, thumb: 15f, loop: false);
        // Take 0008: loose grip at light pull.
        yield return Curl("Take 0008", side, 0.2f, knuckle: 25f, tip: 30f, thumb: 8f, loop: false);
        // Take 0009: medium pull.
        yield return Curl("Take 0009", side, 0.2f, knuckle: 32f, tip: 38f, thumb: 12f, loop: false);
        // Take 00202: easing off, the grip loosens.
        yield return Curl("Take 00202", side, 0.2f, knuckle: 30f, tip: 35f, thumb: 10f, loop: false);
        // Take 00203: the release flick, fingers spread open.
        yield return Curl("Take 00203", side, 0.15f, knuckle: -10f, tip: 0f, thumb: -15f, loop: false);
    }

    private static AnimationClip Curl(string name, float side, float duration, float knuckle, float tip, float thumb, bool loop)
    {
        var clip = new AnimationClip(name, loop);
        for (int i = 0; i < 4; i++)
        {
            string finger = "Model/Palm/Finger" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            float spread = (i - 1.5f) * 0.12f;
            float k = knuckle * (1f + spread);
            clip.Rotation(finger, duration, new Vector3(0f, k * side, 0f));
            clip.Rotation(finger + "/Tip", duration, new Vector3(0f, tip * side, 0f));
        }

        clip.Rotation("Model/Palm/Thumb", duration, new Vector3(-20f, (35f + thumb) * side, 0f));
        return clip;
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.LocalPosition = position;
        return o;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3 euler, Mesh mesh, Material material)
    {
        SceneObject o = Joint(parent, name, position);
        o.LocalEulerAngles = euler;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}
