using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Animation;

/// <summary>
/// Plays named clips of keyframed local poses on its object's parts. <see cref="Play(string)"/> turns
/// to a clip over <see cref="DefaultBlendTime"/> seconds (0 snaps); a clip that does not loop holds its
/// last pose, or turns back to <see cref="IdleClip"/> when <see cref="ReturnToIdle"/> is set. Time
/// advances in the per-frame step. A clip name the player does not have is logged once and ignored.
/// Clips should animate the parts below the object; posing the object itself is left to game code.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private List<AnimationClip> clips = [];
    private List<SceneObject?[]?> bindings = [];
    private List<(SceneObject Part, Vector3 Position, Quaternion Rotation)> restPose = [];
    private HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private SceneObject?[]? currentTargets;
    private Vector3[] fromPositions = [];
    private Quaternion[] fromRotations = [];
    private float blendTime;
    private float blendElapsed;
    private bool applyPending;

    public string? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip (not wrapped for looping clips).</summary>
    public float CurrentTime { get; private set; }

    /// <summary>Whether the current clip is still running (a looping clip always is).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds to turn from the pose shown to a newly played clip; 0 snaps.</summary>
    public float DefaultBlendTime { get; set; } = 0.1f;

    /// <summary>Playback rate; 1 is normal speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip a finished clip turns back to when <see cref="ReturnToIdle"/> is set.</summary>
    public string IdleClip { get; set; } = "Idle";

    public bool ReturnToIdle { get; set; }

    /// <summary>A clip to play in the start step, or null.</summary>
    public string? PlayOnStart { get; set; }

    public IReadOnlyList<AnimationClip> Clips => clips;

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name == clip.Name)
            {
                clips[i] = clip;
                bindings[i] = null;
                return this;
            }
        }

        clips.Add(clip);
        bindings.Add(null);
        return this;
    }

    public bool HasClip(string clipName) => IndexOf(clipName) >= 0;

    public bool IsPlayingClip(string clipName) => IsPlaying && CurrentClip == clipName;

    /// <summary>Plays <paramref name="clipName"/> from its start, blending over <see cref="DefaultBlendTime"/>.</summary>
    public void Play(string clipName) => Play(clipName, DefaultBlendTime);

    /// <summary>Plays <paramref name="clipName"/> from its start, turning to it over <paramref name="blendSeconds"/> (0 snaps).</summary>
    public void Play(string clipName, float blendSeconds)
    {
        int index = IndexOf(clipName);
        if (index < 0)
        {
            if (reportedMissing.Add(clipName) && OwnerOrNull?.Scene is not null)
            {
                Engine.Log.Warning($"animation clip '{clipName}' is not on '{Object.Name}'; ignored");
            }

            return;
        }

        AnimationClip clip = clips[index];
        SceneObject?[] targets = Bind(index);
        if (fromPositions.Length < targets.Length)
        {
            fromPositions = new Vector3[targets.Length];
            fromRotations = new Quaternion[targets.Length];
        }

        for (int i = 0; i < targets.Length; i++)
        {
            SceneObject? part = targets[i];
            if (part is not null)
            {
                fromPositions[i] = part.LocalPosition;
                fromRotations[i] = part.LocalRotation;
            }
        }

        current = clip;
        currentTargets = targets;
        CurrentClip = clip.Name;
        CurrentTime = 0f;
        IsPlaying = true;
        blendTime = MathF.Max(0f, blendSeconds);
        blendElapsed = 0f;
        applyPending = true;
    }

    /// <summary>Freezes the pose shown; nothing advances until the next Play.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and puts every animated part back at the pose it had when the player was created.</summary>
    public void ShowRestPose()
    {
        IsPlaying = false;
        applyPending = false;
        for (int i = 0; i < restPose.Count; i++)
        {
            (SceneObject part, Vector3 position, Quaternion rotation) = restPose[i];
            part.SetLocalPose(position, rotation);
        }
    }

    protected internal override void OnCreate()
    {
        int most = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            most = Math.Max(most, Bind(i).Length);
        }

        // The blend's start poses, sized for the longest clip now, so the first Play in play allocates nothing.
        if (fromPositions.Length < most)
        {
            fromPositions = new Vector3[most];
            fromRotations = new Quaternion[most];
        }
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart is not null)
        {
            Play(PlayOnStart, 0f);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        // The cloner points the parts, bindings and rest pose at the copy's own objects; a copy starts still.
        reportedMissing = new HashSet<string>(StringComparer.Ordinal);
        current = null;
        currentTargets = null;
        CurrentClip = null;
        IsPlaying = false;
    }

    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the current clip on by <paramref name="dt"/> seconds and poses the parts (the per-frame step does this).</summary>
    public void Advance(float dt)
    {
        if (current is null || currentTargets is null || (!IsPlaying && !applyPending))
        {
            return;
        }

        applyPending = false;
        if (IsPlaying)
        {
            CurrentTime += dt * Speed;
            blendElapsed += dt;
        }

        float length = current.Length;
        float t = CurrentTime;
        bool finished = false;
        if (length <= 0f)
        {
            t = 0f;
            finished = !current.Loop;
        }
        else if (current.Loop)
        {
            t %= length;
        }
        else if (t >= length)
        {
            t = length;
            finished = true;
        }

        float w = blendTime <= 0f ? 1f : MathF.Min(1f, blendElapsed / blendTime);
        Pose(current, currentTargets, t, w);

        // The blend must finish even when the clip is shorter than it.
        if (finished && w >= 1f)
        {
            IsPlaying = false;
            if (ReturnToIdle && CurrentClip != IdleClip && HasClip(IdleClip))
            {
                Play(IdleClip);
            }
        }
    }

    private void Pose(AnimationClip clip, SceneObject?[] targets, float t, float w)
    {
        IReadOnlyList<AnimationTrack> tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            SceneObject? part = targets[i];
            if (part is null || part.IsDestroyed)
            {
                continue;
            }

            AnimationTrack track = tracks[i];
            Vector3 position = track.HasPosition ? track.SamplePosition(t) : part.LocalPosition;
            Quaternion rotation = track.HasRotation ? track.SampleRotation(t) : part.LocalRotation;
            if (w < 1f)
            {
                if (track.HasPosition)
                {
                    position = Vector3.Lerp(fromPositions[i], position, w);
                }

                if (track.HasRotation)
                {
                    rotation = Quaternion.Slerp(fromRotations[i], rotation, w);
                }
            }

            part.SetLocalPose(position, rotation);
        }
    }

    private int IndexOf(string clipName)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (string.Equals(clips[i].Name, clipName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private SceneObject?[] Bind(int clipIndex)
    {
        SceneObject?[]? targets = bindings[clipIndex];
        if (targets is not null)
        {
            return targets;
        }

        AnimationClip clip = clips[clipIndex];
        targets = new SceneObject?[clip.Tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            string path = clip.Tracks[i].Path;
            SceneObject? part = FindPart(Object, path);
            targets[i] = part;
            if (part is null)
            {
                if (OwnerOrNull?.Scene is not null)
                {
                    Engine.Log.Warning($"animation clip '{clip.Name}' on '{Object.Name}' animates '{path}', which is not there");
                }

                continue;
            }

            RememberRestPose(part);
        }

        bindings[clipIndex] = targets;
        return targets;
    }

    private void RememberRestPose(SceneObject part)
    {
        for (int i = 0; i < restPose.Count; i++)
        {
            if (restPose[i].Part == part)
            {
                return;
            }
        }

        restPose.Add((part, part.LocalPosition, part.LocalRotation));
    }

    /// <summary>The object at a path of child names below <paramref name="root"/>; "" is the root itself.</summary>
    public static SceneObject? FindPart(SceneObject root, string path)
    {
        if (path.Length == 0)
        {
            return root;
        }

        SceneObject? node = root;
        foreach (string name in path.Split('/'))
        {
            node = node.Find(name);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }
}
