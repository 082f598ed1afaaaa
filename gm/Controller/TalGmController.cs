namespace TalvexGM;

/// <summary>The game's GM controller, placed in the first scene; it keeps the base behaviour.</summary>
public class TalGmController : TalGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
