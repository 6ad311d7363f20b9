using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Replay;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>What a replay must match to play: this build and this level data.</summary>
public static class ReplayIdentity
{
    static string? contentHash;

    /// <summary>The game's version with the commit it was built from, when the build knows it.</summary>
    public static string GameVersion =>
        typeof(ReplayIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayIdentity).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>A hash of every file of the shipped level data, by path under the data folder.</summary>
    public static string ContentHash => contentHash ??= HashFolder(ContentPaths.Root);

    public static string HashFolder(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var rel in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
                sha.AppendData(File.ReadAllBytes(Path.Combine(root, rel)));
            }
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    public static ReplayMaker Maker => new(GameVersion, ContentHash);
}
