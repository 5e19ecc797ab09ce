using Ovrane.Platform.Ui;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private UiSystem? _ui;

    /// <summary>The UI layer: canvases, pointer input, shaders and the frame's draw list.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);
}
