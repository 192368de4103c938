/*
 * Times a hand-written frame loop and returns its mean cost in microseconds per frame. One Loop is
 * warmed up and then timed, so its clock and the nodes' state carry on from the warm-up into the
 * measured frames. Each Node has the fields for every pattern, and its Kind picks which of them
 * advance. A frame runs in a fixed order: clock, fixed steps, spin and frame count, then timers,
 * routines and tweens, so later passes read or overwrite what earlier ones wrote.
 */
using System.Diagnostics;
using System.Numerics;
using Pullshot.Platform.Mathematics;

namespace Pullshot.Bench;

/// <summary>
/// The loop bench's scene written out by hand over plain objects: the same parents, the same fixed
/// steps (20 ms in 1/60 s frames), the same per-frame steps, the same routine, timed-call and tween
/// patterns as small state machines, with no engine in between. What the engine adds over this is
/// the cost of being general.
/// </summary>
internal static class LoopBaseline
{
    private const float FrameTime = 1f / 60f;
    private const float FixedTime = 0.02f;

    public static double MicrosecondsPerFrame(int count, int frames)
    {
        // The root is left out of the nodes array, so no pass steps it and it keeps its zero
        // position and identity rotation.
        var root = new Node(null);
        var nodes = new Node[count];
        for (int i = 0; i < count; i++)
        {
            // Parent and kind come from independent remainders: node 12 is a PingPong with no
            // parent, node 13 a PingPong under the root. Half of each ten get no pattern beyond
            // the spin.
            nodes[i] = new Node(i % 3 == 0 ? null : root) { Local = new Vector3(i, 0, 0), Kind = (i % 10) switch { 0 => Kind.Waiter, 1 => Kind.Repeater, 2 or 3 => Kind.PingPong, 4 => Kind.Physicsy, _ => Kind.None } };
        }

        // Warmed up as the engine's loop is: the tiering thread gets pauses to promote the frame's methods.
        var loop = new Loop(nodes);
        for (int round = 0; round < 5; round++)
        {
            loop.Run(2_000);
            Thread.Sleep(200);
        }

        var sw = Stopwatch.StartNew();
        loop.Run(frames);
        sw.Stop();
        return sw.Elapsed.TotalMicroseconds / frames;
    }

    private enum Kind
    {
        None,
        Waiter,
        Repeater,
        PingPong,
        Physicsy,
    }

    private sealed class Node(Node? parent)
    {
        public Node? Parent = parent;
        public Vector3 Local;
        public Quaternion Rotation = Quaternion.Identity;
        public Kind Kind;

        // Spinner.
        public float Angle;

        // Waiter: 0 waits for a time, 1 for the next frame, 2 for a condition.
        public int Frames;
        public int WaitStep;
        public float WaitUntil;

        // Repeater: two timed calls.
        public int Count;
        public float TickAt;
        /// <summary>
        /// Infinity means no call is pending, because the time comparison then fails without a
        /// separate flag.
        /// </summary>
        public float OtherAt = float.PositiveInfinity;

        // PingPong: 0 up, 1 turn, 2 down; each leg from its start to its end.
        public int Leg;
        public float LegStart;
        public Vector3 From;
        public Vector3 To;
        public Quaternion FromRotation;
        public Quaternion ToRotation;

        // Physicsy.
        public Vector3 Velocity = new(0, 1, 0);

        /// <summary>
        /// Worked out afresh on each read. Only the parent's own rotation is applied, which is
        /// enough while a parent has no parent itself, as with the root here.
        /// </summary>
        public Vector3 World => Parent is null ? Local : Parent.World + Vector3.Transform(Local, Parent.Rotation);
    }

    private sealed class Loop(Node[] nodes)
    {
        private float time;
        private float accumulator;
        private bool started;

