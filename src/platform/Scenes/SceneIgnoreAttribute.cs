namespace Ovrane.Platform.Scenes;

/// <summary>Keeps a public field or property of a component out of its scene data and of its copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneIgnoreAttribute : Attribute
{
}
