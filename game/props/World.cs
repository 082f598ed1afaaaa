namespace Springshot.Game.Props;

/// <summary>The themed settings a level can play in: its ground, scenery and music. The level format names them in lower case.</summary>
public enum World
{
    Meadow,
    Harbor,
    Summit,
    Canyon,
    Rooftop,
}
