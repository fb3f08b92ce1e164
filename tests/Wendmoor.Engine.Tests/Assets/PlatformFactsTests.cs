/*
 * Checks that facts about the machine are plausible, since exact values differ between computers,
 * and that the clipboard and quality settings take effect.
 */
namespace Wendmoor.Engine.Tests.Assets;

[Collection("engine")]
public class PlatformFactsTests
{
    [Fact]
    public void Machine_facts_clipboard_and_quality_level()
    {
        using var t = new TestWorld();
        Assert.True(SystemInfo.processorCount > 0);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.processorType));
        Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_6x6));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, SystemIdentity.DeviceUniqueIdentifier);
        GUIUtility.systemCopyBuffer = "copied";
        Assert.Equal("copied", t.Backend.Clipboard);
        // A level past the end is limited to the last one. The index 9 tests this as long as there
        // are fewer than ten quality names.
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(Screen.height, Display.main.systemHeight);
        Assert.True(Profiler.GetTotalReservedMemoryLong() >= Profiler.GetTotalAllocatedMemoryLong());
    }
}
