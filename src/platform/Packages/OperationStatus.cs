/*
 * States of an operation; a handle is done at Succeed or Failed.
 */
namespace Ovrane.Platform.Packages;

public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
