namespace Pullshot.Platform.Scenes;

/// <summary>
/// Run-time state that a copy must not share with its source (a physics body, a cache): when a
/// component is cloned, a field with this attribute gets its type's default value in the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NotClonedAttribute : Attribute
{
}
