using System.Security.Cryptography;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Pack;

/// <summary>Makes the signing key pair: the private key to a file outside every repository, readable by its owner only.</summary>
public static class KeyGen
{
    /// <summary>Writes the private key to <paramref name="privateKeyPath"/> and returns the public key's PEM.</summary>
    /// <exception cref="PackException">The path is inside a git work tree, or the file exists and <paramref name="overwrite"/> is false.</exception>
    public static string Generate(string privateKeyPath, bool overwrite)
    {
        string full = Path.GetFullPath(privateKeyPath);
        if (RepositoryAround(full) is string repository)
        {
            throw new PackException($"The signing key would land inside the repository \"{repository}\". Keep it outside every repository, e.g. in ~/.config/ovrane/.");
        }
        if (File.Exists(full) && !overwrite)
        {
            throw new PackException($"\"{full}\" exists already; pass --force to replace it (manifests signed with the old key then no longer verify with the new public key).");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using ECDsa key = ManifestSignature.CreateKey();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var writer = new StreamWriter(full, System.Text.Encoding.ASCII, options))
        {
            writer.Write(ManifestSignature.ExportPrivateKeyPem(key));
            writer.Write('\n');
        }
        return ManifestSignature.ExportPublicKeyPem(key) + "\n";
    }

    /// <summary>The git work tree that holds <paramref name="path"/>, or null.</summary>
    public static string? RepositoryAround(string path)
    {
        for (DirectoryInfo? folder = new FileInfo(path).Directory; folder is not null; folder = folder.Parent)
        {
            if (Directory.Exists(Path.Combine(folder.FullName, ".git")) || File.Exists(Path.Combine(folder.FullName, ".git")))
            {
                return folder.FullName;
            }
        }
        return null;
    }
}
