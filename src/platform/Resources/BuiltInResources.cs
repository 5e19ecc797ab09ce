using System.Text;
using System.Text.Json;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Resources;

/// <summary>
/// The resources that ship inside the launcher, loaded by name at once or in the background.
/// A name is a slash-separated path below <see cref="AppPaths.BuiltInResourcesFolder"/> without
/// the file's extension ("AppConfig", "UIInit/MessageBox"); the type asked for picks the
/// extensions tried, in order:
/// <list type="bullet">
/// <item><see cref="DataAsset"/> subclasses: <c>.asset.json</c>;</item>
/// <item><see cref="Template"/>: <c>.template.json</c>;</item>
/// <item><see cref="TextAsset"/>: <c>.txt</c>, <c>.json</c>, <c>.bytes</c>, then the name as the full file name;</item>
/// <item><c>byte[]</c>: <c>.bytes</c>, then the full file name; a new array on every load, never cached;</item>
/// <item>other types through <see cref="RegisterReader{T}"/>.</item>
/// </list>
/// Loaded assets are cached per name and type until unloaded; a destroyed data asset is read
/// again. A missing resource gives null; a damaged one gives null and an error in the log that
/// names the file and the fault.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Engine _engine;
    private readonly Lock _gate = new();
    private readonly List<Reader> _readers = [];
    private readonly Dictionary<(string Name, Type Type), object> _cache = [];
    private readonly Dictionary<(string Name, Type Type), Task<object?>> _loading = [];
    private int _generation;

    internal BuiltInResources(Engine engine)
    {
        _engine = engine;
        RegisterReader([".template.json"], static file => Template.Parse(DecodeText(file.Bytes), file.ShortName), readsOffMainThread: true);
        RegisterReader([".txt", ".json", ".bytes", ""], static file => new TextAsset(file.ShortName, file.Bytes), readsOffMainThread: true);
        Add(new Reader(typeof(byte[]), [".bytes", ""], static file => file.Bytes, OffMainThread: true, Cached: false));
    }

    /// <summary>The folder the names are resolved below.</summary>
    public string Folder => _engine.Paths.BuiltInResourcesFolder;

    /// <summary>
    /// Teaches the resources to make <typeparamref name="T"/> from files with the given
    /// extensions (each "" for the name as the full file name, or starting with a dot), tried in
    /// order. Registering a type again replaces its reader. The reader throws to say the file is
    /// damaged; <see cref="ResourceFormatException"/> is the usual way.
    /// </summary>
    /// <param name="readsOffMainThread">
    /// True when the reader may run on a worker thread, so that background loads make the asset
    /// there; otherwise only the file is read in the background and the reader runs on the main thread.
    /// </param>
    public void RegisterReader<T>(IEnumerable<string> extensions, Func<ResourceFile, T> reader, bool readsOffMainThread = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(reader);
        string[] list = [.. extensions];
        if (list.Length == 0)
        {
            throw new ArgumentException("A reader needs at least one extension.", nameof(extensions));
        }
        foreach (string extension in list)
        {
            if (extension is null || (extension.Length > 0 && (extension[0] != '.' || extension.Length == 1 || extension.IndexOfAny(['/', '\\']) >= 0)))
            {
                throw new ArgumentException($"The extension '{extension}' is not one: use \"\" or a dot and letters, like \".png\".", nameof(extensions));
            }
        }
        Add(new Reader(typeof(T), list, file => reader(file), readsOffMainThread, Cached: true));
    }

    /// <summary>Loads a resource at once, on the calling thread; null when it is missing or damaged.</summary>
    /// <exception cref="ArgumentException">The name is refused (rooted, climbing out, or malformed).</exception>
    /// <exception cref="NotSupportedException">No reader makes <typeparamref name="T"/>.</exception>
    public T? Load<T>(string name)
        where T : class => (T?)Load(name, typeof(T));

    /// <inheritdoc cref="Load{T}(string)"/>
    public object? Load(string name, Type type)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(type);
        Reader[] readers = ReadersFor(type);
        var key = (name, type);
        int generation;
        lock (_gate)
        {
            if (TryGetCached(key, out object? cached))
            {
                return cached;
            }
            generation = _generation;
        }
        Outcome outcome = Fetch(name, readers, convert: true);
        return Complete(key, outcome, generation);
    }

    /// <summary>
    /// Loads a resource in the background: the file is read on a worker thread and the result is
    /// handed to the main thread, where the task completes during a frame, so an <c>await</c> on
    /// the main thread resumes there. A load of the same resource already under way is shared.
    /// </summary>
    /// <exception cref="ArgumentException">The name is refused; thrown at once, not through the task.</exception>
    /// <exception cref="NotSupportedException">No reader makes <typeparamref name="T"/>; thrown at once.</exception>
    public Task<T?> LoadAsync<T>(string name)
        where T : class
    {
        Task<object?> load = LoadAsync(name, typeof(T));
        if (load.IsCompleted)
        {
            return Task.FromResult((T?)load.Result);
        }
        // Runs where the load completes, on the main thread in a frame; an awaiting continuation
        // would be queued to the thread pool instead and finish between frames.
        return load.ContinueWith(static t => (T?)t.Result, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="LoadAsync{T}(string)"/>
    public Task<object?> LoadAsync(string name, Type type)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(type);
        Reader[] readers = ReadersFor(type);
        var key = (name, type);
        bool shared = readers.All(r => r.Cached);
        // Completed on the main thread without forcing continuations away, so a main-thread
        // await resumes inside the same frame.
        var done = new TaskCompletionSource<object?>();
        int generation;
        lock (_gate)
        {
            if (TryGetCached(key, out object? cached))
            {
                return Task.FromResult(cached);
            }
            if (shared && _loading.TryGetValue(key, out Task<object?>? running))
            {
                return running;
            }
            if (shared)
            {
                _loading[key] = done.Task;
            }
            generation = _generation;
        }
        Task.Run(() =>
        {
            Outcome outcome;
            try
            {
                outcome = Fetch(name, readers, convert: false);
            }
            catch (Exception e)
            {
                outcome = Outcome.Failed($"The built-in resource '{name}' cannot be loaded: {e.Message}");
            }
            _engine.MainThread.Post(_ => Finish(key, readers, outcome, generation, done), null);
        });
        return done.Task;
    }

    /// <summary>Drops every cached asset of that name, of any type; the next load reads the file again.</summary>
    public void Unload(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            foreach ((string Name, Type Type) key in _cache.Keys.Where(k => k.Name == name).ToArray())
            {
                _cache.Remove(key);
            }
            foreach ((string Name, Type Type) key in _loading.Keys.Where(k => k.Name == name).ToArray())
            {
                _loading.Remove(key);
            }
            _generation++;
        }
    }

    public void UnloadAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            _loading.Clear();
            _generation++;
        }
    }

    /// <summary>Whether an asset of that name and type is in the cache now.</summary>
    public bool IsLoaded(string name, Type type)
    {
        lock (_gate)
        {
            return _cache.TryGetValue((name, type), out object? value) && value is not DataAsset { IsDestroyed: true };
        }
    }

    /// <summary>Answers a scene field's <c>{ "$asset": "name" }</c>: the resource, or null when it is missing.</summary>
    internal object? ResolveForScene(string name, Type type)
    {
        try
        {
            return Load(name, type);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new SceneFormatException(e.Message, e);
        }
    }

    /// <summary>Refuses names that are empty, rooted, climb out of the folder or are otherwise malformed.</summary>
    internal void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string? fault = NameFault(name);
        if (fault is null)
        {
            string full = Path.GetFullPath(Path.Combine(Folder, name));
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder)) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                fault = "it leads out of the built-in resources";
            }
        }
        if (fault is not null)
        {
            throw new ArgumentException($"The resource name '{name}' is refused: {fault}.", nameof(name));
        }
    }

    private static string? NameFault(string name)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name))
        {
            return "it is empty";
        }
        if (name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':'))
        {
            return "it is rooted; names are relative to the built-in resources";
        }
        if (name.Contains('\\'))
        {
            return "it holds a backslash; folders are separated by '/'";
        }
        if (name.Any(char.IsControl))
        {
            return "it holds a control character";
        }
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "it has an empty folder name";
            }
            if (segment is "." or "..")
            {
                return "it climbs through '.' or '..'";
            }
        }
        return null;
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static Reader DataAssetReader(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new NotSupportedException($"The data asset type '{type.FullName}' cannot be loaded: it needs to be concrete with a public parameterless constructor.");
        }
        return new Reader(
            type,
            [".asset.json"],
            file =>
            {
                var asset = (DataAsset?)JsonSerializer.Deserialize(file.Bytes, type, DataAsset.JsonOptions)
                    ?? throw new ResourceFormatException("the file holds null instead of an object");
                asset.Name = file.ShortName;
                return asset;
            },
            OffMainThread: true,
            Cached: true);
    }

    private void Add(Reader reader)
    {
        lock (_gate)
        {
            _readers.RemoveAll(r => r.Type == reader.Type);
            _readers.Add(reader);
        }
    }

    private Reader[] ReadersFor(Type type)
    {
        lock (_gate)
        {
            foreach (Reader reader in _readers)
            {
                if (reader.Type == type)
                {
                    return [reader];
                }
            }
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                return [DataAssetReader(type)];
            }
            Reader[] matching = [.. _readers.Where(r => type.IsAssignableFrom(r.Type))];
            return matching.Length > 0 ? matching : throw new NotSupportedException($"No reader makes built-in resources of type '{type.FullName}'.");
        }
    }

    private bool TryGetCached((string Name, Type Type) key, out object? value)
    {
        if (_cache.TryGetValue(key, out value))
        {
            if (value is not DataAsset { IsDestroyed: true })
            {
                return true;
            }
            _cache.Remove(key);
        }
        value = null;
        return false;
    }

    /// <summary>Finds and reads the file; converts it too when asked to or when the reader allows it off the main thread. Never throws.</summary>
    private Outcome Fetch(string name, Reader[] readers, bool convert)
    {
        string basePath = Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar));
        foreach (Reader reader in readers)
        {
            foreach (string extension in reader.Extensions)
            {
                string path = basePath + extension;
                if (!File.Exists(path))
                {
                    continue;
                }
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Outcome.Failed($"The built-in resource '{name}' cannot be read from '{path}': {e.Message}");
                }
                var file = new ResourceFile(name, path, bytes);
                return convert || reader.OffMainThread ? Convert(reader, file) : Outcome.Read(reader, file);
            }
        }
        return Outcome.Missing;
    }

    private static Outcome Convert(Reader reader, ResourceFile file)
    {
        try
        {
            object? value = reader.Read(file);
            return value is null ? Outcome.Failed($"The built-in resource '{file.Name}' in '{file.Path}' is damaged: its reader made nothing of it.") : Outcome.Made(reader, value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Outcome.Failed($"The built-in resource '{file.Name}' in '{file.Path}' is damaged: {e.Message}");
        }
    }

    private void Finish((string Name, Type Type) key, Reader[] readers, Outcome outcome, int generation, TaskCompletionSource<object?> done)
    {
        object? value = null;
        try
        {
            if (outcome.File is not null)
            {
                outcome = Convert(outcome.Reader!, outcome.File);
            }
            value = Complete(key, outcome, generation);
        }
        finally
        {
            lock (_gate)
            {
                if (_loading.TryGetValue(key, out Task<object?>? running) && running == done.Task)
                {
                    _loading.Remove(key);
                }
            }
            done.SetResult(value);
        }
    }

    /// <summary>Logs a failure, caches a made asset unless an unload came between, and gives the asset callers see.</summary>
    private object? Complete((string Name, Type Type) key, Outcome outcome, int generation)
    {
        if (outcome.Error is not null)
        {
            _engine.Logger.Error(outcome.Error);
            return null;
        }
        if (outcome.Value is null || !outcome.Reader!.Cached)
        {
            return outcome.Value;
        }
        lock (_gate)
        {
            // Another load of the same asset may have finished first: keep one object per name and type.
            if (TryGetCached(key, out object? cached))
            {
                return cached;
            }
            if (generation == _generation)
            {
                _cache[key] = outcome.Value;
            }
            return outcome.Value;
        }
    }

    private sealed record Reader(Type Type, string[] Extensions, Func<ResourceFile, object?> Read, bool OffMainThread, bool Cached);

    /// <summary>What a fetch came to: missing, an error, a read file still to convert, or a made asset.</summary>
    private sealed record Outcome(Reader? Reader, ResourceFile? File, object? Value, string? Error)
    {
        public static readonly Outcome Missing = new(null, null, null, null);

        public static Outcome Failed(string error) => new(null, null, null, error);

        public static Outcome Read(Reader reader, ResourceFile file) => new(reader, file, null, null);

        public static Outcome Made(Reader reader, object value) => new(reader, null, value, null);
    }
}
