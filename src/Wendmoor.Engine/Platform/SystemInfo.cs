/*
 * Answers questions about the machine from the runtime, the operating system and SystemIdentity.
 * Memory and processor readings are taken on first use and kept in static fields, where a negative
 * number or null means not read yet. Clock and processor name share one reader, so asking for
 * either fills both.
 */
using System.Runtime.InteropServices;

namespace Wendmoor.Engine;

/// <summary>Facts about the machine: identity, memory (megabytes), processor, and which texture
/// formats can be shown (ASTC always can: the driver decodes it, or the engine does).</summary>
public static class SystemInfo
{
    [NoReset("a reading of the machine, the same every time")]
    private static int s_memoryMb = -1;
    [NoReset("a reading of the machine, the same every time")]
    private static int s_frequency = -1;
    [NoReset("a reading of the machine, the same every time")]
    private static string? s_processorType;

    public static string deviceUniqueIdentifier => SystemIdentity.DeviceUniqueIdentifier;
    public static string deviceModel => SystemIdentity.DeviceModel;
    public static string deviceName => Environment.MachineName;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Installed memory in megabytes (0 when unknown).</summary>
    public static int systemMemorySize
    {
        get
        {
            if (s_memoryMb >= 0) return s_memoryMb;
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            // Clamped before the cast so a huge value cannot overflow; 17179869184 bytes give
            // 16384. An unknown size is stored as 0, which also counts as read.
            return s_memoryMb = bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
        }
    }

    /// <summary>Graphics memory in megabytes; the desktop drivers do not say, so 0.</summary>
    public static int graphicsMemorySize => 0;

    /// <summary>Processor clock in MHz, from the system's processor table where it has one (else 0).</summary>
    public static int processorFrequency
    {
        get
        {
            if (s_frequency < 0) ReadCpuInfo();
            return s_frequency;
        }
    }

    public static string processorType
    {
        get
        {
            if (s_processorType == null) ReadCpuInfo();
            return s_processorType!;
        }
    }

    /// <summary>
    /// The ASTC case compares numeric enum values, so a member numbered between its two ends is
    /// accepted too.
    /// </summary>
    public static bool SupportsTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.ARGB32 => true,
        >= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12 => true,
        _ => false,
    };

    private static void ReadCpuInfo()
    {
        // Both fields get fallbacks before anything can return or fail, so the getters never see
        // an unread value afterwards and a failed read is not repeated.
        s_frequency = 0;
        s_processorType = RuntimeInformation.ProcessArchitecture.ToString();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                // The first non-zero clock is kept, rounded to whole MHz (2399.998 becomes 2400).
                // Invariant culture makes the point a decimal separator whatever the user's
                // locale.
                if (key == "model name" && value.Length > 0) s_processorType = value;
                else if (key == "cpu MHz" && s_frequency == 0 && double.TryParse(value, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out double mhz)) s_frequency = (int)Math.Round(mhz);
                // Stops once both values differ from their fallbacks, which spares reading the
                // entries of further processors.
                if (s_frequency != 0 && s_processorType != RuntimeInformation.ProcessArchitecture.ToString()) break;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
