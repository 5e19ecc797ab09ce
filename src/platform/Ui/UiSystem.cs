using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui;

/// <summary>
/// The UI state of one engine: the canvases on screen, the screen size they lay out for,
/// pointer and key input, shaders and the draw list that the backends draw.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Entry> _entries = [];
    private readonly UiDrawList _drawList = new();
    private readonly Dictionary<GlyphAtlas, AtlasEntry> _atlasTextures = new(ReferenceEqualityComparer.Instance);
    private Material? _defaultMaterial;
    private Font? _defaultFont;
    private bool _defaultFontFailed;

    internal UiSystem(Engine engine)
    {
        Engine = engine;
        Pointer = new PointerInput(this);
        Shaders = new ShaderLibrary();
    }

    public Engine Engine { get; }

    public PointerInput Pointer { get; }

    public ShaderLibrary Shaders { get; }

    /// <summary>The material of graphics without one of their own.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shaders.Default) { Name = "Default UI" };

    /// <summary>
    /// The font of labels that name none: the built-in default font, read once. Null, with one
    /// error in the log, when it cannot be read; such labels draw nothing.
    /// </summary>
    public Font? DefaultFont
    {
        get
        {
            if (_defaultFont is null && !_defaultFontFailed)
            {
                try
                {
                    _defaultFont = BuiltInFonts.LoadDefault(Engine.Paths.BuiltInResourcesFolder);
                }
                catch (FontFormatException e)
                {
                    _defaultFontFailed = true;
                    Engine.Logger.Error($"Labels have no default font: {e.Message}");
                }
            }
            return _defaultFont;
        }
        set
        {
            _defaultFont = value;
            _defaultFontFailed = false;
        }
    }

    /// <summary>The screen's size in pixels, which root canvases cover; it is the engine's screen size.</summary>
    public Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The canvases that are enabled, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Raised for each key press the backend reports.</summary>
    public event Action<Key>? KeyPressed;

    internal MeshBuilder SharedMeshBuilder { get; } = new();

    /// <summary>Reports a key press from the backend.</summary>
    public void PressKey(Key key)
    {
        try
        {
            KeyPressed?.Invoke(key);
        }
        catch (Exception e)
        {
            Engine.Logger.Exception(e, $"A handler of the key {key} failed.");
        }
    }

    /// <summary>Builds the frame's draw list from every root canvas, bottom to top.</summary>
    public UiDrawList BuildDrawList()
    {
        int width = Engine.Screen.Width;
        int height = Engine.Screen.Height;
        _drawList.Begin(width, height);
        CollectEntries();
        // Building one label can move the glyphs of another (the atlas grew), so build until all
        // meshes are current before any vertex is written; a few passes always settle.
        for (int pass = 0; pass < 3; pass++)
        {
            bool rebuilt = false;
            foreach (Entry entry in _entries)
            {
                if (entry.Alpha > 0f && entry.Graphic.NeedsRebuild)
                {
                    entry.Graphic.EnsureMesh();
                    rebuilt = true;
                }
            }
            if (!rebuilt)
            {
                break;
            }
        }
        foreach (Entry entry in _entries)
        {
            if (entry.Alpha > 0f)
            {
                Emit(entry, height);
            }
        }
        SyncAtlases();
        return _drawList;
    }

    /// <summary>The topmost raycast target under the screen point, and the camera of its canvas.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPoint, out Camera? camera)
    {
        CollectEntries();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (!e.Raycastable)
            {
                continue;
            }
            Camera? cam = CameraOf(e.Canvas);
            if (e.Graphic.Raycast(screenPoint, cam))
            {
                camera = cam;
                return e.Graphic;
            }
        }
        camera = null;
        return null;
    }

    /// <summary>Every raycast target under the screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        CollectEntries();
        var hits = new List<Graphic>();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Raycastable && e.Graphic.Raycast(screenPoint, CameraOf(e.Canvas)))
            {
                hits.Add(e.Graphic);
            }
        }
        return hits;
    }

    /// <summary>The texture that shows a glyph atlas; kept in step with the atlas at every draw list.</summary>
    public Texture2D AtlasTexture(GlyphAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!_atlasTextures.TryGetValue(atlas, out AtlasEntry? entry))
        {
            // Glyphs are drawn at their own pixel size on whole pixels, so the nearest texel is exact.
            entry = new AtlasEntry(Texture2D.FromImage(atlas.Image, "Glyph atlas"), atlas.Version);
            entry.Texture.Filter = TextureFilter.Point;
            _atlasTextures.Add(atlas, entry);
        }
        Sync(atlas, entry);
        return entry.Texture;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private void SyncAtlases()
    {
        foreach ((GlyphAtlas atlas, AtlasEntry entry) in _atlasTextures)
        {
            Sync(atlas, entry);
        }
    }

    private static void Sync(GlyphAtlas atlas, AtlasEntry entry)
    {
        if (entry.Texture.Pixels != atlas.Image.Pixels)
        {
            entry.Texture.Replace(atlas.Image);
        }
        else if (entry.Version != atlas.Version)
        {
            entry.Texture.MarkChanged();
        }
        entry.Version = atlas.Version;
    }

    private static Camera? CameraOf(Canvas canvas) =>
        canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;

    /// <summary>Lists the graphics of all root canvases in drawing order with their group alpha.</summary>
    private void CollectEntries()
    {
        _entries.Clear();
        _sorted.Clear();
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                // Insertion keeps canvases of equal order in the order they were enabled.
                int at = _sorted.Count;
                while (at > 0 && _sorted[at - 1].SortingOrder > canvas.SortingOrder)
                {
                    at--;
                }
                _sorted.Insert(at, canvas);
            }
        }
        foreach (Canvas canvas in _sorted)
        {
            Walk(canvas.SceneObject, canvas, CanvasGroup.AlphaOf(canvas.SceneObject), blocked: !CanvasGroup.Allows(canvas.SceneObject, raycasts: true), isRoot: true);
        }
    }

    private void Walk(SceneObject obj, Canvas canvas, float alpha, bool blocked, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (!isRoot)
        {
            CanvasGroup? group = obj.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
            }
        }
        // Index loops: enumerating the read-only lists would allocate an enumerator per object per frame.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _entries.Add(new Entry(graphic, canvas, alpha, !blocked && graphic.RaycastTarget));
            }
        }
        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas, alpha, blocked, isRoot: false);
        }
    }

    private void Emit(in Entry entry, int screenHeight)
    {
        Graphic g = entry.Graphic;
        ReadOnlySpan<UiVertex> vertices = g.Vertices;
        ReadOnlySpan<int> indices = g.Indices;
        if (indices.Length == 0)
        {
            return;
        }
        Canvas canvas = entry.Canvas;
        float scale = canvas.ScaleFactor;
        Rect area = canvas.ScreenArea;
        Vector2 pivot = g.RectTransform.PivotInCanvas();
        float originX = area.X + pivot.X * scale;
        float originY = screenHeight - (area.Y + pivot.Y * scale);
        if (g.SnapsToPixels)
        {
            originX = MathF.Round(originX);
            originY = MathF.Round(originY);
        }
        Color tint = g.Tint;
        Color32 multiply = new Color(tint.R, tint.G, tint.B, tint.A * entry.Alpha).ToColor32();
        Texture2D texture = g.MainTexture ?? Texture2D.White;
        Material material = g.MaterialForRendering;
        ShaderChannels channels = g.Canvas?.AdditionalShaderChannels ?? ShaderChannels.None;
        bool uv1 = (channels & ShaderChannels.TexCoord1) != 0;
        bool uv2 = (channels & ShaderChannels.TexCoord2) != 0;
        bool uv3 = (channels & ShaderChannels.TexCoord3) != 0;
        int first = _drawList.VertexCount;
        foreach (ref readonly UiVertex v in vertices)
        {
            _drawList.AddVertex(new DrawVertex
            {
                X = originX + v.Position.X * scale,
                Y = originY - v.Position.Y * scale,
                U = v.Uv0.X,
                V = v.Uv0.Y,
                Color = v.Color * multiply,
                Uv1 = uv1 ? v.Uv1 : default,
                Uv2 = uv2 ? v.Uv2 : default,
                Uv3 = uv3 ? v.Uv3 : default,
            });
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            _drawList.AddTriangle(texture, material, first + indices[i], first + indices[i + 1], first + indices[i + 2], scale);
        }
    }

    private sealed class AtlasEntry(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;
    }

    private readonly record struct Entry(Graphic Graphic, Canvas Canvas, float Alpha, bool Raycastable);
}
