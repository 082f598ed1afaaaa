using System.Numerics;
using Engine.Rendering;
using Springshot.Game.Figures;

namespace Game.Tests.Figures;

public sealed class ParticleMeshTests
{
    public static TheoryData<string> Meshes => ["shard", "puff"];

    /// <summary>Particle meshes go into the opaque batch, which draws front faces only: every triangle must wind outward as the primitives do.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void EffectMeshes_EveryTriangleWindsOutward(string name)
    {
        var mesh = name == "shard" ? FigureEffects.Shard : FigureEffects.Puff;
        var p = mesh.Positions;
        var i = mesh.Indices;
        Assert.True(mesh.TriangleCount >= 8);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var volume = Vector3.Dot(p[i[t * 3]], Vector3.Cross(p[i[(t * 3) + 1]], p[i[(t * 3) + 2]]));
            Assert.True(volume > 0, $"{name} triangle {t}");
        }
    }
}
