namespace TalvexNavigation.Models;

/// <summary>How a popup request waits for its turn: at the back of the line or at its front.</summary>
public enum NavigationType : byte
{
    Queue = 0,
    Stack = 1,
}
