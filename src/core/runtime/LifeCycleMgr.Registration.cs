using System.Reflection;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

// Registration: each operation builds the item's action and condition, takes a record for it and
// appends the record to its list. An item of an instance has the instance's address as its
// identity; a task has the hash code of a new task identifier.
public sealed partial class LifeCycleMgr
{
    private static readonly Func<bool> _alwaysTrue = static () => true;

    private static readonly MethodInfo _dropResult = typeof(LifeCycleMgr).GetMethod(nameof(DropResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    // ---- Registration with an instance ----

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> once, in a late pass; holds back the instance's repeating items until then.</summary>
    public void AddAwakeItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_awakeItems, instance, MethodAction(instance, method), Plain(_alwaysTrue), _awakeObjs);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> once, in the first late pass that runs no awake item.</summary>
    public void AddStartItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_startItems, instance, MethodAction(instance, method), Plain(_alwaysTrue), _startObjs);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> every frame while the instance, as a scene object or component, is active.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_updateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> every frame while <paramref name="parent"/> is active and <paramref name="cond"/>, if given, holds.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_updateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    public void AddLateUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_lateUpdateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    public void AddLateUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_lateUpdateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    public void AddFixedUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_fixedUpdateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    public void AddFixedUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_fixedUpdateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    /// <summary>Runs <paramref name="action"/> once, in the next frame pass in which <paramref name="condition"/> (default: always) holds.</summary>
    public void AddTask(object instance, Action action, Func<bool>? condition = null) =>
        AddInstanceItem(_onceTaskItems, instance, CheckAction(action), Plain(condition ?? _alwaysTrue), null);

    /// <summary>Runs <paramref name="action"/> when the manager ends, if <paramref name="condition"/> (default: always) holds then.</summary>
    public void AddOnDestroyTask(object instance, Action action, Func<bool>? condition = null) =>
        AddInstanceItem(_onDestroyTaskItems, instance, CheckAction(action), Plain(condition ?? _alwaysTrue), null);

    // ---- Registration of tasks ----

    /// <summary>Runs <paramref name="action"/> every frame; remove it with <see cref="RemoveUpdateItem"/> and the identifier returned.</summary>
    public Guid AddUpdateTask(Action action) => AddTaskItem(_updateItems, CheckAction(action), Plain(_alwaysTrue));

    /// <summary>Runs <paramref name="action"/> every frame in which <paramref name="condition"/> holds.</summary>
    public Guid AddUpdateTask(Action action, Func<bool> condition) => AddTaskItem(_updateItems, CheckAction(action), Plain(CheckCondition(condition)));

    /// <summary>Runs <paramref name="action"/> once, in the next frame pass.</summary>
    public Guid AddTask(Action action) => AddTaskItem(_onceTaskItems, CheckAction(action), Plain(_alwaysTrue));

    /// <summary>Runs <paramref name="action"/> once, in the first frame pass in which <paramref name="condition"/> holds.</summary>
    public Guid AddTask(Action action, Func<bool> condition) => AddTaskItem(_onceTaskItems, CheckAction(action), Plain(CheckCondition(condition)));

