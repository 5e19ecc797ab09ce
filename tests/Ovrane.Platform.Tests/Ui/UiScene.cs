using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Ui;

/// <summary>A test engine with one canvas on a screen of a chosen size, and short ways to add rectangles.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1920, int height = 1080, float match = 0f)
    {
        // The launcher's built-in resources, so labels find the shipped default font.
        Test = new TestEngine(Path.Combine(AppContext.BaseDirectory, "BuiltIn"));
        Engine.Screen.SetSize(width, height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.MatchWidthOrHeight = match;
        Test.Step();
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public Canvas Canvas { get; }

    public void Resize(int width, int height) => Engine.Screen.SetSize(width, height);

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null).</summary>
    public RectTransform Rect(string name, SceneObject? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? position = null, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent ?? Canvas.SceneObject);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    /// <summary>A coloured image at a fixed place: lower-left corner and size in canvas units.</summary>
    public Image Box(string name, float x, float y, float width, float height, Color color, SceneObject? parent = null)
    {
        RectTransform rt = Rect(name, parent, anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(x, y), size: new Vector2(width, height));
        Image image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public void Dispose() => Test.Dispose();
}
