using Engine.Core;
using Engine.Timing;
using Engine.UI;
using TalvexGM;

namespace Springshot.Game.Screens;

/// <summary>
/// Says on screen, for <see cref="ShowSeconds"/> of real time, why the GM client refused to start
/// (the game then plays offline), so a misconfigured build never sits silently on "Loading...".
/// </summary>
public sealed class GmRefusalNotice : Behaviour
{
    public const float ShowSeconds = 10;

    private readonly Action<string> _onRefused;
    private float _secondsLeft;
    private bool _shown;

    public GmRefusalNotice() => _onRefused = Show;

    /// <summary>The message text, set when the scene is laid out; hidden until there is a refusal.</summary>
    public Text? MessageText { get; set; }

    protected override void OnEnable()
    {
        TalGm.InitializationRefused.Add(_onRefused);
        if (TalGm.RefusalReason is { } reason)
        {
            Show(reason);
        }
    }

    protected override void OnDisable() => TalGm.InitializationRefused.Remove(_onRefused);

    protected override void OnUpdate()
    {
        if (_secondsLeft <= 0)
        {
            return;
        }

        _secondsLeft -= Time.UnscaledDeltaTime;
        if (_secondsLeft <= 0)
        {
            MessageText?.SceneObject.SetActive(false);
        }
    }

    private void Show(string reason)
    {
        if (_shown || MessageText is null)
        {
            return;
        }

        _shown = true;
        _secondsLeft = ShowSeconds;
        MessageText.Content = "Playing offline: " + reason + ".";
        MessageText.SceneObject.SetActive(true);
    }
}
