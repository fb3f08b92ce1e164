namespace Wendmoor.Engine;

/// <summary>Records from a sound input into an <see cref="AudioClip"/> that fills as time passes
/// (wrapping to its start when looping, stopping when full otherwise). The desktop device library
/// has no capture, so there are no devices unless one is installed through <see cref="Install"/>
/// (tests install a generated one); with none, <see cref="devices"/> is empty and
/// <see cref="Start"/> returns null.</summary>
public static class Microphone
{
    private static readonly List<IMicrophoneDevice> s_devices = new();
    private static Recording? s_recording;

    /// <summary>No recording running and no device known (the back-end adds its own again).</summary>
    internal static void ResetProcessState()
    {
        s_recording = null;
        s_devices.Clear();
    }
    [NoReset("scratch buffer: what it holds never outlives a call")]
    private static readonly float[] s_scratch = new float[32768];

    private sealed class Recording
    {
        public required IMicrophoneDevice Device;
        public required AudioClip Clip;
        public required bool Loop;
        public required EngineHost Host;
        public int Position;
        public Action? Hook;
    }

    public static string[] devices
    {
        get
        {
            var names = new string[s_devices.Count];
            for (int i = 0; i < names.Length; i++) names[i] = s_devices[i].Name;
            return names;
        }
    }

    /// <summary>Adds a sound input (the first one is the default device).</summary>
    public static void Install(IMicrophoneDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!s_devices.Contains(device)) s_devices.Add(device);
    }

    /// <summary>Removes every sound input and ends a recording.</summary>
    public static void UninstallAll()
    {
        if (s_recording != null) End(null);
        s_devices.Clear();
    }

    /// <summary>Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz
    /// from <paramref name="deviceName"/> (null or "" = the default device) into a new mono clip.
    /// Null, with the reason logged, when there is no such device or it does not start.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var device = Find(deviceName);
        if (device == null)
        {
            Debug.LogWarning(s_devices.Count == 0 ? "Microphone.Start: there is no microphone" : $"Microphone.Start: no microphone named {deviceName}");
            return null;
        }
        var host = EngineHost.CurrentOrNull;
        if (host == null || lengthSec <= 0 || frequency is < 1000 or > 384_000)
        {
            Debug.LogError($"Microphone.Start: cannot record {lengthSec} s at {frequency} Hz{(host == null ? " without a running engine" : "")}");
            return null;
        }
        if (s_recording != null) End(null);
        if (!device.Start(frequency))
        {
            Debug.LogError($"Microphone.Start: the microphone {device.Name} did not start");
            return null;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        var rec = new Recording { Device = device, Clip = clip, Loop = loop, Host = host };
        rec.Hook = () => Capture(rec);
        host.AddFrameHook(rec.Hook);
        s_recording = rec;
        return clip;
    }

    public static bool IsRecording(string? deviceName)
    {
        var r = Current();
        return r != null && ReferenceEquals(r.Device, Find(deviceName));
    }

    /// <summary>The next sample the recording writes (0 when not recording).</summary>
    public static int GetPosition(string? deviceName) => IsRecording(deviceName) ? s_recording!.Position : 0;

    public static void End(string? deviceName)
    {
        var r = s_recording;
        if (r == null) return;
        if (deviceName != null && deviceName.Length > 0 && !ReferenceEquals(r.Device, Find(deviceName))) return;
        s_recording = null;
        if (r.Hook != null) r.Host.RemoveFrameHook(r.Hook);
        try { r.Device.Stop(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static IMicrophoneDevice? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return s_devices.Count > 0 ? s_devices[0] : null;
        foreach (var d in s_devices)
            if (d.Name == name) return d;
        return null;
    }

    private static Recording? Current()
    {
        var r = s_recording;
        if (r != null && !ReferenceEquals(r.Host, EngineHost.CurrentOrNull))
        {
            // The engine the recording ran on is gone.
            s_recording = null;
            return null;
        }
        return r;
    }

    private static void Capture(Recording r)
    {
        if (!ReferenceEquals(s_recording, r)) return;
        int n;
        try { n = r.Device.Read(s_scratch, Time.unscaledDeltaTime); }
        catch (Exception e)
        {
            Debug.LogException(e);
            End(null);
            return;
        }
        n = Math.Clamp(n, 0, s_scratch.Length);
        var data = r.Clip.Data;
        for (int i = 0; i < n; i++)
        {
            if (r.Position >= data.Length)
            {
                if (!r.Loop)
                {
                    End(null);
                    return;
                }
                r.Position = 0;
            }
            data[r.Position++] = s_scratch[i];
        }
        if (!r.Loop && r.Position >= data.Length) End(null);
    }
}
