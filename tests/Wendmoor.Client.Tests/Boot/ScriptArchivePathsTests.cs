/*
 * Checks how ScriptArchivePaths.TryResolve turns a dotted Lua module name into a zip archive and a
 * member path inside it.
 */
using GameLib;

namespace Wendmoor.Client.Tests.Boot;

public sealed class ScriptArchivePathsTests
{
    /// <summary>
    /// Batching affects modules in folders below Game: the archive is named by the folder's capital
    /// initial and the member keeps the folder, so battle gives B.zip with battle/unit/hero.lua
    /// instead of battle.zip with unit/hero.lua.
    /// </summary>
    [Theory]
    [InlineData("game", false, "public/zip/GameClient.zip", "game.lua")]
    [InlineData("net.proto.login", false, "public/zip/net.zip", "proto/login.lua")]
    [InlineData("GameClient.src.main", false, "public/zip/src.zip", "main.lua")]
    [InlineData("GameClient.src.ui.bag.view", false, "public/zip/ui.zip", "bag/view.lua")]
    [InlineData("GameClient.src.Game.battle.unit.hero", false, "public/zip/Game/battle.zip", "unit/hero.lua")]
    [InlineData("GameClient.src.Game.battle.unit.hero", true, "public/zip/Game/B.zip", "battle/unit/hero.lua")]
    [InlineData("GameClient.src.Game.shop.item", true, "public/zip/Game/S.zip", "shop/item.lua")]
    [InlineData("GameClient.src.Game.main", false, "public/zip/Game/Game.zip", "main.lua")]
    public void Module_names_map_to_archive_and_member(string module, bool batching, string archive, string member)
    {
        Assert.True(ScriptArchivePaths.TryResolve(module, batching, out var a, out var m));
        Assert.Equal((archive, member), (a, m));
    }
}
