/*
 * Checks two small extension methods: a float clamp that accepts its edges in either order, and a
 * layer-mask helper whose result ignores the mask it is called on.
 */
using Engine.Physics;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Aiming;

public class NumberExtensionsTests
{
    [Theory]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(15f, 10f, 0f, 10f)]
    [InlineData(-3f, 10f, 0f, 0f)]
    [InlineData(15f, 0f, 10f, 10f)]
    [InlineData(-3f, 0f, 10f, 0f)]
    [InlineData(2f, 2f, 2f, 2f)]
    public void Clamp_EdgesInEitherOrder_StaysBetweenSmallerAndLarger(float value, float edge1, float edge2, float expected) =>
        Assert.Equal(expected, value.Clamp(edge1, edge2));

    /// <summary>
    /// As a signed 32-bit int, -1 has all bits set, so it stands for all 32 layers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void All_AnyMask_IsEveryLayer(int mask) => Assert.Equal(-1, new LayerMask(mask).All().Value);
}
