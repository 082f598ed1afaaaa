namespace Engine.UI;

/// <summary>A rectangle filled with its colour, or with a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// The texture's path, relative to the content folder (or absolute); null draws a plain
    /// rectangle. The host warns once, naming the file, and draws the plain rectangle when the file
    /// is missing or unreadable.
    /// </summary>
    public string? TexturePath { get; set; }
}
