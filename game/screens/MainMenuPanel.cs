using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;
using Springshot.Game.Audio;
using Springshot.Game.Flow;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>
/// The pause menu, the back button's target: opening it freezes play (<see cref="GamePause"/>)
/// over the panel it replaced, which keeps its flow, and Continue changes back to that panel with
/// the same parameters. It offers Restart level (while the level's result is still open), the
/// settings (sound and music volume, vibration) and Quit. On it the back button arms the quit
/// (a second press within a second quits), which "Press again to quit" shows for that second.
/// </summary>
public sealed class MainMenuPanel : PanelView
{
    /// <summary>Steps of the volume buttons.</summary>
    public const float VolumeStep = 0.1f;

    private static PanelView? _resuming;
    private PanelParams? _underParams;
    private DateTime _hintUntil = DateTime.MinValue;

    static MainMenuPanel() => ProcessState.OnReset(() => _resuming = null);

    /// <summary>The panel the menu covers, which Continue shows again; null before the first opening.</summary>
    public PanelView? Under { get; private set; }

    public Transform? MenuContainer { get; set; }

    public Transform? SettingsContainer { get; set; }

    public Button? RestartButton { get; set; }

    public Text? SoundText { get; set; }

    public Text? MusicText { get; set; }

    public Text? VibrationText { get; set; }

    /// <summary>"Press again to quit", shown for a second after the back button armed the quit.</summary>
    public SceneObject? QuitHint { get; set; }

    /// <summary>True for the one opening of <paramref name="view"/> that Continue asked for; the view then keeps its state.</summary>
    public static bool ConsumeResume(PanelView view)
    {
        if (!ReferenceEquals(_resuming, view))
        {
            return false;
        }

        _resuming = null;
        return true;
    }

    public override void Open(PanelParams panelParams)
    {
        // A Continue whose panel never reopened (the game changed panels meanwhile) is void now.
        _resuming = null;
        if (Nav.Panel?.PreviousPanelView is { } under && under is not MainMenuPanel)
        {
            Under = under;
            _underParams = under.GetParameters();
        }

        GamePause.Pause();
        ShowSettings(false);
        _hintUntil = DateTime.MinValue;
        QuitHint?.SetActive(false);
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        GamePause.Resume();
        OnClosed();
    }

    /// <summary>Back to the covered panel, as it was.</summary>
    public void Continue()
    {
        if (Under is null || _underParams is null)
        {
            Nav.Panel?.Close();
            return;
        }

        _resuming = Under;
        Nav.Panel?.ChangePanel(_underParams);
    }

    /// <summary>Gives the level in play up and loads it again; nothing while its result is decided.</summary>
    public void RestartLevel()
    {
        var inGame = InGameController.Instance;
        if (inGame is null || !inGame.CanAbandonLevel)
        {
            return;
        }

        Nav.Panel?.Close();
        inGame.AbandonLevel();
    }

    public void OpenSettings() => ShowSettings(true);

    public void CloseSettings() => ShowSettings(false);

    public void Quit() => Application.Services.Quit();

    public void SoundDown() => ChangeSound(-VolumeStep);

    public void SoundUp() => ChangeSound(VolumeStep);

    public void MusicDown() => ChangeMusic(-VolumeStep);

    public void MusicUp() => ChangeMusic(VolumeStep);

    public void ToggleVibration()
    {
        PlayerData.Instance.Vibration = !PlayerData.Instance.Vibration;
        RefreshSettings();
    }

    protected override void OnUpdate()
    {
        var now = EngineClock.UtcNow;
        // The back button itself is handled by the navigation; the menu only shows what the press did.
        if (InputState.GetKeyDown(Key.Escape))
        {
            _hintUntil = now.AddMilliseconds(Nav.QuitWindowMilliseconds);
        }

        QuitHint?.SetActive(now < _hintUntil);
    }

    private void ChangeSound(float delta)
    {
        AudioSettings.SoundVolume = Step(AudioSettings.SoundVolume, delta);
        RefreshSettings();
    }

    private void ChangeMusic(float delta)
    {
        AudioSettings.MusicVolume = Step(AudioSettings.MusicVolume, delta);
        RefreshSettings();
    }

    // Rounded to the step, so ten presses from any value land exactly on 0 or 1.
    private static float Step(float value, float delta) => MathF.Round((value + delta) / VolumeStep) * VolumeStep;

    private void ShowSettings(bool settings)
    {
        MenuContainer?.SceneObject.SetActive(!settings);
        SettingsContainer?.SceneObject.SetActive(settings);
        if (RestartButton is not null)
        {
            RestartButton.Interactable = InGameController.Instance?.CanAbandonLevel == true && Under is InGamePanel;
        }

        RefreshSettings();
    }

    private void RefreshSettings()
    {
        if (SoundText is not null)
        {
            SoundText.Content = "SOUND " + Percent(AudioSettings.SoundVolume);
        }

        if (MusicText is not null)
        {
            MusicText.Content = "MUSIC " + Percent(AudioSettings.MusicVolume);
        }

        if (VibrationText is not null)
        {
            VibrationText.Content = PlayerData.Instance.Vibration ? "VIBRATION: ON" : "VIBRATION: OFF";
        }
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
