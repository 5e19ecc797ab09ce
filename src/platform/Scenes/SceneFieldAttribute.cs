namespace Ovrane.Platform.Scenes;

/// <summary>Makes a non-public field or property of a component part of its scene data and of its copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}
