using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Ui.Elements;

/// <summary>
/// The root of a tree of UI rectangles drawn on the screen. The outermost canvas of a tree
/// covers the screen (or its camera's area) and draws its graphics in hierarchy order, parents
/// before children, earlier siblings before later ones; canvases with a higher
/// <see cref="SortingOrder"/> draw later, on top. A canvas nested inside another is drawn by the
/// outer one and only contributes its shader channels.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales by width, 1 by height, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScale { get; set; } = 1f;

    public int SortingOrder { get; set; }

    public ShaderChannels AdditionalShaderChannels { get; set; }

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The outermost canvas above this one, or this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (SceneObject? node = SceneObject.Parent; node is not null; node = node.Parent)
            {
                Canvas? c = node.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>The screen pixels this canvas covers, from the screen's lower-left corner.</summary>
    public Rect ScreenArea
    {
        get
        {
            Canvas root = RootCanvas;
            if (root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is not null)
            {
                return root.WorldCamera.ScreenPixelRect;
            }
            Vector2 screen = Engine.Ui.ScreenSize;
            return new Rect(0, 0, screen.X, screen.Y);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            if (root != this)
            {
                return root.ScaleFactor;
            }
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ConstantScale > 0 ? ConstantScale : 1f;
            }
            Rect area = ScreenArea;
            return ScaleFor(area.Width, area.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            Rect area = ScreenArea;
            float s = ScaleFactor;
            return new Vector2(area.Width / s, area.Height / s);
        }
    }

    /// <summary>Pixels per unit that fit <paramref name="reference"/> to a screen, by width, height or a blend.</summary>
    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        // Blend in log space so that halving one axis and doubling the other cancel out.
        float logWidth = MathF.Log2(width / reference.X);
        float logHeight = MathF.Log2(height / reference.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * t);
    }

    // The canvas's own rectangle is what its children lay out in.
    protected override void Awake() => _ = RectTransform.Of(SceneObject);

    protected override void OnEnable() => Engine.Ui.AddCanvas(this);

    protected override void OnDisable() => Engine.Ui.RemoveCanvas(this);
}
