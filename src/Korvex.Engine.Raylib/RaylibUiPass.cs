using System.Numerics;
using Korvex.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Draws every active canvas of the engine over the 3D picture, after the cameras: the draw list of
/// <see cref="UiRenderer"/> as Raylib triangles (textured through <see cref="TextureUpload.Resolve"/>; a texture
/// that cannot be drawn shows as a plain rectangle) and text in the game's TrueType fonts. Keeps the engine's
/// screen size in step with the window.
/// </summary>
public sealed class RaylibUiPass : IWindowPass
{
    private readonly UiDrawList _list = new();
    private RaylibFonts? _fonts;

    public void BeginFrame(EngineContext engine)
    {
        engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    public void DrawOverlay(EngineContext engine)
    {
        _fonts ??= new RaylibFonts(engine);
        UiRenderer.Build(engine, _list, _fonts);
        if (_list.Commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        try
        {
            var verts = _list.Vertices;
            foreach (var cmd in _list.Commands)
            {
                if (cmd.Kind == UiDrawKind.Text) DrawText(cmd);
                else DrawTriangles(cmd, verts);
            }
        }
        finally
        {
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    // Channels rather than the engine's colour type: the type is not named in this file, so that it compiles
    // against whichever namespace holds the engine's colour.
    private static RColor ToRaylib(float r, float g, float b, float a) => new(Byte(r), Byte(g), Byte(b), Byte(a));
    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static void DrawTriangles(in UiDrawCommand cmd, List<UiVertex> verts)
    {
        Texture2D? tex = null;
        if (cmd.Texture != null)
        {
            try { tex = TextureUpload.Resolve(cmd.Texture); }
            catch (Exception) { tex = null; }
        }
        bool flipV = cmd.Texture is RenderTexture;
        var color = ToRaylib(cmd.Color.R, cmd.Color.G, cmd.Color.B, cmd.Color.A);
        uint id = tex is { } t && t.Id != 0 ? t.Id : 0;
        // rlgl's Begin resets the texture of a draw whose mode changes (after text, which draws quads), and a
        // texture set on a batch that already holds vertices starts a draw of unknown mode: start each triangle
        // command on an empty batch, choose the mode first and the texture after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.CheckRenderBatchLimit(cmd.VertexCount);
        Rlgl.Begin((int)DrawMode.Triangles);
        if (id != 0) Rlgl.SetTexture(id);
        for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i++)
        {
            var v = verts[i];
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        if (id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    private unsafe void DrawText(in UiDrawCommand cmd)
    {
        var text = cmd.Text.Span;
        var font = _fonts!.Get(cmd.Font ?? Engine.UI.Font.Regular, text);
        fixed (byte* utf8 = _fonts.Utf8(text))
            Raylib.DrawTextPro(font, (sbyte*)utf8, cmd.Position, Vector2.Zero, cmd.Rotation, cmd.FontSize, RaylibFonts.Spacing(cmd.FontSize), ToRaylib(cmd.Color.R, cmd.Color.G, cmd.Color.B, cmd.Color.A));
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
    }
}
