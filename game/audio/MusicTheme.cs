namespace Springshot.Game.Audio;

/// <summary>The music of a world: each setting has a loop of its own.</summary>
public enum MusicTheme
{
    Meadow,
    Harbor,
    Summit,
    Canyon,
    Rooftop,
}