        public void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Frame();
            }
        }

        private void Frame()
        {
            // Runs before the clock first advances, so the deadlines below are absolute times
            // counted from zero.
            if (!started)
            {
                started = true;
                foreach (Node n in nodes)
                {
                    n.WaitUntil = 0.1f;
                    n.TickAt = 0.05f;
                    StartLeg(n, 0);
                }
            }

            time += FrameTime;
            accumulator += FrameTime;
            // Six frames add up to 0.1 s, or five fixed steps: the first frame runs none and the
            // next five one each. The small tolerance lets the sixth frame's step run when
            // rounding leaves the sum just under 0.02.
            while (accumulator >= FixedTime - 1e-7f)
            {
                accumulator -= FixedTime;
                foreach (Node n in nodes)
                {
                    if (n.Kind == Kind.Physicsy)
                    {
                        // Damps before moving, so the move uses the new velocity: the first step
                        // divides 1 by 1.002 and then travels about 0.01996.
                        n.Velocity *= 1f / (1f + (0.1f * FixedTime));
                        n.Local += n.Velocity * FixedTime;
                    }
                }
            }

            foreach (Node n in nodes)
            {
                n.Angle += FrameTime * 90f;
                // Replaces Y outright, including what the fixed steps added this frame. A PingPong
                // on a moving leg writes its own Y afterwards, so the tween wins.
                n.Local.Y = MathF.Sin(n.Angle);
                if (n.Kind == Kind.Waiter)
                {
                    n.Frames++;
                }
            }

            foreach (Node n in nodes)
            {
                switch (n.Kind)
                {
                    case Kind.Repeater:
                        Timers(n);
                        break;
                    case Kind.Waiter:
                        Routine(n);
                        break;
                    case Kind.PingPong:
                        Tween(n);
                        break;
                }
            }
        }

        private void Timers(Node n)
        {
            if (time >= n.TickAt)
            {
                n.Count++;
                n.TickAt = time + 0.05f;
                if (n.Count % 3 == 0)
                {
                    // Overwriting a deadline that is still pending stands for cancelling the call
                    // and making it again: the write at count 6 replaces the one from count 3.
                    n.OtherAt = time + 0.5f;
                }
            }

            if (time >= n.OtherAt)
            {
                n.Count = 0;
                n.OtherAt = float.PositiveInfinity;
            }
        }

        private void Routine(Node n)
        {
            // At most one step is taken per frame; a guard that fails leaves the state as it is.
            // If the timed wait ends on frame 6, step 2 is entered on frame 7 and its condition
            // first holds on frame 14.
            switch (n.WaitStep)
            {
                case 0 when time >= n.WaitUntil:
                    n.WaitStep = 1;
                    break;
                case 1:
                    n.WaitStep = 2;
                    break;
                case 2 when n.Frames % 7 == 0:
                    n.WaitStep = 0;
                    n.WaitUntil = time + 0.1f;
                    break;
            }
        }

        private void StartLeg(Node n, int leg)
        {
            n.Leg = leg;
            n.LegStart = time;
            switch (leg)
            {
                case 0:
                    n.From = n.Local;
                    n.To = n.Local with { Y = 2f };
                    break;
                case 1:
                    n.FromRotation = n.Rotation;
                    // As the component asks for it: a quarter turn on its Euler angles, along the shorter arc.
                    Quaternion to = Rotations.FromEuler(Rotations.ToEuler(n.Rotation) + new Vector3(0, 90, 0));
                    // A quaternion and its negation are the same rotation, so the sign that gives
                    // a non-negative dot product is kept.
                    n.ToRotation = Quaternion.Dot(n.Rotation, to) < 0f ? Quaternion.Negate(to) : to;
                    break;
                default:
                    // This leg runs in world space, unlike the upward one, so Tween has to convert
                    // each result back to local space.
                    n.From = n.World;
                    n.To = n.From - new Vector3(0, 2, 0);
                    break;
            }
        }

        private void Tween(Node n)
        {
            float duration = n.Leg == 1 ? 0.1f : 0.2f;
            // The clamp makes the last frame of a leg land on its target; time past the end is
            // dropped, not carried into the next leg.
            float t = Math.Clamp((time - n.LegStart) / duration, 0f, 1f);
            switch (n.Leg)
            {
                case 0:
                    n.Local.Y = float.Lerp(n.From.Y, n.To.Y, t);
                    break;
                case 1:
                    // The turn keeps the default ease, out-quadratic.
                    n.Rotation = Quaternion.Slerp(n.FromRotation, n.ToRotation, 1f - ((1f - t) * (1f - t)));
                    break;
                default:
                    Vector3 world = Vector3.Lerp(n.From, n.To, t);
                    // Undoes World: subtract the parent's position, then turn by the inverse of
                    // its rotation.
                    n.Local = n.Parent is null ? world : Vector3.Transform(world - n.Parent.World, Quaternion.Inverse(n.Parent.Rotation));
                    break;
            }

            if (t >= 1f)
            {
                // Comes after the final pose is written, because StartLeg takes the next leg's
                // start from it. Leg 2 wraps round to 0.
                StartLeg(n, (n.Leg + 1) % 3);
            }
        }
    }
}
