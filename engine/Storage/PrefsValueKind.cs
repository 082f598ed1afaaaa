namespace Engine.Storage;

/// <summary>The type a preference was written with. The numbers are stored in files: never renumber.</summary>
public enum PrefsValueKind
{
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Long = 5,
}
