using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Script services of the boot component: ready state, app identity and version
/// comparison, hit-event reports, keyboard height, network identity, settings, picture loading,
/// quitting, and the web mini-game members, which are inert in this build.</summary>
public partial class GameMain
{
    /// <summary>Cached soft-keyboard height (the desktop has no soft keyboard, so it stays 0).</summary>
    public int nKeyboardHeight;

    /// <summary>Web mini-game key callback; never set in this build.</summary>
    public Action<string>? onWXKeyCodeCallBack;

    public bool IsReady() => isReady;

    /// <summary>Stops (true) or resumes (false) the per-frame work of the frame loop.</summary>
    public void CloseUpdate(bool close) => isCloseUpdate = close;

    public string GetAPPVersion() => Application.version;

    public string GetAPPIdentifier() => Application.identifier;

    /// <summary>Dotted-version comparison: 1, -1 or 0.</summary>
    public int compareVersion(string? v1, string? v2) => Tool.compareVersion(v1, v2);

    /// <summary>Sends the hit-event table's row <paramref name="uid"/> to the SDK bridge; the value
    /// is the row's <c>param[valueIndex]</c> when that index exists, else its <c>eventValue</c>.
    /// An unknown id sends nothing.</summary>
    public void ReportHitDotEvent(int uid, int valueIndex)
    {
        if (!DataManager.hitDotEventProvider.Data.TryGetValue(uid, out var row)) return;
        string value = row.eventValue;
        if (row.param != null && valueIndex >= 0 && valueIndex < row.param.Length) value = row.param[valueIndex];
        SDKManager.OnSDKTrackGameEvent(row.eventName, row.eventKey, value);
    }

    public void ReportHitDotEvent(string eventName, string eventKey, string eventValue) =>
        SDKManager.OnSDKTrackGameEvent(eventName, eventKey, eventValue);

    /// <summary>The soft-keyboard height: the cached value when positive, else the measured one. A
    /// desktop window has no soft keyboard, so the measurement is 0.</summary>
    public int GetKeyboardHeight()
    {
        if (nKeyboardHeight > 0) return nKeyboardHeight;
        return 0;
    }

    /// <summary>The uncached soft-keyboard height; 0 without a soft keyboard.</summary>
    public int GetAndroidKeyboardHeight() => 0;

    /// <summary>This machine's address: the last address of the host's own name that is not a
    /// loopback address, else the last such address of a running network interface; empty when the
    /// machine has none.</summary>
    public string GetIP()
    {
        IPAddress? last = null;
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (IsMachineAddress(a)) last = a;
        }
        catch (SocketException e)
        {
            Debug.LogWarning("GetIP: the host's own name does not resolve: " + e.Message);
        }
        if (last == null)
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    foreach (var u in nic.GetIPProperties().UnicastAddresses)
                        if (IsMachineAddress(u.Address)) last = u.Address;
                }
            }
            catch (NetworkInformationException e)
            {
                Debug.LogWarning("GetIP: the network interfaces cannot be read: " + e.Message);
            }
        }
        return last?.ToString() ?? "";
    }

    private static bool IsMachineAddress(IPAddress a) =>
        (a.AddressFamily == AddressFamily.InterNetwork || a.AddressFamily == AddressFamily.InterNetworkV6)
        && !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal;

    /// <summary>The hardware address of the first network interface that has one (or whose
    /// description is "en0"); each interface walked is logged. Interfaces without a hardware address
    /// (loopback reports all zeros) are passed over. Empty when none has one.</summary>
    public string GetMacAddress()
    {
        NetworkInterface[] nics;
        try { nics = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning("GetMacAddress: the network interfaces cannot be read: " + e.Message);
            return "";
        }
        foreach (var nic in nics)
        {
            string mac = HardwareAddressText(nic.GetPhysicalAddress());
            Debug.Log(" GetMacAddress  description:" + nic.Description);
            if (nic.Description == "en0" || mac.Length > 0) return mac;
        }
        return "";
    }

    /// <summary>The address as hexadecimal text; empty for no address or one of all zeros.</summary>
    internal static string HardwareAddressText(PhysicalAddress address)
    {
        var bytes = address.GetAddressBytes();
        foreach (byte b in bytes)
            if (b != 0) return address.ToString();
        return "";
    }

    public bool GetIsArraignment() => IsArraignment;

    /// <summary>Applies the stored volume settings to the audio manager.</summary>
    public void ApplySetting() => GameSetting.ApplyGameSetting();

    /// <summary>Loads a picture from the streaming-assets folder on this component and hands it (or
    /// null) to <paramref name="callback"/>.</summary>
    public void LoadTexture2dFromStreamingAssets(string imgName, Action<Texture2D?>? callback) =>
        StartCoroutine(Tool.LoadTexture2dFromStreamingAssets(imgName, callback));

    /// <summary>Asks the engine to quit (the quit sequence runs); ignored while the string
    /// utilities are reflecting.</summary>
    public void quitGame()
    {
        if (StringUtils.IsRefrecting()) return;
        Application.Quit();
    }

    /// <summary>Composes the table's package path and does nothing else: tables are read by the
    /// data providers in this client.</summary>
    public void LoadCSVByData(string csvName, object? meta)
    {
        _ = string.Format("/../{0}/{1}.csv", GameConfig.GetCsvRoot(), csvName);
    }

    // Web mini-game device queries and key callback: inert in this build.
    public string? GetWXDeviceBrand() => null;
    public string? GetWXDeviceModel() => null;
    public string? GetWXDeviceSystem() => null;
    public string? GetWXDeviceCPUType() => null;
    public string? GetWXDeviceMemorySize() => null;
    public void SetWXKeyCodeCallBack(Action<string>? cb) { }
}
