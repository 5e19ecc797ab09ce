using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// Loads code modules from bytes and finds their types and methods by name. Modules go into the
/// default load context, so they bind to the Ovrane assemblies already loaded and their component
/// types are seen by scene loading. A loaded module stays for the life of the process.
/// </summary>
public sealed class CodeModules
{
    private readonly Engine _engine;

    internal CodeModules(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>
    /// Loads a module image, with its portable debug symbols when given. Symbols that are damaged
    /// or belong to another build are left out with a warning in the log: the module still loads.
    /// Loading the very same image again gives the module already loaded.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a code module.</exception>
    /// <exception cref="InvalidOperationException">A different module of the same name is already loaded.</exception>
    public Assembly Load(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        ImageInfo info = ReadImage(image);
        if (FindLoaded(info.Name) is Assembly loaded)
        {
            if (loaded.ManifestModule.ModuleVersionId == info.VersionId)
            {
                return loaded;
            }
            throw new InvalidOperationException($"The code module '{info.Name}' cannot be loaded: a different module of that name is already loaded, and a loaded module stays until the app restarts.");
        }
        if (symbols is not null && SymbolsFault(symbols, info) is string fault)
        {
            _engine.Logger.Warning($"The debug symbols of the code module '{info.Name}' are left out: {fault}.");
            symbols = null;
        }
        using var imageStream = new MemoryStream(image, writable: false);
        using MemoryStream? symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        try
        {
            return AssemblyLoadContext.Default.LoadFromStream(imageStream, symbolStream);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new BadImageFormatException($"The code module '{info.Name}' cannot be loaded: {e.Message}", e);
        }
    }

    /// <summary>The first loaded module whose simple name is <paramref name="simpleName"/> (exact case), or null.</summary>
    public Assembly? FindLoaded(string simpleName)
    {
        ArgumentNullException.ThrowIfNull(simpleName);
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, simpleName, StringComparison.Ordinal))
            {
                return assembly;
            }
        }
        return null;
    }

    /// <summary>A type of <paramref name="module"/> by its full name ("Game.Entry", or "Entry" in no namespace), or null.</summary>
    public Type? FindType(Assembly module, string fullName)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(fullName);
        return module.GetType(fullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>
    /// A public static method of <paramref name="type"/> by name and parameter types (none when
    /// left out), or null.
    /// </summary>
    public MethodInfo? FindMethod(Type type, string name, params Type[] parameterTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameterTypes);
        return type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, parameterTypes);
    }

    /// <summary>
    /// Invokes <paramref name="method"/> on <paramref name="target"/> (null for a static method).
    /// An error inside the method reaches the caller as itself, with its own stack, not wrapped.
    /// </summary>
    public object? Invoke(MethodInfo method, object? target = null, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }

    /// <summary>Finds and invokes the public static parameterless method <paramref name="methodName"/> of the type <paramref name="typeName"/>.</summary>
    /// <exception cref="TypeLoadException">The module has no such type.</exception>
    /// <exception cref="MissingMethodException">The type has no such method.</exception>
    public object? InvokeStatic(Assembly module, string typeName, string methodName)
    {
        Type type = FindType(module, typeName)
            ?? throw new TypeLoadException($"The code module '{module.GetName().Name}' has no type '{typeName}'.");
        MethodInfo method = FindMethod(type, methodName)
            ?? throw new MissingMethodException($"The type '{typeName}' of the code module '{module.GetName().Name}' has no public static method '{methodName}' without parameters.");
        return Invoke(method);
    }

    private static ImageInfo ReadImage(byte[] image)
    {
        string fault;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                fault = "they hold no metadata";
            }
            else
            {
                MetadataReader metadata = pe.GetMetadataReader();
                if (metadata.IsAssembly)
                {
                    Guid? symbolsId = null;
                    foreach (DebugDirectoryEntry entry in pe.ReadDebugDirectory())
                    {
                        if (entry.Type == DebugDirectoryEntryType.CodeView)
                        {
                            symbolsId = pe.ReadCodeViewDebugDirectoryData(entry).Guid;
                            break;
                        }
                    }
                    return new ImageInfo(
                        metadata.GetString(metadata.GetAssemblyDefinition().Name),
                        metadata.GetGuid(metadata.GetModuleDefinition().Mvid),
                        symbolsId);
                }
                fault = "they hold a module part without an assembly";
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException($"The {image.Length} bytes are not a code module: {e.Message}", e);
        }
        throw new BadImageFormatException($"The {image.Length} bytes are not a code module: {fault}.");
    }

    /// <summary>Why the symbols cannot serve the image, or null when they can.</summary>
    private static string? SymbolsFault(byte[] symbols, ImageInfo image)
    {
        try
        {
            using MetadataReaderProvider provider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(symbols));
            MetadataReader pdb = provider.GetMetadataReader();
            if (pdb.DebugMetadataHeader is not { } header)
            {
                return "they are not portable debug symbols";
            }
            if (image.SymbolsId is Guid wanted && new Guid(header.Id.AsSpan(0, 16)) != wanted)
            {
                return "they belong to another build of the module";
            }
            return null;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return $"they are damaged ({e.Message})";
        }
    }

    private readonly record struct ImageInfo(string Name, Guid VersionId, Guid? SymbolsId);
}
