namespace Springshot.Game.Gameplay;

/// <summary>How a drag is turned into a direction.</summary>
public enum InputType
{
    /// <summary>Current position minus the press position, in pixels.</summary>
    LocalJoystick = 0,

    /// <summary>Current position minus the screen centre, in pixels.</summary>
    ScreenSpace = 1,

    /// <summary>Current position divided by the screen size on each axis.</summary>
    ScaledScreenSpace = 2,
}
