using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Pullshot.Platform.Physics.RigidBody;

namespace Pullshot.Bench;

/// <summary>
/// Marbles poured into a walled box with a turning paddle that keeps them stirred, stepped through the engine (host frames, one fixed step each)
/// and through bare Jitter2 with the same bodies and settings, in one run. Reports time per step,
/// the engine / raw ratio and bytes allocated per step once the pile is under way. The raw pile does by hand
/// what the engine does (drag, the swept-contact rule, the paddle driven onto its parent's turn), so the two
/// piles stay the same bit for bit: the output says whether every marble ended in the same place.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const float Radius = 0.25f;
    private const float Spacing = 0.55f;
    private const int PerRow = 17;
    private const float AngularDrag = 0.05f;
    private const float PaddleSpeed = 1.5f;
    private static readonly Vector3 PaddleSize = new(9f, 1.2f, 0.4f);
    private static readonly Vector3 PaddlePosition = new(0f, 0.6f, 0f);

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? Array.ConvertAll(args, a => int.Parse(a, CultureInfo.InvariantCulture)) : [100, 1000, 5000];
        Console.WriteLine($"physics: spheres r {Radius} poured into a 10 x 10 box, stirred by a turning paddle, dt {Dt}, single thread, deterministic solver");
        Console.WriteLine("      N   engine ms/step   raw ms/step   ratio   engine B/step   raw B/step   own B/step");
        bool ok = true;
        foreach (int n in counts)
        {
            Result r = Measure(n);
            double own = r.OwnBytes;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{n,7}   {r.EngineMs,14:F3}   {r.RawMs,11:F3}   {r.Ratio,5:F2}   {r.EngineBytes,13:F1}   {r.RawBytes,10:F1}   {own,9:F1}   contacts {r.EngineContacts} / {r.RawContacts}, {Poses(r)}"));
            ok &= own <= 0;
        }

        Console.WriteLine("targets: ratio <= 1.05 at 1000 and 1.10 at 5000 marbles (the table's); 0 B/step of the engine's own (engine minus what Jitter2 allocated inside its steps)");
        return ok ? 0 : 1;
    }

    /// <summary>Times are medians of the blocks; the ratio is the median of each block's engine / raw (both piles do the same work in each block).</summary>
    private readonly record struct Result(double EngineMs, double RawMs, double Ratio, double EngineBytes, double RawBytes, double OwnBytes, int EngineContacts, int RawContacts, bool SamePoses);

    private static string Poses(Result r) => r.SamePoses ? "same poses" : "poses differ";

    /// <summary>The table's rows: engine against raw Jitter2 at 1000 and 5000 marbles, with both piles' contact counts.</summary>
    public static IEnumerable<Row> Rows()
    {
        foreach ((int n, double budget) in new[] { (1000, 1.05), (5000, 1.10) })
        {
            Result r = Measure(n);
            yield return new Row($"physics step, {n} marbles (ms; contacts {r.EngineContacts} / {r.RawContacts}, {Poses(r)}; ratio: median of paired blocks)", r.EngineMs, r.RawMs, r.Ratio, "ratio <= " + budget.ToString(CultureInfo.InvariantCulture), r.Ratio <= budget);
        }
    }

    /// <summary>
    /// <c>physics-threads</c>: the deterministic solver on every core. Each pile runs in a process of its own
    /// (Jitter2's worker pool is per process), twice: the engine at 5000 marbles on all cores against raw
    /// Jitter2 on all cores (budget: the 20 ms fixed step), the engine at 1000 on all cores against one, and
    /// whether the engine on one core, four cores and all cores, and raw Jitter2, ended with the same poses.
    /// </summary>
    public static IEnumerable<Row> ThreadRows()
    {
        int all = Environment.ProcessorCount;
        var hashes = new HashSet<string>();
        double Ms(string kind, int threads, int n, int threshold)
        {
            double best = double.MaxValue;
            for (int run = 0; run < 2; run++)
            {
                string[] line = Line(kind, threads, n, threshold);
                best = Math.Min(best, double.Parse(line[1], CultureInfo.InvariantCulture));
                if (n == 5000)
                {
                    hashes.Add(line[2]);
                }
            }

            return best;
        }

        double engine5000 = Ms("engine", all, 5000, DefaultThreshold);
        double raw5000 = Ms("raw", all, 5000, 1);
        double single5000 = Ms("engine", 1, 5000, 0);
        Ms("engine", Math.Min(4, all), 5000, DefaultThreshold);
        yield return new Row($"physics step, 5000 marbles, deterministic solver, engine on {all} cores (ms; raw Jitter2 on {all} cores; one core: {single5000.ToString("F1", CultureInfo.InvariantCulture)} ms)", engine5000, raw5000, engine5000 / raw5000, "< 20 ms", engine5000 < 20.0);

        double engine1000 = Ms("engine", all, 1000, 1);
        double single1000 = Ms("engine", 1, 1000, 0);
        yield return new Row($"physics step, 1000 marbles, deterministic solver, engine on {all} cores (ms; engine on one core; the game threads from {DefaultThreshold} awake bodies)", engine1000, single1000, engine1000 / single1000, "none set", true);
        yield return new Row($"physics, deterministic solver at 5000 marbles: the same poses in eight processes, the engine on 1, {Math.Min(4, all)} and {all} cores and raw Jitter2 on {all} (1 = yes)", hashes.Count == 1 ? 1 : 0, null, null, "= 1", hashes.Count == 1);
    }

    private static int DefaultThreshold => new EngineOptions().PhysicsThreadsFromBodies;

    private static string[] Line(string kind, int threads, int n, int threshold)
    {
        (int exit, string output) = Child.Run("physics-one", kind, threads.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture), threshold.ToString(CultureInfo.InvariantCulture));
        foreach (string line in output.Split('\n'))
        {
            string[] p = line.TrimEnd('\r').Split('\t');
            if (exit == 0 && p.Length == 3 && p[0] == "POSES")
            {
                return p;
            }
        }

        throw new InvalidOperationException($"physics-one failed (exit {exit}):\n{output}");
    }

    /// <summary>
    /// <c>physics-one engine|raw THREADS N THRESHOLD</c>: one pile on THREADS worker threads (1: the step stays on
    /// this thread); the engine threads its steps from THRESHOLD awake bodies (0: never). Prints the mean step time
    /// over the timed steps and a hash of every marble's pose bits.
    /// </summary>
    public static int RunOne(string[] args)
    {
        string kind = args.Length > 0 ? args[0] : "raw";
        int threads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int n = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
        int threshold = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        if (threads > 1)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        }
        else
        {
            threshold = 0;
        }

        const int warm = 150;
        const int timed = 150;
        var sw = new Stopwatch();
        long hash;
        if (kind == "engine")
        {
            using var host = new HeadlessHost(new EngineOptions { CaptureLog = false, FixedDeltaTime = Dt, PhysicsThreadsFromBodies = threshold }, frameTime: Dt);
            host.Engine.Scenes.Register("Bench", s => BuildEngine(s, n));
            host.Engine.Scenes.LoadNow("Bench");
            host.RunFrames(warm);
            sw.Start();
            host.RunFrames(timed);
            sw.Stop();
            bool shouldThread = threshold > 0 && threshold <= n / 2;
            if (host.Engine.ExceptionCount > 0 || host.Engine.ActiveScene!.Physics.LastStepThreaded != shouldThread)
            {
                throw new InvalidOperationException("the engine scene did not run as asked");
            }

            hash = PoseHash(host.Engine.ActiveScene!.Roots);
        }
        else
        {
            using var raw = new RawScene(n) { MultiThread = threads > 1 };
            raw.Step(warm);
            sw.Start();
            raw.Step(timed);
            sw.Stop();
            hash = raw.PoseHash();
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"POSES\t{sw.Elapsed.TotalMilliseconds / timed:R}\t{hash}"));
        return 0;
    }

    /// <summary>A hash of every marble's position and orientation bits, in the order built: equal only for the same poses.</summary>
    private static long PoseHash(IEnumerable<(Vector3 Position, Quaternion Rotation)> poses)
    {
        long h = 17;
        foreach ((Vector3 p, Quaternion q) in poses)
        {
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                h = (h * 31) + BitConverter.SingleToInt32Bits(f);
            }
        }

        return h;
    }

    private static long PoseHash(IReadOnlyList<SceneObject> roots)
    {
        var poses = new List<(Vector3, Quaternion)>();
        foreach (SceneObject o in roots)
        {
            if (o.Name == "Marble")
            {
                poses.Add((o.Position, o.Rotation));
            }
        }

        return PoseHash(poses);
    }

    private static Result Measure(int n)
    {
        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false, FixedDeltaTime = Dt }, frameTime: Dt);
        host.Engine.Scenes.Register("Bench", s => BuildEngine(s, n));
        host.Engine.Scenes.LoadNow("Bench");
        var raw = new RawScene(n);

        // Pour and settle in both, then time them in alternating blocks so machine noise hits both alike; the
        // piles stay equal, so each block pairs the same work.
        const int warm = 100;
        const int blocks = 20;
        const int perBlock = 20;
        host.RunFrames(warm);
        raw.Step(warm);
        var engineTimes = new double[blocks];
        var rawTimes = new double[blocks];
        long engineBytes = 0;
        long rawBytes = 0;
        var sw = new Stopwatch();
        PhysicsWorld world = host.Engine.ActiveScene!.Physics;
        long nativeBefore = world.NativeStepBytes;
        for (int b = 0; b < blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrames(perBlock);
            sw.Stop();
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            engineTimes[b] = sw.Elapsed.TotalMilliseconds / perBlock;

            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            raw.Step(perBlock);
            sw.Stop();
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            rawTimes[b] = sw.Elapsed.TotalMilliseconds / perBlock;
        }

        if (host.Engine.ExceptionCount > 0 || host.Engine.ActiveScene!.Physics.BodyCount != n + 6)
        {
            throw new InvalidOperationException("the engine scene did not run as built");
        }

        long nativeBytes = world.NativeStepBytes - nativeBefore;
        int engineContacts = world.ContactCount;
        int rawContacts = raw.ContactCount;
        bool samePoses = raw.SamePoses(host.Engine.ActiveScene!.Roots);
        raw.Dispose();
        int steps = blocks * perBlock;
        var ratios = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            ratios[b] = engineTimes[b] / rawTimes[b];
        }

        return new Result(Median(engineTimes), Median(rawTimes), Median(ratios), (double)engineBytes / steps, (double)rawBytes / steps, (double)(engineBytes - nativeBytes) / steps, engineContacts, rawContacts, samePoses);
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    private static Vector3 MarblePosition(int i) =>
        new(((i % PerRow) - ((PerRow - 1) * 0.5f)) * Spacing, 0.5f + (i / (PerRow * PerRow) * Spacing), (((i / PerRow) % PerRow) - ((PerRow - 1) * 0.5f)) * Spacing);

    private static (Vector3 Position, Vector3 Size)[] Walls() =>
    [
        (new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)),
        (new Vector3(-5.25f, 10, 0), new Vector3(0.5f, 20, 10)),
        (new Vector3(5.25f, 10, 0), new Vector3(0.5f, 20, 10)),
        (new Vector3(0, 10, -5.25f), new Vector3(11, 20, 0.5f)),
        (new Vector3(0, 10, 5.25f), new Vector3(11, 20, 0.5f)),
    ];

    private static void BuildEngine(Scene scene, int n)
    {
        foreach ((Vector3 position, Vector3 size) in Walls())
        {
            SceneObject wall = scene.CreateObject("Wall");
            wall.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        // A collider without a body under a turning parent: the engine drives it kinematically.
        SceneObject pivot = scene.CreateObject("Pivot");
        pivot.AddComponent<Stirrer>();
        SceneObject paddle = scene.CreateObject("Paddle", pivot);
        paddle.LocalPosition = PaddlePosition;
        paddle.AddComponent<BoxCollider>().Size = PaddleSize;

        for (int i = 0; i < n; i++)
        {
            SceneObject m = scene.CreateObject("Marble");
            m.Position = MarblePosition(i);
            m.AddComponent<SphereCollider>().Radius = Radius;
            m.AddComponent<RigidBody>();
        }
    }

    /// <summary>The same bodies in bare Jitter2: static walls, dynamic spheres, the engine's default angular drag and CCD rule, the paddle turned as the engine turns it.</summary>
    private sealed class RawScene : IDisposable
    {
        public bool MultiThread { get; init; }

        /// <summary>The marbles' poses hashed as the engine's are (rotations normalised as the engine writes them back).</summary>
        public long PoseHash()
        {
            var poses = new List<(Vector3, Quaternion)>(marbles.Length);
            foreach (JRigidBody m in marbles)
            {
                poses.Add((m.Position, Quaternion.Normalize(m.Orientation)));
            }

            return PhysicsBench.PoseHash(poses);
        }

        private readonly World world = new() { Gravity = new JVector(0, -9.81f, 0), SolveMode = SolveMode.Deterministic };
        private readonly JRigidBody[] marbles;
        private readonly JRigidBody paddle;
        private float angle;
        private int stirs;

        public RawScene(int n)
        {
            foreach ((Vector3 position, Vector3 size) in Walls())
            {
                JRigidBody wall = world.CreateRigidBody();
                wall.Position = position;
                wall.AddShape(new BoxShape(size.X, size.Y, size.Z));
                wall.MotionType = MotionType.Static;
                wall.Friction = 0.6f;
            }

            paddle = world.CreateRigidBody();
            paddle.Position = PaddlePosition;
            paddle.AddShape(new BoxShape(PaddleSize.X, PaddleSize.Y, PaddleSize.Z));
            paddle.MotionType = MotionType.Static;
            paddle.Damping = (0f, 0f);
            paddle.Friction = 0.6f;

            marbles = new JRigidBody[n];
            for (int i = 0; i < n; i++)
            {
                JRigidBody m = world.CreateRigidBody();
                m.Position = MarblePosition(i);
                m.AddShape(new SphereShape(Radius));
                m.SetMassInertia(1f);
                m.Damping = (0f, 0f);
                m.Friction = 0.6f;
                marbles[i] = m;
            }
        }

        public void Step(int steps)
        {
            float reach = Radius * 0.5f;
            float angularDrag = 1f / (1f + (AngularDrag * Dt));
            for (int s = 0; s < steps; s++)
            {
                Stir();
                foreach (JRigidBody m in marbles)
                {
                    ref RigidBodyData data = ref m.Data;
                    if (data.IsActive)
                    {
                        data.AngularVelocity *= angularDrag;
                        Vector3 v = data.Velocity;
                        bool fast = v.LengthSquared() * Dt * Dt > reach * reach;
                        if (m.EnableCcd != fast)
                        {
                            m.EnableCcd = fast;
                        }
                    }
                }

                world.Step(Dt, MultiThread);
            }
        }

        /// <summary>
        /// The paddle's pose comes from its turning parent, as in the engine scene: the first step places it (it is
        /// still static), then it is driven kinematically onto each step's pose, by the engine's own rule.
        /// </summary>
        private void Stir()
        {
            angle += PaddleSpeed * Dt;
            Quaternion parent = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            Quaternion rotation = Quaternion.Normalize(parent * Quaternion.Identity);
            Vector3 position = Vector3.Transform(PaddlePosition, parent);
            stirs++;
            if (stirs == 1)
            {
                paddle.Position = position;
                paddle.Orientation = rotation;
                return;
            }

            if (stirs == 2)
            {
                paddle.MotionType = MotionType.Kinematic;
            }

            Quaternion dq = rotation * Quaternion.Conjugate(paddle.Orientation);
            if (dq.W < 0f)
            {
                dq = -dq;
            }

            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float len = axis.Length();
            Vector3 omega = len < 1e-7f ? Vector3.Zero : axis * (2f * MathF.Atan2(len, dq.W) / (len * Dt));
            Vector3 velocity = (position - (Vector3)paddle.Position) / Dt;
            if ((Vector3)paddle.Velocity != velocity)
            {
                paddle.Velocity = velocity;
            }

            if ((Vector3)paddle.AngularVelocity != omega)
            {
                paddle.AngularVelocity = omega;
            }
        }

        public int ContactCount => PhysicsWorld.CountContacts(world);

        /// <summary>Whether the engine scene's marbles (its roots named so, in the order built) sit exactly where these do.</summary>
        public bool SamePoses(IReadOnlyList<SceneObject> roots)
        {
            int i = 0;
            foreach (SceneObject o in roots)
            {
                if (o.Name != "Marble")
                {
                    continue;
                }

                if (i >= marbles.Length || o.Position != (Vector3)marbles[i].Position || o.Rotation != Quaternion.Normalize(marbles[i].Orientation))
                {
                    return false;
                }

                i++;
            }

            return i == marbles.Length;
        }

        public void Dispose() => world.Dispose();
    }

    private sealed class Stirrer : Component
    {
        private float angle;

        protected internal override void OnFixedUpdate()
        {
            angle += PaddleSpeed * Time.DeltaTime;
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
    }
}
