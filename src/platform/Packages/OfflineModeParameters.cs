/*
 * Parameters that report the offline play mode and add nothing else.
 */
namespace Ovrane.Platform.Packages;

public sealed class OfflineModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Offline;
}
