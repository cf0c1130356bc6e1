using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>One look of the shops: a colour with its names.</summary>
public sealed record SkinLook(string English, string Chinese, Color Colour);

/// <summary>
/// The looks on sale: 13 hats, coats and boots for the character's parts, six dragon hides and the
/// horse dresses. The item number is the index into these lists, as the stored keys use it.
/// </summary>
public static class SkinLooks
{
    public static readonly IReadOnlyList<SkinLook> Heads =
    [
        new("Own hat", "原装帽", new Color(0.10f, 0.10f, 0.12f)), new("Sea blue", "海蓝", new Color(0.12f, 0.30f, 0.62f)),
        new("Coral", "珊瑚", new Color(0.90f, 0.42f, 0.36f)), new("Palm", "棕榈", new Color(0.22f, 0.55f, 0.28f)),
        new("Sand", "沙色", new Color(0.86f, 0.74f, 0.50f)), new("Storm", "风暴", new Color(0.42f, 0.46f, 0.52f)),
        new("Royal", "皇家紫", new Color(0.44f, 0.20f, 0.60f)), new("Sunset", "落日", new Color(0.95f, 0.56f, 0.16f)),
        new("Pearl", "珍珠", new Color(0.94f, 0.93f, 0.88f)), new("Crimson", "深红", new Color(0.66f, 0.08f, 0.12f)),
        new("Lagoon", "泻湖", new Color(0.10f, 0.64f, 0.66f)), new("Gold", "黄金", new Color(0.96f, 0.78f, 0.22f)),
        new("Midnight", "午夜", new Color(0.06f, 0.08f, 0.22f)),
    ];

    public static readonly IReadOnlyList<SkinLook> Bodies =
    [
        new("Own coat", "原装外套", new Color(0.16f, 0.27f, 0.52f)), new("Deck red", "甲板红", new Color(0.62f, 0.14f, 0.12f)),
        new("Kelp", "海藻", new Color(0.20f, 0.42f, 0.22f)), new("Canvas", "帆布", new Color(0.84f, 0.80f, 0.66f)),
        new("Tar", "焦油", new Color(0.12f, 0.12f, 0.13f)), new("Reef", "礁石", new Color(0.92f, 0.50f, 0.40f)),
        new("Orchid", "兰花", new Color(0.66f, 0.36f, 0.70f)), new("Amber", "琥珀", new Color(0.86f, 0.56f, 0.14f)),
        new("Foam", "浪花", new Color(0.90f, 0.95f, 0.97f)), new("Wine", "酒红", new Color(0.42f, 0.08f, 0.18f)),
        new("Teal", "青色", new Color(0.08f, 0.50f, 0.52f)), new("Brass", "黄铜", new Color(0.78f, 0.62f, 0.24f)),
        new("Ink", "墨黑", new Color(0.05f, 0.06f, 0.14f)),
    ];

    public static readonly IReadOnlyList<SkinLook> Feet =
    [
        new("Own boots", "原装靴", new Color(0.25f, 0.17f, 0.10f)), new("Navy", "海军蓝", new Color(0.10f, 0.16f, 0.38f)),
        new("Rust", "铁锈", new Color(0.62f, 0.30f, 0.14f)), new("Moss", "苔藓", new Color(0.30f, 0.40f, 0.18f)),
        new("Bone", "骨白", new Color(0.88f, 0.85f, 0.76f)), new("Slate", "石板", new Color(0.34f, 0.36f, 0.40f)),
        new("Plum", "李紫", new Color(0.40f, 0.16f, 0.36f)), new("Saffron", "藏红", new Color(0.94f, 0.66f, 0.12f)),
        new("Shell", "贝壳", new Color(0.96f, 0.86f, 0.82f)), new("Ruby", "红宝石", new Color(0.74f, 0.06f, 0.16f)),
        new("Jade", "翡翠", new Color(0.14f, 0.58f, 0.40f)), new("Gilt", "镀金", new Color(0.90f, 0.72f, 0.20f)),
        new("Onyx", "玛瑙黑", new Color(0.04f, 0.04f, 0.05f)),
    ];

    public static readonly IReadOnlyList<SkinLook> Dragons =
    [
        new("Ember", "余烬", new Color(0.62f, 0.16f, 0.10f)), new("Frost", "霜冻", new Color(0.62f, 0.82f, 0.94f)),
        new("Jungle", "丛林", new Color(0.20f, 0.52f, 0.22f)), new("Storm", "雷暴", new Color(0.30f, 0.30f, 0.44f)),
        new("Gold", "黄金", new Color(0.95f, 0.76f, 0.20f)), new("Shadow", "暗影", new Color(0.10f, 0.08f, 0.14f)),
    ];

