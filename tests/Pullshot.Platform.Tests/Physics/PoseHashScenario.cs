/*
 * Simulates a fixed physics course and reduces the marbles' final poses to one hash string. Run
 * registers a scene that Build fills, moves the arm and jar by frame number, pushes some marbles
 * once, and hashes positions and rotations in the order the marbles were created. Nothing in the
 * course is drawn at random, so two runs should give the same string. A change to any number here
 * changes the hash.
 */
using System.Globalization;
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

/// <summary>
/// A busy little course (marbles poured on a turning arm into a sliding jar, a few launched by force)
/// whose final poses are hashed bit for bit.
/// </summary>
internal static class PoseHashScenario
{
    /// <summary>The poses after 400 frames; <paramref name="threadsFrom"/> is the awake body count from which steps use every core (0: never).</summary>
    public static string Run(int threadsFrom = 0) => Run(threadsFrom, out _);

    /// <summary>
    /// The out value describes the last step only, not the whole run.
    /// </summary>
    public static string Run(int threadsFrom, out bool threaded)
    {
        using var host = new HeadlessHost(new EngineOptions { PhysicsThreadsFromBodies = threadsFrom }, frameTime: 1f / 60f);
        var marbles = new List<SceneObject>();
        host.Engine.Scenes.Register("Course", scene => Build(scene, marbles));
        host.Engine.Scenes.LoadNow("Course");
        Scene scene = host.Engine.ActiveScene!;
        SceneObject arm = scene.Find("Pivot")!;
        SceneObject jar = scene.Find("Jar")!;
        for (int frame = 0; frame < 400; frame++)
        {
            // Both poses come from the frame number and not from a clock, so they repeat exactly.
            // The arm turns 0.02 radians a frame; the jar slides between x = -1 and 1.
            arm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.02f);
            jar.Position = new Vector3(MathF.Sin(frame * 0.01f), 0f, 4f);
            if (frame == 30)
            {
                // Every fifth marble gets the push: 12 of the 60. The 41 forces on one marble sum
                // to about (82, 82, 123), all applied before the next step.
                for (int i = 0; i < marbles.Count; i += 5)
                {
                    RigidBody rb = marbles[i].GetComponent<RigidBody>()!;
                    for (int k = 0; k < 41; k++)
                    {
                        rb.AddForce(new Vector3(0.1f * k, 2f, 3f));
                        rb.AddRelativeTorque(new Vector3(1f, 0f, 0f));
                    }
                }
            }

            host.RunFrames(1);
        }

        threaded = scene.Physics.LastStepThreaded;

        // The start value and multiplier are those of 64-bit FNV-1a, fed here with 32 bits at a
        // time. The multiplication is meant to wrap.
        ulong hash = 14695981039346656037UL;
        foreach (SceneObject m in marbles)
        {
            Vector3 p = m.Position;
            Quaternion q = m.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                // Takes the raw bits, so even a difference in the last place, or between 0 and -0,
                // gives another hash.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        // Padded with zeros to 16 digits, which the check on the child process's output relies on.
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static void Build(Scene scene, List<SceneObject> marbles)
    {
        SceneObject floor = scene.CreateObject("Floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

        // The arm hangs off a pivot at the origin, its centre 1.5 out, so turning the pivot sweeps
        // the arm round over the floor.
        SceneObject pivot = scene.CreateObject("Pivot");
        SceneObject arm = scene.CreateObject("Arm", pivot);
        arm.LocalPosition = new Vector3(1.5f, 0.3f, 0);
        arm.AddComponent<BoxCollider>().Size = new Vector3(3, 0.6f, 0.2f);

        SceneObject jar = scene.CreateObject("Jar");
        jar.Position = new Vector3(0, 0, 4);
        jar.AddComponent<OpenContainerCollider>();

        // A trigger in the marbles' way: it spans y 1.5 to 2.5 and z 0 to 4, so the run includes
        // trigger overlaps as well as solid contacts.
        SceneObject gate = scene.CreateObject("Gate");
        gate.Position = new Vector3(0, 2, 2);
        BoxCollider g = gate.AddComponent<BoxCollider>();
        g.Size = new Vector3(4, 1, 4);
        g.IsTrigger = true;

        for (int i = 0; i < 60; i++)
        {
            SceneObject m = scene.CreateObject("Marble" + i.ToString(CultureInfo.InvariantCulture));
            // Rows of six, ten layers high; i / 6 is an integer division. Marble 13 has column 1,
            // layer 2 and depth 1, which gives (-0.525, 2.3, 3.7).
            m.Position = new Vector3(((i % 6) - 2.5f) * 0.35f, 1.5f + (i / 6 * 0.4f), 3.5f + ((i % 3) * 0.2f));
            SphereCollider c = m.AddComponent<SphereCollider>();
            c.Radius = 0.12f;
            c.Restitution = 0.3f;
            RigidBody rb = m.AddComponent<RigidBody>();
            rb.Drag = 0.1f;
            marbles.Add(m);
        }
    }
}
