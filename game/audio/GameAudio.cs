using Engine.Core;
using Engine.Timing;

namespace Springshot.Game.Audio;

/// <summary>
/// The game's sound: gameplay and screens call <see cref="Play"/> and <see cref="PlayMusic"/>;
/// once per frame, after all updates, the mixer turns the frame's unscaled engine time into
/// samples at the time scale's pitch and hands them to every sink (the host's sound device, a WAV
/// file). Because it runs on the engine clock, slow motion lowers the pitch and a replayed run
/// mixes the same samples. Without an instance in the scene every call does nothing.
/// </summary>
public sealed class GameAudio : Behaviour
{
    private static GameAudio? _instance;
    private readonly AudioMixer _mixer = new();
    private SoundBank? _bank;

    static GameAudio() => ProcessState.OnReset(() =>
    {
        _instance = null;
        PlaysAtNormalPitch = false;
        Sinks.Clear();
        Played.Clear();
    });

    /// <summary>
    /// While set (play frozen behind the pause menu), the mix plays at pitch 1 rather than at the
    /// time scale, which is 0 then and would drag the music down to a drone.
    /// </summary>
    public static bool PlaysAtNormalPitch { get; set; }

    /// <summary>Where each frame's mix goes; the host adds its device and the WAV file here.</summary>
    public static List<IAudioSink> Sinks { get; } = [];

    /// <summary>The running instance, or null.</summary>
    public static GameAudio? Instance => _instance;

    public AudioMixer Mixer => _mixer;

    /// <summary>Raised with every effect as it starts (tests line the mix up with it).</summary>
    public static StaticEvent<SoundCue> Played { get; } = new();

    public static void Play(SoundCue cue)
    {
        if (_instance is not { } audio)
        {
            return;
        }

        audio._mixer.Play(audio.Bank.Effect(cue), SoundBank.GainOf(cue));
        Played.Raise(cue);
    }

    public static void PlayMusic(MusicTheme theme)
    {
        if (_instance is { } audio)
        {
            audio._mixer.SetMusic(audio.Bank.Music(theme));
        }
    }

    // Made with the instance, which Play and PlayMusic reach it through.
    private SoundBank Bank => _bank!;

    protected override void OnCreate()
    {
        _instance = this;
        _bank ??= new SoundBank();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void OnLateUpdate()
    {
        var samples = _mixer.Mix(Time.UnscaledDeltaTime, PlaysAtNormalPitch ? 1f : Time.TimeScale, AudioSettings.SoundVolume, AudioSettings.MusicVolume);
        if (samples.IsEmpty)
        {
            return;
        }

        for (var i = 0; i < Sinks.Count; i++)
        {
            Sinks[i].Write(samples);
        }
    }
}
