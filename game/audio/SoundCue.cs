namespace Springshot.Game.Audio;

/// <summary>The game's sound effects, one per thing a player should hear happen.</summary>
public enum SoundCue
{
    Shot,
    BotHit,
    BotDeath,
    Explosion,
    GlassBreak,
    Bounce,
    Jump,
    ChainGrab,
    ChainRelease,
    EndGunfire,
    PlayerHit,
    Coin,
    Victory,
    Defeat,
    Button,
}
