namespace Wendmoor.Content.Build;

/// <summary>What to build and where.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The sample game's source folder (holds lua/, app/, ...).</summary>
    public required string GameFolder { get; init; }

    /// <summary>Where the outputs go (a folder under out/).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The resource platform name used in package paths.</summary>
    public string Platform { get; init; } = "Android";

    /// <summary>Members set in (or added to) the packaged "Config" object, as strings; the desktop
    /// host puts the dev server's URLs here.</summary>
    public IReadOnlyDictionary<string, string>? ConfigOverrides { get; init; }

    /// <summary>Wrap the resource index in gzip (the version server then announces
    /// "compressIndex" 1).</summary>
    public bool CompressIndex { get; init; }

    /// <summary>When set, every entry of every package is sealed with this key; the client opens
    /// them with the same text as its "DecryptKey". Not stored anywhere by the builder.</summary>
    public string? EncryptionKey { get; init; }

    /// <summary>PEM of an EC P-256 private key; when set, the snapshot gets a detached signature.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>The resource version; by default derived from the package digests.</summary>
    public uint? Version { get; init; }

    /// <summary>Where the font faces named by game/fonts/*.json are looked for, after game/fonts
    /// itself; by default the system's font folders.</summary>
    public IReadOnlyList<string>? FontFolders { get; init; }

    /// <summary>The framework's defaults for what the game folder lacks (loading panel,
    /// configuration, fonts, language kit, tables, loading picture, schema); null for none.</summary>
    public string? DefaultsFolder { get; init; } = GameSources.DefaultFolder;

    /// <summary>Rebuild even when the inputs are unchanged.</summary>
    public bool Force { get; init; }
}
