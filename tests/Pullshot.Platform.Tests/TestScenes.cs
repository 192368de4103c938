/*
 * Gives engine tests a running headless host, comparisons with a tolerance and a component that
 * journals its lifecycle calls. Host registers and loads the scene before it returns, so a test
 * can run frames at once and reach the scene through Active. The caller owns the host and has to
 * dispose it.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests;

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class TestScenes
{
    /// <summary>A headless host with one scene "Test" loaded, built by <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action<Scene>? build = null, EngineOptions? options = null)
    {
        var host = new HeadlessHost(options);
        // Without a builder the scene is empty. The name stays registered, so a test can load
        // "Test" again later.
        host.Engine.Scenes.Register("Test", build ?? (_ => { }));
        Assert.True(host.Engine.Scenes.LoadNow("Test"));
        return host;
    }

    /// <summary>
    /// Relies on a scene being loaded, which Host asserts; the null-forgiving mark checks nothing
    /// at run time.
    /// </summary>
    public static Scene Active(this HeadlessHost host) => host.Engine.ActiveScene!;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same orientation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Records the steps the engine calls, into a shared journal.</summary>
internal class Probe : Component
{
    /// <summary>
    /// Each probe starts with its own list. Give several probes the same list and different labels
    /// to see the order among them, as in "a:start", "b:start".
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "p";

    protected internal override void OnCreate() => Journal.Add(Label + ":create");

    protected internal override void OnEnable() => Journal.Add(Label + ":enable");

    protected internal override void OnDisable() => Journal.Add(Label + ":disable");

    protected internal override void OnStart() => Journal.Add(Label + ":start");

    protected internal override void OnUpdate() => Journal.Add(Label + ":update");

    protected internal override void OnLateUpdate() => Journal.Add(Label + ":late");

    protected internal override void OnFixedUpdate() => Journal.Add(Label + ":fixed");

    protected internal override void OnDestroy() => Journal.Add(Label + ":destroy");
}
