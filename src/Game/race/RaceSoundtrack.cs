using ThrottleCircuit.Art;
using ThrottleCircuit.Engine.Audio;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Race;

/// <summary>
/// The sound of the race's end: when the player crosses the line a finish sting plays, the race music
/// cross-fades into the results music, and the music and the engines duck under the results window (the
/// engines no longer drone on under it, nor under the video that may follow).
/// </summary>
public sealed class RaceSoundtrack : Behaviour
{
    public const string ResultsDuck = "results";

    public Zel_Scene_Manager? manager;
    public AudioSource? sting;

    private bool _finished;

    public bool Finished => _finished;

    protected override void Update()
    {
        Zel_Scene_Manager? m = manager;
        if (_finished || m is null)
        {
            return;
        }
        int slot = m.localSpawnPosition;
        if (slot < 0 || slot >= m.racerInfo.Count || !m.racerInfo[slot].finishedRace)
        {
            return;
        }
        _finished = true;
        sting?.Play();
        AudioSource? music = m.raceMusicAudioSource;
        if (music is not null && IsAlive(music))
        {
            music.clip = SoundBank.Shared.MusicResults;
            music.loop = true;
            music.Play();
        }
        GameRuntime.CurrentOrNull?.Audio.SetDuck(ResultsDuck, true);
    }

    protected override void OnDestroy() => GameRuntime.CurrentOrNull?.Audio.SetDuck(ResultsDuck, false);
}
