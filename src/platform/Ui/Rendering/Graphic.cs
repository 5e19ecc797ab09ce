using System.Numerics;
using System.Runtime.InteropServices;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// Something a canvas draws: a mesh in the rectangle of its object, with a colour, an optional
/// material and a switch that makes it a target of pointer raycasts. The mesh is built by
/// <see cref="OnPopulateMesh"/> and then rewritten by the object's mesh effects, and only when
/// it was marked dirty or the rectangle's size changed; drawing the same graphic again reuses
/// the mesh.
/// </summary>
public abstract class Graphic : Component
{
    private readonly List<UiVertex> _vertices = [];
    private readonly List<int> _indices = [];
    private Color _color = Color.White;
    private Material? _material;
    private RectTransform? _rectTransform;
    private bool _verticesDirty = true;
    private Vector2 _builtSize = new(float.NaN);
    private float _builtScale = float.NaN;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The graphic's own material; null draws with the default one.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material != value)
            {
                _material = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material the backends draw with: the graphic's own, or the default.</summary>
    public Material MaterialForRendering => _material ?? Engine.Ui.DefaultMaterial;

    /// <summary>The texture the mesh samples; white when there is none.</summary>
    public virtual Texture2D? MainTexture => _material?.MainTexture;

    /// <summary>When true, pointer events find this graphic under the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A colour multiplied over the mesh at drawing time without rebuilding it; buttons show their
    /// states with it.
    /// </summary>
    [SceneIgnore]
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rectTransform is { IsDestroyed: false } rt ? rt : _rectTransform = RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas above, whose shader channels apply to this graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Times the mesh has been built; a diagnostic for code that must not rebuild needlessly.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The built mesh's vertices, rebuilding first when needed.</summary>
    public ReadOnlySpan<UiVertex> Vertices
    {
        get
        {
            EnsureMesh();
            return CollectionsMarshal.AsSpan(_vertices);
        }
    }

    /// <summary>The built mesh's triangles, three indices each.</summary>
    public ReadOnlySpan<int> Indices
    {
        get
        {
            EnsureMesh();
            return CollectionsMarshal.AsSpan(_indices);
        }
    }

    /// <summary>Screen pixels per canvas unit of the canvas that draws this graphic.</summary>
    protected float PixelsPerUnit => RectTransform.Canvas?.ScaleFactor ?? 1f;

    /// <summary>True for graphics whose mesh depends on the canvas scale (text is laid out in screen pixels).</summary>
    protected virtual bool DependsOnScale => false;

    /// <summary>True when the built mesh no longer fits what it draws from (text whose atlas moved its glyphs).</summary>
    protected virtual bool IsMeshStale => false;

    /// <summary>True when the next draw or read builds the mesh again.</summary>
    internal bool NeedsRebuild => _verticesDirty || IsMeshStale || RectTransform.CanvasRect.Size != _builtSize || (DependsOnScale && !PixelsPerUnit.Equals(_builtScale));

    /// <summary>True for graphics whose screen position is rounded to whole pixels, so they stay sharp.</summary>
    protected internal virtual bool SnapsToPixels => false;

    /// <summary>Asks for the mesh to be built again before it is next drawn or read.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Called when the material changes; the mesh stays.</summary>
    public virtual void SetMaterialDirty()
    {
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// True when <paramref name="screenPoint"/> hits this graphic; the default tests the rectangle.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera) => RectTransform.ContainsScreenPoint(screenPoint, camera);

    /// <summary>Builds the mesh now when it is dirty or out of date.</summary>
    public void EnsureMesh()
    {
        Vector2 size = RectTransform.CanvasRect.Size;
        float scale = DependsOnScale ? PixelsPerUnit : 0f;
        if (!_verticesDirty && size == _builtSize && scale.Equals(_builtScale) && !IsMeshStale)
        {
            return;
        }
        _verticesDirty = false;
        _builtSize = size;
        _builtScale = scale;
        MeshBuilder mesh = Engine.Ui.SharedMeshBuilder;
        mesh.Clear();
        try
        {
            OnPopulateMesh(mesh);
            foreach (Component c in SceneObject.Components)
            {
                if (c is MeshEffect { IsActiveAndEnabled: true } effect)
                {
                    effect.ModifyMesh(mesh);
                }
            }
        }
        catch (Exception e)
        {
            // A failing graphic or effect draws nothing this time rather than breaking the frame.
            mesh.Clear();
            Engine.Logger.Exception(e, $"Building the mesh of '{SceneObject.Name}' failed.");
        }
        mesh.CopyTo(_vertices, _indices);
        RebuildCount++;
    }

    /// <summary>Fills the mesh in the rectangle's own space; the default is one quad of <see cref="Color"/> over the rectangle.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        Rect r = RectTransform.Rect;
        Color32 c = Color.ToColor32();
        Span<UiVertex> quad =
        [
            UiVertex.At(new Vector2(r.XMin, r.YMax), c, new Vector2(0, 0)),
            UiVertex.At(new Vector2(r.XMax, r.YMax), c, new Vector2(1, 0)),
            UiVertex.At(new Vector2(r.XMax, r.YMin), c, new Vector2(1, 1)),
            UiVertex.At(new Vector2(r.XMin, r.YMin), c, new Vector2(0, 1)),
        ];
        mesh.AddQuad(quad);
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => SetAllDirty();
}
