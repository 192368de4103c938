namespace Pullshot.Platform.Timing;

/// <summary>Marks handles to engine-owned work (timed calls, routines, tweens) that a cloned component must not inherit.</summary>
internal interface IEngineHandle
{
}
