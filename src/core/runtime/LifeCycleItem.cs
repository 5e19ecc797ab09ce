using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

/// <summary>
/// One item of the life-cycle manager: a 48-byte record in the manager's store outside the
/// managed heap. The address fields are the keep-alive addresses of the owning instance, the
/// action and the condition; the handle fields are the keep-alive handles that hold them.
/// </summary>
/// <remarks>
/// The objects are read through the record's own handles, which stay held as long as the record
/// is in use, so each read is one load and no lookup. A pass reads none of them: its list keeps
/// the action, the owner and a kind byte for the condition beside the record's address, and the
/// record's handles keep those alive. The addresses are the identities that registration and
/// removal compare.
/// </remarks>
[StructLayout(LayoutKind.Explicit, Size = 48)]
public struct LifeCycleItem
{
    // Eight bytes each on every platform, so the record keeps its size and layout.
    [FieldOffset(0)]
    private long _instancePtr;

    [FieldOffset(8)]
    private long _actionPtr;

    [FieldOffset(16)]
    private long _condPtr;

    [FieldOffset(24)]
    private ulong _instanceGCHandleAddress;

    [FieldOffset(32)]
    private ulong _actionGCHandleAddress;

    [FieldOffset(40)]
    private ulong _condGCHandleAddress;

    /// <summary>
    /// The item's identity: the address of its owning instance, or, for a task without one, the
    /// 32-bit hash code of its task identifier, sign-extended.
    /// </summary>
    public readonly nint InstancePtr => (nint)_instancePtr;

    /// <summary>True when the item has an owning instance.</summary>
    public readonly bool IsObject => _instanceGCHandleAddress != 0;

    /// <summary>
    /// The owning instance; null when the item has none, or when the instance is a scene object
    /// or component that has been destroyed.
    /// </summary>
    public readonly object? InstanceObj
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!IsObject)
            {
                return null;
            }
            object? instance = KeepAliveHandle.TargetOf(_instanceGCHandleAddress);
            // The sealed type first: its test is one compare.
            return instance switch
            {
                SceneObject { IsDestroyed: true } or Component { IsDestroyed: true } => null,
                _ => instance,
            };
        }
    }

    /// <summary>The item's action, or null when it has none.</summary>
    /// <exception cref="InvalidCastException">The object at the action's address is not an action.</exception>
    public readonly Action? Action
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (Action?)KeepAliveHandle.TargetOf(_actionGCHandleAddress);
    }

    /// <summary>The item's execution condition, or null when it has none.</summary>
    /// <exception cref="InvalidCastException">The object at the condition's address is not a condition.</exception>
    public readonly Func<bool>? ExecuteCondition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (Func<bool>?)KeepAliveHandle.TargetOf(_condGCHandleAddress);
    }

    /// <summary>Fills the record; takes keep-alive handles on the action and the condition.</summary>
    internal void Create(nint instancePtr, ulong instanceHandle, Action? action, Func<bool>? condition)
    {
        KeepAliveHandle actionHandle = default;
        nint actionPtr = 0;
        if (action is not null)
        {
            actionHandle = KeepAliveHandle.Alloc(action, out actionPtr);
        }
        KeepAliveHandle conditionHandle = default;
        nint conditionPtr = 0;
        if (condition is not null)
        {
            conditionHandle = KeepAliveHandle.Alloc(condition, out conditionPtr);
        }
        _instancePtr = instancePtr;
        _instanceGCHandleAddress = instanceHandle;
        _actionPtr = actionPtr;
        _actionGCHandleAddress = actionHandle.Id;
        _condPtr = conditionPtr;
        _condGCHandleAddress = conditionHandle.Id;
    }

    /// <summary>Frees the record's three keep-alive handles and clears it.</summary>
    internal void Dispose()
    {
        KeepAliveHandle.FromId(_instanceGCHandleAddress).Free();
        KeepAliveHandle.FromId(_actionGCHandleAddress).Free();
        KeepAliveHandle.FromId(_condGCHandleAddress).Free();
        this = default;
    }
}
