namespace Pullshot.Platform.Scenes;

/// <summary>
/// Orders start steps that run in the same frame: lower values start first; components without the
/// attribute have order 0, and ties keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
