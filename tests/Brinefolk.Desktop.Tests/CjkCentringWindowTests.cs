using Brinefolk.Desktop.Text;

namespace Brinefolk.Desktop.Tests;

/// <summary>Needs an X display and the Chinese-capable font.</summary>
public sealed class NeedsDisplayAndChineseFontFactAttribute : FactAttribute
{
    public NeedsDisplayAndChineseFontFactAttribute() =>
        Skip = Needs.Display() ?? (FontFile.FindChineseFont() is null ? "no WenQuanYi Micro Hei font: " + Needs.Install("fonts-wqy-microhei") : null);
}

[Collection(WindowCollection.Name)]
public class CjkCentringWindowTests
{
    // The consent banner's Chinese line shows on the first menu frame, before its glyphs are in the atlas.
    // Measured with the stand-in glyph it came out far too narrow and sat well right of the centre.
    [NeedsDisplayAndChineseFontFact]
    public void A_centred_chinese_line_that_appears_with_new_glyphs_is_drawn_centred()
    {
        var dir = Executables.TempDir();
        var shot = Path.Combine(dir, "menu.png");
        var r = Executables.Run(Executables.Desktop,
            ["--scene", "Menu", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--discovery-address", "127.0.0.1"],
            TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, r.ToString());

        var img = Png.Read(shot);
        // The banner is 500 px wide around x = 640; its third body line (the Chinese one) is in this band.
        int left = int.MaxValue, right = -1;
        for (int y = 134; y < 154; y++)
            for (int x = 395; x < 885; x++)
            {
                var (cr, cg, cb) = img.At(x, y);
                if (cr < 130 && cg < 130 && cb < 130)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }

        Assert.True(right - left > 200, $"no Chinese line found in the banner ({left}..{right})");
        float middle = (left + right) / 2f;
        Assert.InRange(middle, 630f, 650f);
    }
}
