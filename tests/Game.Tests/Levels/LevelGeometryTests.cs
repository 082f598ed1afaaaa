/*
 * Builds the player figure in a headless engine and compares its gun and swing-grip positions with
 * constants the level code uses, so that a change on one side alone fails here.
 */
using System.Numerics;
using Engine.Core;
using Springshot.Game.Figures;
using Springshot.Game.Levels;

namespace Game.Tests.Levels;

/// <summary>The numbers the level checks assume about the figures, measured on the figures themselves.</summary>
public class LevelGeometryTests
{
    [Fact]
    public void PlayerFigure_GunHand_IsWhereTheLevelChecksExpectTheSightLine()
    {
        using var host = new HeadlessHost();
        var player = CharacterFigures.BuildPlayer(null, new Vector3(0, 5, 0));
        host.RunFrames(3);

        var weapon = player.WeaponBehaviour.Transform.Position;

        Assert.Equal(Vector3.UnitZ, player.Transform.Forward);
        Assert.InRange(weapon.X, LevelFile.SightOffsetX - 0.05f, LevelFile.SightOffsetX + 0.05f);
    }

    [Fact]
    public void PlayerFigure_SwingGrip_IsAtTheReachTheChainsAreCutFor()
    {
        using var host = new HeadlessHost();
        var player = CharacterFigures.BuildPlayer(null, Vector3.Zero);

        // The figure stands at the origin, so the target's Y is the reach itself; it is compared
        // to two decimals.
        Assert.Equal(LevelBuilder.PlayerReach, player.SwingIK.TargetPosition!.Position.Y, 2);
    }
}
