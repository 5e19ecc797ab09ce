using Ovrane.Platform.Async;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Core;

/// <summary>
/// The cover of the launcher scene: three layers that fade out one after the other while the
/// update screen loads beside them. The end of the fades is one of the start-up preconditions.
/// Every frame the mask keeps its width within the launcher's aspect cap.
/// </summary>
public sealed class SceneMask : Component
{
    /// <summary>Faded out last, then removed.</summary>
    public CanvasGroup? CanvasGroup_Black;

    /// <summary>Faded out second.</summary>
    public CanvasGroup? CanvasGroup_White;

    /// <summary>Faded out first.</summary>
    public CanvasGroup? CanvasGroup_WZ;

    private int width;
    private int height;

    protected override void Awake()
    {
        LoadUpdateScreenAsync().Forget();

        Engine.Tweens.Sequence()
            .SetTarget(this)
            .AppendInterval(1f)
            .AppendFade(Layer(CanvasGroup_WZ, nameof(CanvasGroup_WZ)), 0f, 0.5f)
            .AppendFade(Layer(CanvasGroup_White, nameof(CanvasGroup_White)), 0f, 0.3f)
            .AppendFade(Layer(CanvasGroup_Black, nameof(CanvasGroup_Black)), 0f, 0.3f)
            .AppendCallback(() =>
            {
                CanvasGroup_Black?.SceneObject.Destroy();
                AotMainUse.StartGameLoad();
            });
    }

    protected override void Update()
    {
        int screenWidth = Engine.Screen.Width;
        int screenHeight = Engine.Screen.Height;
        if (screenWidth == width && screenHeight == height)
        {
            return;
        }
        width = screenWidth;
        height = screenHeight;
        AotMainUse.SetMaxSizeDelat(RectTransform.Of(SceneObject), false);
    }

    private async Task LoadUpdateScreenAsync()
    {
        Template template = await Engine.Resources.LoadAsync<Template>(UpdateScreen.TemplateName)
            ?? throw new InvalidOperationException($"The update screen's template '{UpdateScreen.TemplateName}' is missing from the built-in resources.");
        if (IsDestroyed)
        {
            return;
        }
        SceneObject? parent = SceneObject.Parent;
        SceneObject screen = Engine.Instantiate(template, parent);
        // Beneath the mask, so that the fade covers the screen until it is gone.
        if (parent is not null)
        {
            screen.SetSiblingIndex(SceneObject.SiblingIndex);
        }
    }

    private CanvasGroup Layer(CanvasGroup? layer, string name) =>
        layer ?? throw new InvalidOperationException($"The scene mask '{Name}' has no {name}; set it in the launcher scene.");
}
