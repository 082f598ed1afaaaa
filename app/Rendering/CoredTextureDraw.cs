using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Draws a texture with a <see cref="FlatCore"/> over a box as the library's own textured quad
/// would look: the eight pieces around the core from the texture, the core as one plain
/// rectangle of its colour times the tint, through the untextured shader and, when the tint is
/// opaque, without blending. The pieces share their edges' exact coordinates, so no pixel is
/// drawn twice or left out.
/// </summary>
internal static class CoredTextureDraw
{
    public static void Draw(Texture2D texture, FlatCore core, Rectangle box, Color tint, Shader plainShader)
    {
        Span<float> xs = [box.X, box.X + (core.X * box.Width / texture.Width), box.X + ((core.X + core.Width) * box.Width / texture.Width), box.X + box.Width];
        Span<float> ys = [box.Y, box.Y + (core.Y * box.Height / texture.Height), box.Y + ((core.Y + core.Height) * box.Height / texture.Height), box.Y + box.Height];
        Span<float> us = [0, core.X / (float)texture.Width, (core.X + core.Width) / (float)texture.Width, 1];
        Span<float> vs = [0, core.Y / (float)texture.Height, (core.Y + core.Height) / (float)texture.Height, 1];
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row != 1 || column != 1)
                {
                    Quad(xs[column], ys[row], xs[column + 1], ys[row + 1], us[column], vs[row], us[column + 1], vs[row + 1]);
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        var opaque = tint.A == 255;
        Raylib.BeginShaderMode(plainShader);
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(Times(core.Rgba, 0, tint.R), Times(core.Rgba, 8, tint.G), Times(core.Rgba, 16, tint.B), Times(core.Rgba, 24, tint.A));
        Rlgl.Normal3f(0, 0, 1);
        Quad(xs[1], ys[1], xs[2], ys[2], 0, 0, 0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }

        Raylib.EndShaderMode();
    }

    /// <summary>One quad in the library's corner order (top-left, bottom-left, bottom-right, top-right).</summary>
    private static void Quad(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(right, top);
    }

    /// <summary>A channel of the core's colour times the tint's, rounded as the textured draw's output is.</summary>
    private static byte Times(uint rgba, int shift, byte tint) => (byte)(((((rgba >> shift) & 0xFF) * tint) + 127) / 255);
}
