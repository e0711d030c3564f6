namespace Kaomi;

/// <summary>Marks a stage reference that must point at a stage offering <see cref="type"/>; checked when the scene is built.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InterfaceRestrictionAttribute(Type type) : Attribute
{
    public readonly Type type = type;
}
