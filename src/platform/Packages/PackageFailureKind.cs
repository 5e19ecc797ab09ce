namespace Ovrane.Platform.Packages;

/// <summary>What kind of fault ended a request or download of the package manager, as far as the manager can tell.</summary>
public enum PackageFailureKind
{
    /// <summary>None of the kinds below: a refused redirect, a missing key, an offline package, a broken worker.</summary>
    Other,

    /// <summary>No connection to the server could be made: refused, unreachable, or its name unknown.</summary>
    NoConnection,

    /// <summary>The server answered with an error status; <see cref="PackageFailure.HttpStatus"/> holds it.</summary>
    HttpStatus,

    /// <summary>A request got no answer within its time.</summary>
    NoAnswer,

    /// <summary>A body stopped arriving, or arrived slower than the transfer floor.</summary>
    Stalled,

    /// <summary>The connection broke off before the body was whole.</summary>
    Interrupted,

    /// <summary>The disk cannot hold the download; <see cref="PackageFailure.BytesNeeded"/> holds the bytes missing when known.</summary>
    NotEnoughSpace,

    /// <summary>The cache cannot be written for another reason.</summary>
    CannotWrite,

    /// <summary>What arrived is not what the package says: size, hash, signature, version or manifest refused.</summary>
    NotGenuine,
}
