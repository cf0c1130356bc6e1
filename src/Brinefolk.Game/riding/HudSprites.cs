/*
 * Draws five 48-pixel HUD icons in code and files them in a context's sprite registry under the
 * "hud/" names. Register gives Paint one shape function per icon; Paint calls it for each pixel
 * and stores the colours it returns. Within a shape the tests run in order, so an earlier return
 * covers whatever a later one would draw.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>The survival HUD's small icons, painted at start from simple shapes.</summary>
internal static class HudSprites
{
    public const string Coin = "hud/coin";
    public const string Tnt = "hud/tnt";
    public const string Fly = "hud/fly";
    public const string Heart = "hud/heart";
    public const string Food = "hud/food";

    public static void Register(GameContext ctx)
    {
        var s = Sprites.For(ctx);
        // Coin stands for the whole set: once it is registered, a repeat call repaints nothing.
        if (s.Get(Coin) != null) return;
        s.Register(Coin, Paint(48, (x, y) =>
        {
            float d = new Vector2(x, y).Length();
            if (d > 0.95f) return null;
            if (d > 0.78f) return new Color(0.78f, 0.52f, 0.10f);
            return d is > 0.38f and < 0.5f ? new Color(0.90f, 0.66f, 0.18f) : new Color(1f, 0.82f, 0.30f);
        }));
        s.Register(Heart, Paint(48, (x, y) =>
        {
            // The classic heart curve, y up.
            float yy = -y * 1.15f + 0.15f, xx = x * 1.15f;
            float q = xx * xx + yy * yy - 0.55f;
            // Negative means inside. The yy cubed term changes sign with height, widening the
            // lobes above and narrowing the point below; at x = 0 the fill runs from y of about
            // -0.51 to 0.78.
            return q * q * q - xx * xx * yy * yy * yy < 0f ? new Color(0.92f, 0.20f, 0.24f) : null;
        }));
        s.Register(Food, Paint(48, (x, y) =>
        {
            // A drumstick: a round of meat and a bone handle.
            var meat = new Vector2(x + 0.18f, y + 0.18f).Length() < 0.6f;
            var bone = MathF.Abs(x - y) < 0.16f && x > 0.1f && x < 0.8f;
            var knob = new Vector2(x - 0.78f, y - 0.62f).Length() < 0.14f || new Vector2(x - 0.62f, y - 0.78f).Length() < 0.14f;
            // Meat wins over bone: along the diagonal it reaches about 0.24, hiding the bone's
            // start at 0.1, so no gap shows.
            if (meat) return new Color(0.74f, 0.36f, 0.16f);
            return bone || knob ? new Color(0.96f, 0.93f, 0.84f) : null;
        }));
        s.Register(Tnt, Paint(48, (x, y) =>
        {
            if (MathF.Abs(x) > 0.7f || MathF.Abs(y) > 0.88f) return null;
            if (MathF.Abs(y) < 0.2f) return new Color(0.95f, 0.92f, 0.85f);
            return MathF.Abs(x) > 0.62f ? new Color(0.55f, 0.08f, 0.06f) : new Color(0.84f, 0.16f, 0.12f);
        }));
        s.Register(Fly, Paint(48, (x, y) =>
        {
            // A wing: feathers fanning out from the lower left.
            var p = new Vector2(x + 0.8f, y - 0.7f);
            float r = p.Length(), a = MathF.Atan2(-p.Y, p.X);
            if (r > 1.45f || a < 0.05f || a > 1.45f) return null;
            // Nears zero at multiples of pi/9, giving four darker lines within the fan, at about
            // 0.35, 0.70, 1.05 and 1.40 radians.
            float band = MathF.Abs(MathF.Sin(a * 9f));
            return band < 0.12f ? new Color(0.55f, 0.75f, 0.95f) : new Color(0.80f, 0.92f, 1f);
        }));
    }

    // Paints a square icon; the shape function takes coordinates in -1..1 (y down) and gives a colour or nothing.
    private static TextureData Paint(int size, Func<float, float, Color?> shape)
    {
        var tex = new TextureData(size, size) { PointFilter = false };
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Samples pixel centres, so at size 48 the range is about -0.99 to 0.99, symmetric
                // about zero.
                float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
                if (shape(x, y) is { } c) tex.SetPixel(px, py, c);
            }
        }

        tex.MarkChanged();
        return tex;
    }
}