    public static IReadOnlyList<SkinLook> Category(int c) => c switch { 0 => Heads, 1 => Bodies, _ => Feet };

    /// <summary>Whether a renderer of the box-built figure belongs to part <paramref name="category"/> (0 hat, 1 coat, 2 boots).</summary>
    public static bool IsPart(string name, int category) => category switch
    {
        0 => name.StartsWith("Hat", StringComparison.Ordinal) && name != "HatBand",
        1 => name is "Coat" or "CoatTails" or "Biped L Arm" or "Biped R Arm" or "L Sleeve" or "R Sleeve",
        _ => name is "L Boot" or "R Boot" or "L BootTop" or "R BootTop",
    };

    /// <summary>Puts the stored hat, coat and boots on a figure (item 0 keeps the figure's own colours).</summary>
    public static void Dress(SceneObject figure)
    {
        var renderers = new List<BoxRenderer>();
        figure.Transform.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        Apply(renderers, 0, StoredKeys.SHead.Get());
        Apply(renderers, 1, StoredKeys.SBody.Get());
        Apply(renderers, 2, StoredKeys.SFoot.Get());
    }

    internal static void Apply(List<BoxRenderer> renderers, int category, int item)
    {
        var list = Category(category);
        foreach (var r in renderers)
        {
            if (!IsPart(r.SceneObject.Name, category))
                continue;
            var own = r.SceneObject.GetComponent<OwnColour>() ?? r.SceneObject.AddComponent<OwnColour>();
            own.Remember(r.Color);
            r.Color = item > 0 && item < list.Count ? list[item].Colour : own.Colour;
        }
    }

    public static string Price(int coins) => coins.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The colour a part had before any shop look, so item 0 can give it back.</summary>
public sealed class OwnColour : Component
{
    private bool kept;

    public Color Colour { get; private set; }

    public void Remember(Color c)
    {
        if (kept) return;
        kept = true;
        Colour = c;
    }
}

/// <summary>Keeps the stored part looks on the figure it sits on (the player's character in the game).</summary>
public sealed class SkinCheck : Component
{
    private int head = -1, body = -1, foot = -1;

    public override void OnUpdate()
    {
        // Only our own character wears our looks; other players' figures keep theirs.
        var id = SceneObject.GetComponent<Brinefolk.Net.NetworkIdentity>();
        if (id != null && !id.isLocalPlayer)
            return;
        int h = StoredKeys.SHead.Get(), b = StoredKeys.SBody.Get(), f = StoredKeys.SFoot.Get();
        if (h == head && b == body && f == foot)
            return;
        head = h;
        body = b;
        foot = f;
        SkinLooks.Dress(SceneObject);
    }
}

/// <summary>The dragon's stored hide on every part of a dragon figure that carries this (renderers named "Hide…" and the snout; "Membrane…" a shade darker).</summary>
public sealed class dragonSkinMeshSystem : Component
{
    private int worn = -1;

    /// <summary>
    /// The hide of another player's dragon, as its rider chose it on their own device; unset, the figure
    /// wears this device's stored hide (the player's own dragons).
    /// </summary>
    public int? riderHide;

    public override void OnUpdate()
    {
        var n = riderHide ?? StoredKeys.MainDragonSkin.Get();
        if (n == worn)
            return;
        worn = n;
        var list = new List<BoxRenderer>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        var look = SkinLooks.Dragons[Math.Clamp(n, 0, SkinLooks.Dragons.Count - 1)];
        // The wings' membranes take a darker shade of the hide, so a new hide does not keep the old wings.
        var c = look.Colour;
        var membrane = new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);
        foreach (var r in list)
        {
            var name = r.SceneObject.Name;
            if (name.StartsWith("Hide", StringComparison.Ordinal) || name == "Snout")
                r.Color = c;
            else if (name.StartsWith("Membrane", StringComparison.Ordinal))
                r.Color = membrane;
        }
    }
}

/// <summary>The shops' warning line ("硬币不够"), shown for a few seconds.</summary>
public static class ShopWarning
{
    public static void Show(string text)
    {
        Log.Info("shop: " + text);
        ShopWarningLine.Live?.Show(text);
    }
}

public sealed class ShopWarningLine : Component
{
    public UIText? text;
    public SceneObject? back;
    private float left;

    internal static ShopWarningLine? Live => SceneObject.FindObjectOfType<ShopWarningLine>();

    public void Show(string message)
    {
        if (text != null) text.Text = message;
        back?.SetActive(true);
        left = 3f;
    }

    public override void OnUpdate()
    {
        if (left <= 0f) return;
        left -= GameTime.UnscaledDeltaTime;
        if (left <= 0f) back?.SetActive(false);
    }
}
