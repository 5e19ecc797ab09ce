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
        AddInstanceItem(_awakeItems, instance, MethodAction(instance, method), _alwaysTrue, _awakeObjs);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> once, in the first late pass that runs no awake item.</summary>
    public void AddStartItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_startItems, instance, MethodAction(instance, method), _alwaysTrue, _startObjs);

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
        AddInstanceItem(_onceTaskItems, instance, CheckAction(action), condition ?? _alwaysTrue, null);

    /// <summary>Runs <paramref name="action"/> when the manager ends, if <paramref name="condition"/> (default: always) holds then.</summary>
    public void AddOnDestroyTask(object instance, Action action, Func<bool>? condition = null) =>
        AddInstanceItem(_onDestroyTaskItems, instance, CheckAction(action), condition ?? _alwaysTrue, null);

    // ---- Registration of tasks ----

    /// <summary>Runs <paramref name="action"/> every frame; remove it with <see cref="RemoveUpdateItem"/> and the identifier returned.</summary>
    public Guid AddUpdateTask(Action action) => AddTaskItem(_updateItems, CheckAction(action), _alwaysTrue);

    /// <summary>Runs <paramref name="action"/> every frame in which <paramref name="condition"/> holds.</summary>
    public Guid AddUpdateTask(Action action, Func<bool> condition) => AddTaskItem(_updateItems, CheckAction(action), CheckCondition(condition));

    /// <summary>Runs <paramref name="action"/> once, in the next frame pass.</summary>
    public Guid AddTask(Action action) => AddTaskItem(_onceTaskItems, CheckAction(action), _alwaysTrue);

    /// <summary>Runs <paramref name="action"/> once, in the first frame pass in which <paramref name="condition"/> holds.</summary>
    public Guid AddTask(Action action, Func<bool> condition) => AddTaskItem(_onceTaskItems, CheckAction(action), CheckCondition(condition));

    /// <summary>Runs <paramref name="action"/> when the manager ends. There is no way to remove it.</summary>
    public Guid AddOnDestroyTask(Action action) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), _alwaysTrue);

    public Guid AddOnDestroyTask(Action action, Func<bool> condition) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), CheckCondition(condition));

    // ---- Records ----

    private void AddInstanceItem(ItemAddressList list, object instance, Action? action, Func<bool> condition, HashSet<nint>? pending)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfEnded();
        KeepAliveHandle handle = KeepAliveHandle.Alloc(instance, out nint identity);
        nint address;
        try
        {
            address = GetLifeCycleItem(identity, handle.Id, action, condition);
        }
        catch
        {
            handle.Free();
            throw;
        }
        list.Add(address, action, Cached(condition));
        pending?.Add(identity);
    }

    private Guid AddTaskItem(ItemAddressList list, Action action, Func<bool> condition)
    {
        ThrowIfEnded();
        (Guid guid, nint identity) = NewTaskIdentity(list);
        list.Add(GetLifeCycleItem(identity, 0, action, condition), action, Cached(condition));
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

    // The shared always-true condition is kept as null beside the address: the pass skips the call.
    private static Func<bool>? Cached(Func<bool>? condition) => ReferenceEquals(condition, _alwaysTrue) ? null : condition;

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

    // Chosen by the instance's kind here, so that a pass tests no types.
    private static Func<bool> ActiveCondition(object instance) => instance switch
    {
        null => throw new ArgumentNullException(nameof(instance)),
        SceneObject sceneObject => () => Live(sceneObject).ActiveInHierarchy,
        Component component => () => Live(component).ActiveInHierarchy,
        _ => () => throw new InvalidCastException($"'{instance.GetType().FullName}' is neither a scene object nor a component."),
    };

    private static Func<bool> ParentCondition(SceneObject parent, Func<bool>? cond)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (cond is null)
        {
            return () => Live(parent).ActiveInHierarchy;
        }
        return () => Live(parent).ActiveInHierarchy && cond();
    }

    private static SceneObject Live(Component component) =>
        component.IsDestroyed ? throw new InvalidOperationException($"The component '{component.GetType().Name}' has been destroyed.") : Live(component.SceneObject);

    private static SceneObject Live(SceneObject sceneObject) =>
        sceneObject.IsDestroyed ? throw new InvalidOperationException($"The object '{sceneObject.Name}' has been destroyed.") : sceneObject;
}
