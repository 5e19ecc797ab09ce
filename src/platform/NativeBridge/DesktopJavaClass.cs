namespace Ovrane.Platform.NativeBridge;

/// <summary>
/// A stand-in for a Java class on the desktop: its constructors, methods and static members by
/// name and argument count. Instances carry a managed state object of the class's choosing.
/// </summary>
public sealed class DesktopJavaClass
{
    private readonly Dictionary<int, Func<object?[], object>> _constructors = [];
    private readonly Dictionary<(string Name, int Arity), Func<object, object?[], object?>> _methods = [];
    private readonly Dictionary<(string Name, int Arity), Func<object?[], object?>> _staticMethods = [];
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);

    public DesktopJavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds a public constructor taking <paramref name="arity"/> arguments; it returns the new instance's state.</summary>
    public DesktopJavaClass Constructor(int arity, Func<object?[], object> create)
    {
        _constructors[arity] = create;
        return this;
    }

    /// <summary>Adds an instance method; the body gets the instance's state and the arguments.</summary>
    public DesktopJavaClass Method(string name, int arity, Func<object, object?[], object?> body)
    {
        _methods[(name, arity)] = body;
        return this;
    }

    public DesktopJavaClass StaticMethod(string name, int arity, Func<object?[], object?> body)
    {
        _staticMethods[(name, arity)] = body;
        return this;
    }

    public DesktopJavaClass StaticField(string name, Func<object?> read)
    {
        _staticFields[name] = read;
        return this;
    }

    internal Func<object?[], object> FindConstructor(int arity) =>
        _constructors.GetValueOrDefault(arity) ?? throw JavaException.NoSuchMethod(Name, "<init>", arity);

    internal Func<object, object?[], object?> FindMethod(string name, int arity) =>
        _methods.GetValueOrDefault((name, arity)) ?? throw JavaException.NoSuchMethod(Name, name, arity);

    internal Func<object?[], object?> FindStaticMethod(string name, int arity) =>
        _staticMethods.GetValueOrDefault((name, arity)) ?? throw JavaException.NoSuchMethod(Name, name, arity);

    internal Func<object?> FindStaticField(string name) =>
        _staticFields.GetValueOrDefault(name) ?? throw JavaException.NoSuchField(Name, name);
}
