using Engine.Storage;

namespace Springshot.Game.Audio;

/// <summary>
/// The player's sound and music volumes, kept as preference keys of their own (not stats), each in
/// 0..1 and 1 until the player changes it. Values outside the range are clamped on the way in.
/// </summary>
public static class AudioSettings
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";

    public static float SoundVolume
    {
        get => Math.Clamp(Prefs.GetFloat(SoundVolumeKey, 1f), 0f, 1f);
        set => Prefs.SetFloat(SoundVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    public static float MusicVolume
    {
        get => Math.Clamp(Prefs.GetFloat(MusicVolumeKey, 1f), 0f, 1f);
        set => Prefs.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f));
    }
}
