using GameLib;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>The sample content mounted on a headless host with a virtual clock (1/60 s a frame),
/// its resource index loaded, and a sound table over the sample's sound templates.</summary>
internal sealed class AudioHost : IDisposable
{
    public const int Bgm = 1, Click = 2, Battle = 3, Invalid = 4, NoTemplate = 5, Calm = 6;

    public AudioHost()
    {
        Res = new ResHost(mountSample: true);
        Res.LoadIndex();
        var data = DataManager.soundProvider.Data;
        data.Clear();
        data[Bgm] = new SoundInfo { id = Bgm, assetname = "bgm_main", loop = true, valid = 1 };
        data[Click] = new SoundInfo { id = Click, assetname = "click", loop = false, valid = 1 };
        data[Battle] = new SoundInfo { id = Battle, assetname = "bgm_battle", loop = true, valid = 1 };
        data[Invalid] = new SoundInfo { id = Invalid, assetname = "click", loop = false, valid = 0 };
        data[NoTemplate] = new SoundInfo { id = NoTemplate, assetname = "nothing_here", loop = false, valid = 1 };
        // Another music over the same clip, so three musics can take turns.
        data[Calm] = new SoundInfo { id = Calm, assetname = "bgm_main", loop = true, valid = 1 };
    }

    public ResHost Res { get; }

    public List<(LogType Type, string Text)> Lines => Res.Host.Lines;

    public bool Logged(LogType type, string text) => Lines.Any(l => l.Type == type && l.Text == text);

    public void Frames(int n) => Res.Frames(n);

    /// <summary>Runs frames until the condition holds (sound templates load on worker threads);
    /// game time stands still meanwhile, so loads take no game time.</summary>
    public void Until(Func<bool> done)
    {
        var clock = Res.Host.Clock;
        double step = clock.AutoStep;
        clock.AutoStep = 0;
        try { Res.FramesUntil(done); }
        finally { clock.AutoStep = step; }
    }

    /// <summary>Runs whole frames covering at least <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Res.Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    public void Dispose()
    {
        DataManager.soundProvider.Data.Clear();
        Res.Dispose();
    }
}