    /// <summary>Runs <paramref name="action"/> when the manager ends. There is no way to remove it.</summary>
    public Guid AddOnDestroyTask(Action action) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), Plain(_alwaysTrue));

    public Guid AddOnDestroyTask(Action action, Func<bool> condition) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), Plain(CheckCondition(condition)));

    // ---- Records ----

    private void AddInstanceItem(ItemAddressList list, object instance, Action? action, ItemCondition condition, HashSet<nint>? pending)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfEnded();
        KeepAliveHandle handle = KeepAliveHandle.Alloc(instance, out nint identity);
        nint address;
        try
        {
            address = GetLifeCycleItem(identity, handle.Id, action, condition.ForRecord);
        }
        catch
        {
            handle.Free();
            throw;
        }
        byte ownerTest = instance switch
        {
            SceneObject _ => ItemCheck.OwnerSceneObject,
            Component _ => ItemCheck.OwnerComponent,
            _ => ItemCheck.OwnerUntested,
        };
        object? owner = ownerTest == ItemCheck.OwnerUntested ? null : instance;
        list.Add(address, (byte)(condition.Check | ownerTest), action, owner, condition.Call, condition.Parent);
        if (pending is not null)
        {
            pending.Add(identity);
            NotePending();
        }
    }

    private Guid AddTaskItem(ItemAddressList list, Action action, ItemCondition condition)
    {
        ThrowIfEnded();
        (Guid guid, nint identity) = NewTaskIdentity(list);
        nint address = GetLifeCycleItem(identity, 0, action, condition.ForRecord);
        list.Add(address, condition.Check, action, null, condition.Call, null);
        return guid;
    }

    // A new identifier whose identity no item of the list has yet, so removal by it finds this task alone.
    private static unsafe (Guid Guid, nint Identity) NewTaskIdentity(ItemAddressList list)
    {
        while (true)
        {
            Guid guid = Guid.NewGuid();
            nint identity = guid.GetHashCode();
            if (!HasIdentity(list, identity))
            {
                return (guid, identity);
            }
        }
    }

    private static unsafe bool HasIdentity(ItemAddressList list, nint identity)
    {
        nint[] items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (items[i] != 0 && ((LifeCycleItem*)items[i])->InstancePtr == identity)
            {
                return true;
            }
        }
        return false;
    }

    // ---- Actions and conditions ----

    private static Action CheckAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return action;
    }

    private static Func<bool> CheckCondition(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return condition;
    }

    /// <summary>
    /// An action that invokes <paramref name="method"/> on <paramref name="instance"/> with no
    /// arguments; a direct delegate where the method allows one, so a pass pays no reflection.
    /// </summary>
    private static Action? MethodAction(object instance, MethodInfo? method)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (method is null)
        {
            return null;
        }
        return DirectAction(instance, method)
            ?? (() => method.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, ConstMgr.NullObjects, culture: null));
    }

    // Null when the method cannot be bound as a delegate; invoking it through reflection then
    // reports the mismatch when it runs.
    private static Action? DirectAction(object instance, MethodInfo method)
    {
        bool bindable = method.IsStatic
            || (!instance.GetType().IsValueType && method.DeclaringType is { } declaring && declaring.IsInstanceOfType(instance));
        if (!bindable || method.GetParameters().Length != 0 || method.ContainsGenericParameters || method.ReturnType.IsByRef
            || method.ReturnType.IsByRefLike || method.ReturnType.IsPointer)
        {
            return null;
        }
        object? target = method.IsStatic ? null : instance;
        try
        {
            if (method.ReturnType == typeof(void))
            {
                return method.CreateDelegate<Action>(target);
            }
            // Through a typed function, so that a value result is dropped without boxing.
            Delegate function = method.CreateDelegate(typeof(Func<>).MakeGenericType(method.ReturnType), target);
            return (Action)_dropResult.MakeGenericMethod(method.ReturnType).Invoke(null, [function])!;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Action DropResult<TResult>(Func<TResult> function) => () => function();

    // The shared always-true condition needs no call in a pass.
    private static ItemCondition Plain(Func<bool> condition) =>
        ReferenceEquals(condition, _alwaysTrue) ? new(condition, ItemCheck.Always, null, null) : new(condition, ItemCheck.Call, null, condition);

    // Chosen by the instance's kind here, so that a pass tests no types. A pass tests the owner
    // itself, as the closure does; an instance of another kind keeps the failing closure.
    private static ItemCondition ActiveCondition(object instance) => instance switch
    {
        null => throw new ArgumentNullException(nameof(instance)),
        SceneObject sceneObject => new(() => Live(sceneObject).ActiveInHierarchy, ItemCheck.OwnerActive, null, null),
        Component component => new(() => Live(component).ActiveInHierarchy, ItemCheck.OwnerActive, null, null),
        _ => Plain(() => throw new InvalidCastException($"'{instance.GetType().FullName}' is neither a scene object nor a component.")),
    };

    private static ItemCondition ParentCondition(SceneObject parent, Func<bool>? cond)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (cond is null)
        {
            return new(() => Live(parent).ActiveInHierarchy, ItemCheck.ParentActive, parent, null);
        }
        return new(() => Live(parent).ActiveInHierarchy && cond(), ItemCheck.ParentActiveAndCall, parent, cond);
    }

    private static SceneObject Live(Component component) =>
        component.IsDestroyed ? throw new InvalidOperationException($"The component '{component.GetType().Name}' has been destroyed.") : Live(component.SceneObject);

    private static SceneObject Live(SceneObject sceneObject) =>
        sceneObject.IsDestroyed ? throw new InvalidOperationException($"The object '{sceneObject.Name}' has been destroyed.") : sceneObject;
}
