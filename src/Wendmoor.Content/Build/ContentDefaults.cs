using Wendmoor.Content.Ui;

namespace Wendmoor.Content.Build;

/// <summary>What the boot needs that a game folder may leave out, shipped beside the builder
/// ("ContentDefaults/"): the packaged "Config" keys of the boot (SDK platform, language, boot
/// texts) and the UI package "Loading" (loading panel and boot dialogs). A game's own
/// app/Config.json keys and its own ui/Loading win.</summary>
public static class ContentDefaults
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "ContentDefaults");

    public static string ConfigPath => Path.Combine(Folder, "app", "Config.json");

    public static string UiFolder => Path.Combine(Folder, "ui");

    /// <summary>The game's UI packages (game/ui) and the default ones it does not have.</summary>
    public static List<UiPackageBuilder.BuiltPackage> UiPackages(string gameFolder)
    {
        var packages = UiPackageBuilder.BuildAll(Path.Combine(gameFolder, "ui"));
        foreach (var fallback in UiPackageBuilder.BuildAll(UiFolder))
            if (!packages.Exists(p => string.Equals(p.name, fallback.name, StringComparison.OrdinalIgnoreCase)))
                packages.Add(fallback);
        return packages;
    }
}
