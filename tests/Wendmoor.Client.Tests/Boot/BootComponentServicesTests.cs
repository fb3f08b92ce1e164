/*
 * Runs Lua chunks against the boot component through a script host and compares what they return
 * with the values expected on the desktop. Chunks reach the component as GameLib.GameMain.Inst,
 * while the tests can also read or set the same object through the host's Main. Numbers come back
 * from Lua as long or double, which is why expected values are written as 0L or 40.0.
 */
using GameLib;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>The boot component as scripts see it: every script-facing member is there, and the
/// desktop answers of the phone-only services.</summary>
public sealed class BootComponentServicesTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps just the first value the chunk returns; tests that need several call Run themselves.
    /// </summary>
    private object? Lua(string chunk) => _host.Run(chunk)[0];

    /// <summary>
    /// Names that scripts look up at run time. A rename in C# would still compile, so this list is
    /// what catches it.
    /// </summary>
    private static readonly string[] s_Members =
    [
        // boot sequence
        "LoadText", "ReportDotEvent", "IsReady", "CloseUpdate", "ReloadRes", "LoadEmmyDebug",
        "showOfflineMsgView", "hideOfflineMsgView", "showUpdateMsgView", "hideUpdateMsgView", "showCleanCacheView", "CleanCache",
        "SetFirstDownloadList", "ClearFirstDownloadInfo", "GetAllExtFileSize", "GetAllExtFileCurSize", "StartLoadAllExtRes", "StopLoadAllExtRes",
        // loading panel and services
        "setLoadingMsg", "setLoadingProgressTips", "setLoadingProgress", "setVersionTips", "showLoadingProgress", "showLoadingView",
        "setLoadingChildIndex", "removeLoadingPackage", "createLoadingUIPanel", "UpdataAgreementState", "getPath", "getAreaSet",
        "GetResVersion", "GetTimeSnaperVersion", "GetAPPVersion", "GetAPPIdentifier", "SetLoginServerId", "GetLoginServerId",
        "compareVersion", "ReportHitDotEvent", "SetLowMemoryCallBack", "GMOnLowMemory", "GC", "SetStageReSizeCallBack",
        "GetKeyboardHeight", "GetAndroidKeyboardHeight", "GetIP", "GetMacAddress", "GetIsArraignment", "ApplySetting",
        "LoadTexture2dFromStreamingAssets", "quitGame", "LoadCSVByData", "OnLowMemory",
        "GetWXDeviceBrand", "GetWXDeviceModel", "GetWXDeviceSystem", "GetWXDeviceCPUType", "GetWXDeviceMemorySize", "SetWXKeyCodeCallBack",
        // fields
        "resPath", "resVersion", "StandardWidth", "StandardHeight", "PersistentDataPath", "StreamingAssetsPath", "resVersionLoaded",
        "isReady", "isCloseUpdate", "isSmoothLoading", "curLoadingValue", "useCSharpCsv", "startLoadAllExtCount", "LoadDone", "LoadError",
        "ErrorInfo", "IsArraignment", "sw", "fontInit", "initResManagerDone", "fpsSampleFrameTime", "fpsDeltaTime", "frameDelta", "fps",
        "dicReportHitProgressMap", "nKeyboardHeight",
    ];

    [Fact]
    public void Every_script_facing_member_is_reachable_from_lua()
    {
        // A global, not a local, because each Run call is a separate chunk and the later ones must
        // still see the table.
        _host.Run("names = {}");
        foreach (var n in s_Members) _host.Run($"names[#names + 1] = '{n}'");

        // Each read goes through pcall, so one failing member is reported by name instead of
        // ending the loop. A nil is accepted for names starting with a lower-case letter and for
        // the four listed fields; for other names it counts as missing.
        var missing = (string)Lua("""
            local m, out = GameLib.GameMain.Inst, {}
            for _, n in ipairs(names) do
              local ok, v = pcall(function() return m[n] end)
              -- fields may hold nil, but reading them must not fail; methods must be there
              if not ok or (v == nil and not n:match('^[a-z]') and n ~= 'ErrorInfo' and n ~= 'IsArraignment' and n ~= 'LoadDone' and n ~= 'LoadError') then
                out[#out + 1] = n
              end
            end
            return table.concat(out, ' ')
            """)!;

        // Comparing the joined names, not a count, makes a failure show which members are missing.
        Assert.Equal("", missing);
    }

    [Fact]
    public void Versions_identity_and_ready_state_answer_from_lua()
    {
        // Version parts compare as numbers and a missing part counts as zero: 1.2 equals 1.2.0,
        // 1.10 is above 1.9, and 2 is below 10. Compared as text, the last two would come out the
        // other way round.
        var r = _host.Run("""
            local m = GameLib.GameMain.Inst
            local before = m:IsReady()
            m.isReady = true
            m:CloseUpdate(true)
            return before, m:IsReady(), m.isCloseUpdate,
              m:compareVersion('1.2', '1.2.0'), m:compareVersion('1.10', '1.9'), m:compareVersion('2', '10'),
              m:GetAPPVersion(), m:GetAPPIdentifier(), GameLib.GameDefines.GetPlatform()
            """);

        Assert.Equal(new object?[] { false, true, true, 0L, 1L, -1L, Wendmoor.Engine.Application.version, Wendmoor.Engine.Application.identifier, "Linux" }, r);
    }

    [Fact]
    public void Loading_and_dialog_state_reads_and_writes_like_fields_from_lua()
    {
        // StartSmoothLoading(40) must set both the flag and the current value at once, since they
        // are read with no frame in between. The writes after it cover a number, a boolean and nil
        // for object fields.
        var r = _host.Run("""
            local m = GameLib.GameMain.Inst
            m:StartSmoothLoading(40)
            local started, from = m.isSmoothLoading, m.curLoadingValue
            m.curLoadingValue = 12.5
            m.isSmoothLoading = false
            m.offlineMsgView = nil
            m.loadingBar = nil
            return started, from, m.curLoadingValue, m.isSmoothLoading, m.offlineMsgView, m.loadingBar
            """);

        Assert.Equal(new object?[] { true, 40.0, 12.5, false, null, null }, r);
        // Read again from C# to show that the Lua writes reached the component itself. 12.5 is
        // exact in a float, so plain equality holds.
        Assert.Equal(12.5f, _host.Main.curLoadingValue);
        Assert.False(_host.Main.isSmoothLoading);
    }

    [Fact]
    public void Phone_and_web_services_give_the_desktop_answers()
    {
        // The key callback and the CSV call return nothing to check; they just have to accept
        // these arguments without failing the chunk.
        var r = _host.Run("""
            local m = GameLib.GameMain.Inst
            m:SetWXKeyCodeCallBack(function() end)
            m:LoadCSVByData('Effect', nil)
            m.IsArraignment = true
            return m:GetKeyboardHeight(), m:GetAndroidKeyboardHeight(), m:GetIsArraignment(),
              m:GetWXDeviceBrand(), m:GetWXDeviceModel(), m:GetWXDeviceSystem(), m:GetWXDeviceCPUType(), m:GetWXDeviceMemorySize(),
              m:GetIP(), m:GetMacAddress()
            """);

        // The first eight answers do not depend on the machine: two heights of 0, the flag written
        // just above, and nil for the five device queries.
        Assert.Equal(new object?[] { 0L, 0L, true, null, null, null, null, null }, r[..8]);
        // The machine's own address, never a loopback one; the hardware address of an interface
        // that has one (this machine's first non-loopback interface).
        string ip = (string)r[8]!;
        // An empty address is accepted, so the test also passes on a machine where none is found.
        if (ip != "") Assert.False(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(ip)));
        Assert.Equal(ExpectedMac(), r[9]);
        Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith(" GetMacAddress  description:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the first interface, in the order the system lists them, whose formatted address is
    /// not empty. The text comes from the client's own HardwareAddressText, so the comparison
    /// checks which interface is chosen and not how the address is written. With no such interface
    /// the expected answer is empty.
    /// </summary>
    private static string ExpectedMac()
    {
        foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            var text = GameMain.HardwareAddressText(nic.GetPhysicalAddress());
            if (text != "") return text;
        }
        return "";
    }

    [Fact]
    public void A_cached_keyboard_height_is_returned()
    {
        // Set from C# so that the getter has a non-zero height to return; without it the desktop
        // answer is 0.
        _host.Main.nKeyboardHeight = 320;
        Assert.Equal(320L, Lua("return GameLib.GameMain.Inst:GetKeyboardHeight()"));
    }
}
