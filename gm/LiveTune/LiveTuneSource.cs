namespace TalvexGM;

/// <summary>Where the final quality level came from.</summary>
public enum LiveTuneSource
{
    None = 0,

    /// <summary>The level came from the server.</summary>
    Remote = 1,

    /// <summary>The final level differs from any level received.</summary>
    Runtime = 2,
}
