/*
 * Names the gestures used as keys to look up tutorials.
 */
namespace Springshot.Game.Screens;

public enum TutorialType
{
    Tap = 0,
    Drag = 1,
}
