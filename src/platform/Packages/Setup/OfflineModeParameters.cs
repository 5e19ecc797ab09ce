/*
 * Selects offline initialisation by its type alone, carrying no settings.
 */
namespace Ovrane.Platform.Packages.Setup;

public sealed class OfflineModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Offline;
}
