using UtilityTool;

namespace GameLib;

/// <summary>The player's stored settings applied to the running game: the three volumes, stored
/// as whole percentages in the key-value store.</summary>
public static class GameSetting
{
    public const string MusicVolKey = "System_Setting_MusicVol";
    public const string FxVolKey = "System_Setting_FxVol";
    public const string SpeVolKey = "System_Setting_SpeVol";

    /// <summary>Sets the audio manager's music, sound and Spe-sound volumes from the stored
    /// percentages (defaults 50, 100 and 100).</summary>
    public static void ApplyGameSetting()
    {
        var audio = AudioManager.inst;
        audio.MusicVol = CacheUtils.GetInt(MusicVolKey, 50) / 100f;
        audio.SoundVol = CacheUtils.GetInt(FxVolKey, 100) / 100f;
        audio.SoundSpeVol = CacheUtils.GetInt(SpeVolKey, 100) / 100f;
    }
}
