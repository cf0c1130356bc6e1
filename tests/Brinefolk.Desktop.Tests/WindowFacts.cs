using Brinefolk.Desktop.Text;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// A fact that needs an X display (scripts/test provides one through xvfb-run) and the given programs.
/// Without them it is reported as skipped, naming what to install.
/// </summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute(params string[] programs) => Skip = Needs.Display() ?? Needs.Programs(programs);
}

/// <summary>A fact that reads the installed Chinese-capable font; skipped, naming the package, without it.</summary>
public sealed class NeedsChineseFontFactAttribute : FactAttribute
{
    public NeedsChineseFontFactAttribute()
    {
        if (FontFile.FindChineseFont() is null)
            Skip = "no WenQuanYi Micro Hei font: " + Needs.Install("fonts-wqy-microhei");
    }
}

/// <summary>Window tests share one virtual screen; windows open at the same spot, so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
