/*
 * Builds the UI packages from the repository's game/ui folder, writes the Hud package to the
 * resources folder and loads it back from there. A child that is renamed or changes its type in
 * the UI sources therefore fails here.
 */
using Wendmoor.Content.Ui;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

public sealed class GameUiPackagesTests
{
    [Fact]
    public void The_games_hud_package_builds_and_scripts_find_its_parts()
    {
        using var t = new BootUiHost();
        var built = UiPackageBuilder.BuildAll(Path.Combine(BootUiHost.RepoRoot(), "game", "ui"));
        Assert.Contains(built, p => p.name == "Loading");
        // Must come before AddPackage, which reads the written package. Assert.Single also fails
        // when two packages are named "Hud".
        UiPackageBuilder.WriteBuiltIn(Assert.Single(built, p => p.name == "Hud"), Application.resourcesPath);
        Assert.NotNull(UiPackage.AddPackage("UI/Hud"));
        var hud = Assert.IsType<UiComponent>(UiPackage.CreateObject("Hud", "Hud"));
        // IsType accepts the exact class only, so a subclass fails as well.
        Assert.IsType<UiTextField>(hud.GetChild("playerName"));
        Assert.IsType<UiTextField>(hud.GetChild("coins"));
        foreach (var b in new[] { "btnBag", "btnQuest", "btnShop", "btnChat" })
            Assert.IsType<UiButton>(hud.GetChild(b));
        var chat = Assert.IsType<UiComponent>(UiPackage.CreateObject("Hud", "ChatPanel"));
        Assert.IsType<UiRichText>(chat.GetChild("log"));
        Assert.IsType<UiTextInput>(chat.GetChild("chatInput"));
        Assert.NotNull(UiPackage.CreateObject("Hud", "MessageBox"));
        Assert.NotNull(UiPackage.CreateObject("Hud", "Toast"));
        Assert.Empty(t.Errors);
    }
}
