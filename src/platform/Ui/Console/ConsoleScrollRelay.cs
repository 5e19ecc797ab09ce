using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Events;

namespace Ovrane.Platform.Ui.Console;

/// <summary>Passes wheel turns over the console's panel to the console.</summary>
internal sealed class ConsoleScrollRelay : Component, IScrollHandler
{
    public DebugConsole? Console { get; set; }

    public void OnScroll(PointerEventData eventData) => Console?.OnScroll(eventData);
}
