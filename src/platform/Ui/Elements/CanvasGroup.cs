using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tweens;

namespace Ovrane.Platform.Ui.Elements;

/// <summary>
/// A transparency group: its <see cref="Alpha"/> multiplies the opacity of every graphic in its
/// subtree, nested groups multiplying further. It can also stop its subtree from taking pointer
/// events or from being interactable.
/// </summary>
public sealed class CanvasGroup : Component, IFadeTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, widgets below are shown as disabled and take no input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are invisible to pointer raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one no longer affect its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the enabled groups' alphas from <paramref name="obj"/> up to the root.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float alpha = 1f;
        for (SceneObject? node = obj; node is not null; node = node.Parent)
        {
            CanvasGroup? group = node.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when an enabled group at or above <paramref name="obj"/> turns the given switch off.</summary>
    internal static bool Allows(SceneObject obj, bool raycasts)
    {
        for (SceneObject? node = obj; node is not null; node = node.Parent)
        {
            CanvasGroup? group = node.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                if (raycasts ? !group.BlocksRaycasts : !group.Interactable)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }
}
