using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

/// <summary>
/// An item's condition as registration builds it: the callable the record holds, and the same
/// test in the form a pass reads from the list (its kind, and the parent or caller's condition
/// it needs).
/// </summary>
internal readonly record struct ItemCondition(Func<bool> ForRecord, byte Check, SceneObject? Parent, Func<bool>? Call);
