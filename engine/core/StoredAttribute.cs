namespace Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved values: prefabs set it and Instantiate copies it,
/// as it does with public fields. (A public field marked <see cref="NonSerializedAttribute"/> is left out.)
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class StoredAttribute : Attribute
{
}
