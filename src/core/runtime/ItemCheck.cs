namespace Ovrane.Core;

/// <summary>
/// The kind byte of a list entry: what a pass tests before it runs the entry, read from the list
/// alone. The low two bits say which owner is tested for destruction, the bits above which
/// condition is evaluated. It is derived from the record at registration and answers as the
/// record's own owner and condition would, so a pass resolves neither the record's handles nor
/// the condition's closure.
/// </summary>
internal static class ItemCheck
{
    /// <summary>An entry that a removal during a pass has zeroed.</summary>
    public const byte Hole = 0;

    public const byte OwnerMask = 0b11;

    /// <summary>No owner, or an owner that is neither a scene object nor a component: it cannot be destroyed.</summary>
    public const byte OwnerUntested = 0;

    /// <summary>The owner is a scene object; kept beside the entry.</summary>
    public const byte OwnerSceneObject = 1;

    /// <summary>The owner is a component; kept beside the entry.</summary>
    public const byte OwnerComponent = 2;

    /// <summary>The shared always-true condition: nothing to call.</summary>
    public const byte Always = 1 << 2;

    /// <summary>A condition of the caller's, kept beside the entry.</summary>
    public const byte Call = 2 << 2;

    /// <summary>The owner (or the component's scene object) is active in the hierarchy.</summary>
    public const byte OwnerActive = 3 << 2;

    /// <summary>The parent kept beside the entry is active in the hierarchy.</summary>
    public const byte ParentActive = 4 << 2;

    /// <summary>The parent is active and then the caller's condition kept beside the entry holds.</summary>
    public const byte ParentActiveAndCall = 5 << 2;
}
