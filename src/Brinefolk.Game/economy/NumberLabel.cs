using System.Globalization;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>Writes a number into a label only when it changed, so labels polled every frame allocate nothing.</summary>
internal struct NumberLabel
{
    private long last;
    private bool set;
    private string? prefix;

    public void Show(UIText? label, long value, string? before = null)
    {
        if (label == null)
            return;
        if (set && last == value && ReferenceEquals(prefix, before) && label.Text.Length > 0)
            return;
        set = true;
        last = value;
        prefix = before;
        var digits = value.ToString(CultureInfo.InvariantCulture);
        label.Text = before == null ? digits : before + digits;
    }

    public void Forget() => set = false;
}
