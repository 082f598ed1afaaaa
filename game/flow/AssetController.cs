using Engine.Core;
using TalvexUtils;

namespace Springshot.Game.Flow;

/// <summary>Holds the object templates several parts of the game instantiate.</summary>
public sealed class AssetController : SingletonBehaviour<AssetController>
{
    /// <summary>One life icon of the HUD.</summary>
    public Template? PlayerHealthPrefab { get; set; }

    /// <summary>The 3D cross-hair.</summary>
    public Template? CrosshairPrefab { get; set; }

    /// <summary>The laser sight; its line has three points.</summary>
    public Template? LaserCrossHairPrefab { get; set; }

    protected override void OnAwake()
    {
    }
}
