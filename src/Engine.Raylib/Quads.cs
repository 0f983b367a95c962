using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Textured and plain quads with their corners put through a full 2D transform, so rotation,
/// scale and mirroring (negative scale) all go through one path. Raylib batches consecutive
/// quads of one texture.
/// </summary>
internal static class Quads
{
    /// <summary>
    /// Draws the texture region <paramref name="source"/> (texels) over the local rectangle
    /// <paramref name="local"/> mapped to the window by <paramref name="toWindow"/>. Local y runs
    /// the same way as the texture's rows (down).
    /// </summary>
    public static void Textured(RlTexture texture, Rectangle source, Rectangle local, in Matrix3x2 toWindow, RlColor tint)
    {
        Textured(texture, source,
            Vector2.Transform(new Vector2(local.X, local.Y), toWindow),
            Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toWindow),
            Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), toWindow),
            Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toWindow),
            tint);
    }

    /// <summary>
    /// Draws the texture region <paramref name="source"/> (texels, top-left origin) onto a quad
    /// given by its window corners; the region's top-left lands on <paramref name="tl"/>.
    /// </summary>
    public static void Textured(RlTexture texture, Rectangle source, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RlColor tint)
    {
        if (texture.Id == 0 || texture.Width == 0 || texture.Height == 0) return;
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A filled quadrilateral, corners in window pixels and in order, drawn as a quad of the
    /// default white texture so that it joins the batch of the quads around it.
    /// </summary>
    public static void Solid(ReadOnlySpan<Vector2> corners, RlColor colour)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A filled convex polygon, corners in window pixels and in order.</summary>
    public static void Polygon(ReadOnlySpan<Vector2> corners, RlColor colour)
    {
        if (corners.Length < 3) return;
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 2; i < corners.Length; i++)
        {
            Rlgl.Vertex2f(corners[0].X, corners[0].Y);
            Rlgl.Vertex2f(corners[i - 1].X, corners[i - 1].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
    }

    /// <summary>A line through window points, <paramref name="width"/> pixels wide.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> points, bool closed, float width, RlColor colour)
    {
        if (points.Length < 2) return;
        width = MathF.Max(1f, width);
        for (int i = 1; i < points.Length; i++) Raylib.DrawLineEx(points[i - 1], points[i], width, colour);
        if (closed && points.Length > 2) Raylib.DrawLineEx(points[^1], points[0], width, colour);
    }
}
