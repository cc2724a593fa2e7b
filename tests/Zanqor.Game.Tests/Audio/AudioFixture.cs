using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Content;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Audio;

/// <summary>
/// A headless engine with the game's clips registered by name (no samples, as on the silent path),
/// a fresh player record, the log captured, and (unless asked not to) the audio manager started.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    private readonly Action removeSink;
    private readonly List<LogEntry> log = new();

    public AudioFixture(bool withManager = true)
    {
        DataManager.ResetForTests();
        AudioManager.ResetForTests();
        DataAudioList.ResetForTests();
        Host = new HeadlessHost();
        Host.LoadScene("audio", () => { });
        GameBootstrap.RegisterSounds(Host.Engine, withSamples: false);
        DataManager.Instance = new DataManager();
        removeSink = Log.AddSink(e => { lock (log) log.Add(e); });
        if (withManager)
        {
            Manager = AudioManager.CreateOrGet();
            Manager.Init();
        }
    }

    public HeadlessHost Host { get; }
    public AudioManager Manager { get; } = null!;
    public AudioEngine Audio => Host.Engine.Audio;
    public DataManager Record => DataManager.Instance;
    public ListAudioInGamePlay GamePlay => DataAudioList.Instance.listAudioInGamePlay;
    public ListAudioInUi UiList => DataAudioList.Instance.listAudioInUi;

    /// <summary>Takes every sound-effect request the host would play now.</summary>
    public List<SoundRequest> Drain()
    {
        var list = new List<SoundRequest>();
        while (Audio.TryDequeue(out var r)) list.Add(r);
        return list;
    }

    public string[] Names(List<SoundRequest> requests) => requests.Select(r => r.ClipName).ToArray();

    public LogEntry[] Logged(string fragment)
    {
        lock (log) return log.Where(e => e.Message.Contains(fragment, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Runs frames until the given real seconds have passed since now.</summary>
    public void RunRealSeconds(float seconds)
    {
        double until = Time.RealTime + seconds - 1e-6;
        while (Time.RealTime < until) Host.Step();
    }

    public void Dispose()
    {
        removeSink();
        DataManager.ResetForTests();
        AudioManager.ResetForTests();
        DataAudioList.ResetForTests();
    }
}
