using System.Text.Json;
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Resources;

namespace Ovrane.Core;

/// <summary>
/// Reads encrypted code module files out of the resource package and gives their decrypted
/// bytes. Files sit below <see cref="AppPackage.HotUpdatePath"/> + "/DLL/", encrypted with the
/// configured module key (<see cref="CryptoMgr"/>'s module format). A missing file gives null; a
/// failed decryption gives the shared empty array <see cref="ConstMgr.NullBytes"/>.
/// </summary>
public static class LoadDLL
{
    /// <summary>The metadata module of the JSON library, read first by <see cref="GetDllBytesFromAOTAssemblies"/>.</summary>
    public const string JsonModuleFile = "System.Text.Json" + ConstMgr.DLLExtension + ConstMgr.BytesExtension;

    public const string KeyLengthError = "key to encrypt has to be length of 16";

    private const string MetadataLog = "开始补元：";

    /// <summary>
    /// The decrypted bytes of the module file <paramref name="DllName"/>; with a
    /// <paramref name="package"/>, read from that package's folder of the hot-update resources.
    /// </summary>
    /// <returns>A new array, null when the file is not in the package, or the shared empty array when it does not decrypt.</returns>
    /// <exception cref="InvalidOperationException">The configured key is not 16 characters long.</exception>
    /// <exception cref="InvalidCastException">The asset at the path is not a text asset.</exception>
    public static async Task<byte[]?> GetDllBytes(string DllName, string? package = null)
    {
        string path = AppPackage.HotUpdatePath + "/DLL/" + DllName;
        AppPackage.CheckPackage(ref path, package);
        object? loaded = await AssetMgr.LoadAsync(path, package, typeof(TextAsset));
        if (loaded is null)
        {
            return null;
        }
        if (loaded is not TextAsset asset)
        {
            throw new InvalidCastException($"The module file '{path}' is a {loaded.GetType().FullName}, not a text asset.");
        }
        return SimulateDecrypt(asset.ToArray());
    }

    /// <summary>
    /// Reads the JSON library's metadata module, when the package holds it, and then every module
    /// named in the list at <paramref name="AotMetaFilePath"/>, in list order and one at a time,
    /// handing each result to <paramref name="BytesFunc"/>; then calls <paramref name="EndFunc"/>.
    /// Returns at its first wait; an error ends it and reaches the log.
    /// </summary>
    public static void GetDllBytesFromAOTAssemblies(string AotMetaFilePath, Action<byte[]?> BytesFunc, Action EndFunc) =>
        ReadMetadataModulesAsync(AotMetaFilePath, BytesFunc, EndFunc).Forget();

    private static async Task ReadMetadataModulesAsync(string listPath, Action<byte[]?> bytesFunc, Action endFunc)
    {
        ArgumentNullException.ThrowIfNull(bytesFunc);
        ArgumentNullException.ThrowIfNull(endFunc);
        string first = JsonModuleFile;
        if (AssetMgr.HasAssetInfo(AppPackage.HotUpdatePath + "/DLL/" + first))
        {
            Log.Info(MetadataLog + first);
            bytesFunc(await GetDllBytes(first));
        }
        TextAsset list = await AssetMgr.LoadAsync<TextAsset>(listPath)
            ?? throw new FileNotFoundException($"The module list '{listPath}' is not in the resource package.", listPath);
        string[] names = JsonSerializer.Deserialize<string[]>(list.Text)
            ?? throw new JsonException($"The module list '{listPath}' is not a JSON array of texts.");
        foreach (string entry in names)
        {
            string name = (entry ?? throw new JsonException($"The module list '{listPath}' holds a null entry.")) + ConstMgr.BytesExtension;
            if (name == first)
            {
                continue;
            }
            Log.Info(MetadataLog + name);
            bytesFunc(await GetDllBytes(name));
        }
        endFunc();
    }

    private static byte[] SimulateDecrypt(byte[] source)
    {
        string key = InitOvrane.Key;
        if (key.Length != 16)
        {
            throw new InvalidOperationException(KeyLengthError);
        }
        return CryptoMgr.AesDecrypt(source, key);
    }
}
