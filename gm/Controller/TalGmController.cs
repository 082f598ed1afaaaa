using System.Security.Cryptography.X509Certificates;
using Engine.Core;

namespace TalvexGM;

/// <summary>The game's GM controller, placed in the first scene; it keeps the base behaviour.</summary>
public class TalGmController : TalGmControllerBase
{
    /// <summary>
    /// Puts a controller on a new scene object with its settings in place before it starts: it
    /// reads them when its object becomes active, so settings made afterwards come too late.
    /// </summary>
    public static TalGmController AddToScene(int gameId, string secretKey, GameSettings? localGameSettings = null, X509Certificate2? extraTrustedRoot = null)
    {
        var holder = new SceneObject("TalGmController");
        holder.SetActive(false);
        var controller = holder.AddComponent<TalGmController>();
        controller.GameId = gameId;
        controller.SecretKey = secretKey;
        // Null keeps the built-in defaults.
        controller.LocalGameSettings = localGameSettings!;
        controller.ExtraTrustedRoot = extraTrustedRoot;
        holder.SetActive(true);
        return controller;
    }

    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
