/*
 * Turns the UI's draw list and the world's labels into raylib calls. Gather has to run first in a
 * frame: it refills the command list that DrawCommands replays, and registers the text of commands
 * and labels with the font so the atlas holds their glyphs before drawing. DrawLabels projects
 * each label through the camera to a pixel position, while DrawCommands works in screen pixels and
 * switches the scissor as clips change. FontMeasurer gives layout the same widths that the font's
 * drawing advances by.
 */
using System.Numerics;
using Brinefolk.Desktop.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Raylib_cs;
using EngineCamera = Brinefolk.Engine.Rendering.Camera;

namespace Brinefolk.Desktop.Rendering;

/// <summary>The UI font as the UI model's text measurer, so layout and drawing agree.</summary>
public sealed class FontMeasurer(DesktopFont font) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => font.Measure(text, fontSize);
    public float LineHeight(float fontSize) => font.LineHeight(fontSize);
}

/// <summary>Draws the UI model's command list and the floating 3D labels in screen space.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Handed in by the caller and not disposed here; Dispose releases just the sprite textures.
    /// </summary>
    private readonly DesktopFont _font;
    private readonly TextureCache _sprites = new();
    private readonly List<UIDrawCommand> _commands = new(1024);
    /// <summary>
    /// Scratch points reused by each radial fill: entry 0 is the corner all triangles share, so
    /// seven points make at most five triangles.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[7];

    public UiRenderer(DesktopFont font) => _font = font;

    public int CommandCount => _commands.Count;

    /// <summary>Collects the runes of every text about to be drawn; the atlas rebuild (at most once a frame) follows.</summary>
    public void Gather(UISystem ui, RenderWorld world)
    {
        _commands.Clear();
        ui.BuildDrawList(_commands);
        // The span looks straight into the list's storage, so nothing may add to _commands while
        // this loop runs.
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands))
            if (c.Kind == UIDrawKind.Text) _font.Glyphs.AddText(c.Text);
        var labels = world.Labels;
        for (int i = 0; i < labels.Count; i++) if (labels[i].Visible) _font.Glyphs.AddText(labels[i].Text);
        // Comes after both loops, so new runes from commands and labels share one rebuild.
        _font.RebuildIfNeeded();
    }

    public void DrawLabels(RenderWorld world, EngineCamera? cam, int screenW, int screenH)
    {
        if (cam is null || !cam.IsActiveAndEnabled) return;
        var t = cam.Transform;
        var vp = cam.Viewport;
        // Viewport Z and W are fractions of the screen: 0.5 of 1280 gives 640. The floor of 1
        // keeps w / h from dividing by zero.
        int w = Math.Max(1, (int)(vp.Z * screenW)), h = Math.Max(1, (int)(vp.W * screenH));
        // System.Numerics multiplies row vectors, so the view comes first and the projection
        // second. The clamps keep out a zero or flat field of view and clip distances of zero or
        // less.
        var viewProj = GlSpace.View(t.Position, t.Forward, t.Up) * GlSpace.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), (float)w / h, Math.Max(0.01f, cam.NearClip), Math.Max(0.02f, cam.FarClip));
        var labels = world.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.Visible || string.IsNullOrEmpty(l.Text) || !l.IsActiveAndEnabled) continue;
            var wp = l.WorldPosition;
            // Measured between engine positions, before GlSpace converts the point for projection.
            if (Vector3.Distance(wp, t.Position) > l.MaxDistance) continue;
            var clip = Vector4.Transform(new Vector4(GlSpace.Point(wp), 1), viewProj);
            // At or behind the camera W is near zero or negative, and dividing by it would blow up
            // or mirror the position.
            if (clip.W <= 0.01f) continue;
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // The visible range is -1 to 1; the extra 0.2 keeps a label whose anchor is just
            // outside but whose text may still reach in.
            if (MathF.Abs(ndc.X) > 1.2f || MathF.Abs(ndc.Y) > 1.2f) continue;
            float sx = vp.X * screenW + (ndc.X * 0.5f + 0.5f) * w;
            // Clip space has Y up and the screen has Y down, hence the subtraction. On a full
            // 1280x720 view, ndc (0.5, 0.5) lands at x = 0.75 * 1280 = 960 and y = 0.25 * 720 =
            // 180.
            float sy = vp.Y * screenH + (0.5f - ndc.Y * 0.5f) * h;
            float size = Math.Clamp(l.FontSize, 6f, 96f);
            float tw = _font.Measure(l.Text, size);
            // Centres the text over the anchor, with the bottom of its line on the point.
            var pos = new Vector2(sx - tw * 0.5f, sy - _font.LineHeight(size));
            var outline = SceneRenderer.ToRl(l.Outline);
            if (outline.A > 0)
            {
                // Two copies, one pixel down and to either side, go first so the label itself
                // covers them.
                _font.Draw(l.Text, pos + new Vector2(1, 1), size, outline);
                _font.Draw(l.Text, pos + new Vector2(-1, 1), size, outline);
            }
            _font.Draw(l.Text, pos, size, SceneRenderer.ToRl(l.Color));
        }
    }

    public void DrawCommands(Sprites? sprites, int screenW, int screenH)
    {
        UIRect clip = default;
        bool clipping = false;
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands))
        {
            // Skipped before the clip is looked at, so an invisible command causes no scissor
            // change.
            if (c.Color.A <= 0f) continue;
            var cr = c.Clip;
            if (cr.Width <= 0 || cr.Height <= 0) continue;
            bool full = cr.X <= 0 && cr.Y <= 0 && cr.XMax >= screenW && cr.YMax >= screenH;
            // A full-screen clip needs a change just when a scissor is open; any other clip needs
            // one when none is open or the open one differs. Neighbouring commands with equal
            // clips thus share one scissor.
            if (full ? clipping : (!clipping || !Same(cr, clip)))
            {
                // Scissor modes do not nest in raylib, so the open one ends before the next
                // begins.
                if (clipping) Raylib.EndScissorMode();
                clipping = !full;
                clip = cr;
                // The scissor takes whole pixels: position rounds down and size up, so X 10.6 with
                // width 20.2 becomes 10 and 21.
                if (clipping)
                    Raylib.BeginScissorMode((int)MathF.Floor(cr.X), (int)MathF.Floor(cr.Y), (int)MathF.Ceiling(cr.Width), (int)MathF.Ceiling(cr.Height));
            }
            var color = SceneRenderer.ToRl(c.Color);
            var r = c.Rect;
            switch (c.Kind)
            {
                case UIDrawKind.Rect:
                case UIDrawKind.Caret:
                case UIDrawKind.Selection:
                    if (c.RadialFill) DrawRadial(c, color, null);
                    else Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
                    break;
                case UIDrawKind.Sprite:
                {
                    var img = sprites?.Get(c.Sprite);
                    // Without a picture the command still shows, as a plain shape in its colour.
                    if (img is null)
                    {
                        if (c.RadialFill) DrawRadial(c, color, null);
                        else Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
                        break;
                    }
                    var tex = _sprites.Get(img);
                    if (c.RadialFill) DrawRadial(c, color, tex);
                    else
                    {
                        var uv = c.Uv;
                        // DrawTexturePro wants the source in texels: a Uv.X of 0.25 on a texture
                        // 64 wide starts at texel 16.
                        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                        Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, color);
                    }
                    break;
                }
                case UIDrawKind.Text:
                    if (!string.IsNullOrEmpty(c.Text)) _font.Draw(c.Text, new Vector2(r.X, r.Y), c.FontSize, color);
                    break;
            }
        }
        // Closes a scissor left by the last command, which would otherwise cut whatever is drawn
        // next.
        if (clipping) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Exact comparison is enough: a tiny difference costs one more scissor change and draws the
    /// same.
    /// </summary>
    private static bool Same(UIRect a, UIRect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private void DrawRadial(in UIDrawCommand c, Raylib_cs.Color color, Texture2D? tex)
    {
        // With fewer than three points the loop below draws nothing.
        int n = UIFill.RadialFan(c.Rect, c.FillAmount, c.FillOrigin, c.FillClockwise, _fan);
        var r = c.Rect;
        // Fan triangles wind one way or the other with the sweep direction; draw both faces.
        Rlgl.DrawRenderBatchActive();
        // Culling is GL state, not stored with queued vertices, so shapes queued earlier are
        // flushed before it changes.
        Rlgl.DisableBackfaceCulling();
        for (int i = 1; i + 1 < n; i++)
        {
            var a = _fan[0];
            var b = _fan[i];
            var d = _fan[i + 1];
            if (tex is { } t)
            {
                // rlgl resets the texture when the primitive kind changes, so draw each triangle as a
                // quad with a repeated corner, as raylib's own textured shapes do.
                Rlgl.SetTexture(t.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(a, r);
                Vertex(b, r);
                Vertex(d, r);
                Vertex(d, r);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            else
            {
                Raylib.DrawTriangle(a, b, d, color);
            }
        }
        // The fan may still be queued; it must be flushed while culling is off, or triangles
        // facing away would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector2 p, UIRect r)
    {
        // Texture coordinates follow the point's place in the rectangle, so a partial fill
        // uncovers the picture without stretching it: with X 100 and width 40, a point at 110 gets
        // 0.25. The minimum size avoids dividing by zero.
        Rlgl.TexCoord2f((p.X - r.X) / Math.Max(r.Width, 1e-3f), (p.Y - r.Y) / Math.Max(r.Height, 1e-3f));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose() => _sprites.Dispose();
}
