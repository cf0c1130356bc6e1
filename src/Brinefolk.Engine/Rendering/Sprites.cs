namespace Brinefolk.Engine.Rendering;

/// <summary>Named images for UI sprites, painted in code. A UI sprite with no entry here draws as a plain tinted rectangle.</summary>
public sealed class Sprites
{
    private readonly Dictionary<string, TextureData> _byName = new(StringComparer.Ordinal);

    public static Sprites For(GameContext context)
    {
        if (context.Services.TryGet<Sprites>(out var s) && s is not null) return s;
        s = new Sprites();
        context.Services.Set(s);
        return s;
    }

    public void Register(string name, TextureData image) => _byName[name] = image;

    public TextureData? Get(string? name) => name is not null && _byName.TryGetValue(name, out var t) ? t : null;
}
