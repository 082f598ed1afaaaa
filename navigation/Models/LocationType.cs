namespace TalvexNavigation.Models;

/// <summary>A screen edge. Declared for views that slide in; the framework itself never reads it.</summary>
public enum LocationType
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}
