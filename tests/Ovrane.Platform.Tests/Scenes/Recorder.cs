/*
 * Turns each callback into a "Tag.Callback" entry in one static list, so tests can compare order
 * across several components.
 */
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Tests.Scenes;

/// <summary>A component that writes every callback it gets into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Nothing here empties it; test classes clear it in their constructors.
    /// </summary>
    public static readonly List<string> Journal = [];

    /// <summary>
    /// Read when a callback runs, so a later change leaves earlier entries as they were.
    /// </summary>
    public string Tag = "r";

    protected override void Awake() => Journal.Add($"{Tag}.Awake");

    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected override void Start() => Journal.Add($"{Tag}.Start");

    protected override void FixedUpdate() => Journal.Add($"{Tag}.FixedUpdate");

    protected override void Update() => Journal.Add($"{Tag}.Update");

    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}
