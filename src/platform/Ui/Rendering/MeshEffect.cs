using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// A component beside a graphic that rewrites the graphic's mesh each time the graphic rebuilds
/// it. Effects run in the order they sit on the object, each after the graphic has filled the
/// mesh; enabling, disabling or destroying an effect rebuilds the mesh.
/// </summary>
public abstract class MeshEffect : Component
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Rewrites the graphic's freshly built mesh.</summary>
    public abstract void ModifyMesh(MeshBuilder mesh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
