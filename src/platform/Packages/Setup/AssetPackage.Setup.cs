/*
 * Sets a package up for one play mode. InitializeAsync marks the package as processing and runs
 * the set-up within the same call, file reads included; only the outcome goes through Post to
 * EndInitialization. The set-up methods share one contract: null means ready, a text says why not.
 * They fill fields such as _manifest and _hosts, which UpdatePackageManifestAsync reads later, so
 * initialisation has to succeed first.
 */
using System.Text.Json;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;

namespace Ovrane.Platform.Packages;

// Initialisation in one of the three play modes.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Initialises the package in the mode of <paramref name="parameters"/>. A package that is
    /// initialised already gives a failed operation and keeps its mode; a failed one may be
    /// initialised again.
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializationOperation();
        operation.Begin();
        if (InitializeStatus is OperationStatus.Succeed or OperationStatus.Processing)
        {
            // InitializeStatus stays untouched, so the refusal does not disturb the initialisation
            // that is running or done.
            Post(() => operation.Fail($"The package {PackageName} is initialised already."));
            return operation;
        }
        // Set before the set-up runs, so a second call made before EndInitialization is refused
        // above.
        InitializeStatus = OperationStatus.Processing;
        string? error = InitializeMode(parameters);
        Post(() => EndInitialization(operation, parameters.Mode, error));
        return operation;
    }

    /// <summary>Null when the mode is set up, else why it is not.</summary>
    private string? InitializeMode(InitializeParameters parameters)
    {
        try
        {
            return parameters switch
            {
                SimulateModeParameters simulate => InitializeSimulate(simulate),
                OfflineModeParameters => InitializeOffline(),
                HostModeParameters host => InitializeHost(host),
                _ => $"The play mode {parameters.Mode} is not known.",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageFormatException or JsonException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Package state is written before the operation ends, because Succeed and Fail run the
    /// Completed handlers at once and these may read it. A failure leaves Mode as it was.
    /// </summary>
    private void EndInitialization(InitializationOperation operation, PlayMode mode, string? error)
    {
        if (error is null)
        {
            Mode = mode;
            InitializeStatus = OperationStatus.Succeed;
            InitializeError = string.Empty;
            operation.Succeed();
        }
        else
        {
            InitializeStatus = OperationStatus.Failed;
            InitializeError = $"The package {PackageName} could not be initialised: {error}";
            _engine.Logger.Error(InitializeError);
            operation.Fail(InitializeError);
        }
    }

    private string? InitializeSimulate(SimulateModeParameters parameters)
    {
        if (string.IsNullOrEmpty(parameters.SimulateManifestFilePath) || !File.Exists(parameters.SimulateManifestFilePath))
        {
            return $"the simulation manifest \"{parameters.SimulateManifestFilePath}\" does not exist.";
        }
        // A file holding just the JSON word null deserialises to null; the throw reaches the catch
        // in InitializeMode and becomes the error text.
        SimulationManifest simulation = JsonSerializer.Deserialize<SimulationManifest>(File.ReadAllBytes(parameters.SimulateManifestFilePath))
            ?? throw new PackageFormatException("the simulation manifest holds null.");
        if (!Directory.Exists(simulation.Root))
        {
            return $"the development folder \"{simulation.Root}\" of the simulation manifest does not exist.";
        }
        _simulation = simulation;
        // Faulty paths are dropped without failing the set-up; ordinal comparison keeps
        // "Assets/a.png" and "Assets/A.png" apart.
        _simulatedPaths = new HashSet<string>(simulation.Assets.Where(a => PackageNames.AssetPathFault(a) is null), StringComparer.Ordinal);
        return null;
    }

    /// <summary>
    /// Needs a manifest at hand, since this mode downloads none; without a public key only the
    /// shipped one counts.
    /// </summary>
    private string? InitializeOffline()
    {
        LoadLocalManifest();
        return _manifest is null ? $"no manifest of the package ships inside the app ({BuiltInFolder}) or is in the cache." : null;
    }

    private string? InitializeHost(HostModeParameters parameters)
    {
        // Both addresses are required and checked before any field changes; an empty fallback
        // fails too, as it is no absolute address.
        foreach ((string what, string url) in new[] { ("default", parameters.DefaultHostServer), ("fallback", parameters.FallbackHostServer) })
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return $"the {what} host server \"{url}\" is not an http or https address.";
            }
        }
        _hosts = new HostServers(parameters.DefaultHostServer, parameters.FallbackHostServer);
        _query = parameters.BuildinQueryServices;
        // Finding no local manifest is no error here: UpdatePackageManifestAsync can download one.
        LoadLocalManifest();
        return null;
    }
}
