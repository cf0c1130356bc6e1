/*
 * Builds a showcase of UI widgets over a small 3D scene and keeps its moving parts running. Build
 * sets the light and fog and registers the painted coin, then BuildWorld places the camera and
 * boxes and BuildUi lays out the cards. BuildUi puts a GalleryDriver on the canvas object, hands
 * it the widgets that change, and adds its methods to their events. After that the driver reacts
 * to clicks and edits through those events, and animates the coin, the fade, the notice and the
 * hover line in OnUpdate. Layout goes through At, which turns top-left coordinates into anchors
 * and offsets.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Content;

/// <summary>
/// Every UI element, the five Chinese texts, rich-text colours and a turning box over a foggy ground:
/// one screenshot of this scene shows the whole drawing path works.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";
    public const int BuildIndex = 90;
    /// <summary>
    /// Key under which Build registers the painted texture and by which BuildUi's two coin images
    /// find it.
    /// </summary>
    public const string CoinSprite = "gallery/coin";

    // One palette for the whole gallery.
    internal static readonly Color Panel = new(0.07f, 0.10f, 0.15f, 0.88f);
    /// <summary>
    /// Same value as Accent but a separate field: changing one alone makes the card edges differ
    /// from the headings and the bar.
    /// </summary>
    internal static readonly Color PanelEdge = new(0.20f, 0.62f, 0.70f, 1f);
    internal static readonly Color Ink = new(0.93f, 0.95f, 0.97f, 1f);
    internal static readonly Color Muted = new(0.62f, 0.70f, 0.78f, 1f);
    internal static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    internal static readonly Color Accent = new(0.20f, 0.62f, 0.70f, 1f);
    internal static readonly Color Button = new(0.16f, 0.24f, 0.32f, 1f);

    public static void Build(Scene scene)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.50f, 0.68f, 0.84f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = settings.SkyColor;
        settings.FogStart = 10f;
        // The camera stands at z = -7.5, so the farthest prop, at z = 32, is about 39.5 away and
        // roughly 92 % fogged: (39.5 - 10) / 32. A nearer end would swallow it.
        settings.FogEnd = 42f;
        settings.Ambient = new Color(0.45f, 0.48f, 0.55f);
        settings.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        // Registered before BuildUi, whose coin images refer to the sprite by its id.
        Sprites.For(ctx).Register(CoinSprite, PaintCoin(64));

        BuildWorld();
        BuildUi();
    }

    private static void BuildWorld()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 3.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.1f, 0f));

        var ground = new SceneObject("Ground");
        var g = ground.AddComponent<BoxRenderer>();
        g.Size = new Vector3(80f, 0.2f, 80f);
        // Lowers the slab by half its thickness, so its top is at y = 0 and the props can be
        // placed by half their height.
        g.Offset = new Vector3(0f, -0.1f, 0f);
        g.Color = new Color(0.46f, 0.62f, 0.36f);

        var box = new SceneObject("TurningBox");
        box.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var b = box.AddComponent<BoxRenderer>();
        b.Size = new Vector3(1.4f, 1.4f, 1.4f);
        b.Color = Gold;
        box.AddComponent<Spinner>();
        // The label gets its own object at the box's position, so the Spinner doesn't turn the
        // object that carries the text.
        var tag = new SceneObject("BoxLabel");
        tag.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var label = tag.AddComponent<Label3D>();
        label.Text = "装备  Equip";
        // More than the box's half diagonal, 1.4 * 1.73 / 2 = 1.21, so no corner reaches the label
        // as the box tumbles.
        label.Offset = new Vector3(0f, 1.45f, 0f);
        label.FontSize = 22f;
        label.Color = Ink;

        // A mesh with a painted texture and see-through cut-outs, and a glass box: the other two passes.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-1.15f, 0.4f, -2.6f);
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var mr = crate.AddComponent<MeshRenderer>();
        mr.Mesh = MeshData.CreateBox(new Vector3(0.8f, 0.8f, 0.8f));
        mr.Mesh.Name = "crate";
        // The renderer takes a texture by id, so the painted lattice is registered first and the
        // returned id stored.
        mr.TextureId = Textures.For(GameContext.Current).Register(PaintLattice(32));
        // The lattice's holes have alpha 0 and its wood 255, with nothing between, which suits a
        // pass that keeps or drops whole pixels.
        mr.Pass = RenderPass.Cutout;

        var glass = new SceneObject("Glass");
        glass.Transform.Position = new Vector3(1.15f, 0.45f, -2.6f);
        var gb = glass.AddComponent<BoxRenderer>();
        gb.Size = new Vector3(0.9f, 0.9f, 0.9f);
        gb.Color = new Color(0.55f, 0.85f, 1f, 0.45f);
        // The colour's alpha of 0.45 needs blending with what lies behind, hence this pass.
        gb.Pass = RenderPass.Transparent;

        // A few boxes going off into the fog show depth.
        (Vector3 pos, Vector3 size, Color colour)[] props =
        [
            (new Vector3(-3.2f, 0.5f, 2.5f), new Vector3(1f, 1f, 1f), new Color(0.78f, 0.36f, 0.30f)),
            (new Vector3(3.4f, 0.75f, 4f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.32f, 0.52f, 0.80f)),
            (new Vector3(-6f, 1f, 12f), new Vector3(2f, 2f, 2f), new Color(0.70f, 0.66f, 0.58f)),
            (new Vector3(7f, 1.5f, 20f), new Vector3(3f, 3f, 3f), new Color(0.55f, 0.40f, 0.62f)),
            (new Vector3(-2f, 2f, 32f), new Vector3(4f, 4f, 4f), new Color(0.40f, 0.58f, 0.50f)),
        ];
        int i = 0;
        foreach (var (pos, size, colour) in props)
        {
            var o = new SceneObject("Prop" + (i++).ToString(CultureInfo.InvariantCulture));
            o.Transform.Position = pos;
            // i was already raised while the name was built, so Prop0 turns by 0.4 radians and
            // Prop4 by 2.0; none stands square to the camera.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            var r = o.AddComponent<BoxRenderer>();
            r.Size = size;
            r.Color = colour;
        }
    }

    /// <summary>A rectangle placed from its parent's top-left corner, y down, in canvas pixels.</summary>
    private static (Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax) At(float x, float y, float w, float h) =>
        (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>
    /// Makes two nested panels: the outer in the edge colour, the inner covering all but the top 3
    /// pixels, which leaves a coloured line along the top. The inner one is returned, so children
    /// are measured from below that line: y = 14 is 17 pixels under the card's outer top.
    /// </summary>
    private static UIImage Card(SceneObject parent, string name, float x, float y, float w, float h)
    {
        // For the left card, At(24, 92, 400, 604) gives offsets (24, -696) and (424, -92) from the
        // parent's top-left corner.
        var (a0, a1, o0, o1) = At(x, y, w, h);
        var edge = UIBuilder.Panel(parent, name, a0, a1, o0, o1, PanelEdge);
        var inner = UIBuilder.Panel(edge.SceneObject, "Inner", Vector2.Zero, Vector2.One, new Vector2(0f, 0f), new Vector2(0f, -3f), Panel);
        // The outer panel alone takes the pointer, so the hover line can show the card's name
        // instead of "Inner".
        inner.RaycastTarget = false;
        edge.RaycastTarget = true;
        return inner;
    }

    private static UIText Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Color colour,
        UIAlignment align = UIAlignment.MiddleLeft)
    {
        var (a0, a1, o0, o1) = At(x, y, w, h);
        var t = UIBuilder.Text(parent, name, a0, a1, o0, o1, text, size, colour, align);
        // The rectangles are sized for one line; wrapped text would run into the row below.
        t.Wrap = false;
        return t;
    }

    private static UIButton Btn(SceneObject parent, string name, float x, float y, float w, float h, string label)
    {
        var (a0, a1, o0, o1) = At(x, y, w, h);
        var b = UIBuilder.Button(parent, name, a0, a1, o0, o1, label, null, 20f);
        // The tint is set after creation because the builder is given no colour; a button without
        // a target graphic keeps its look.
        if (b.TargetGraphic is { } g) g.Color = Button;
        b.HighlightedColor = new Color(1.45f, 1.45f, 1.45f, 1f);
        b.PressedColor = new Color(0.65f, 0.65f, 0.65f, 1f);
        return b;
    }

    private static void BuildUi()
    {
        var canvas = UIBuilder.Canvas("GalleryCanvas");
        var root = canvas.SceneObject;
        // Created before the widgets because their events are bound to its methods and its fields
        // are filled along the way.
        var driver = root.AddComponent<GalleryDriver>();

        // Title strip.
        var (h0, h1, ho0, ho1) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -84f), Vector2.Zero);
        // Anchored to both top corners, so it stretches with the canvas width while its height
        // stays at 84 pixels.
        UIBuilder.Panel(root, "Header", h0, h1, ho0, ho1, new Color(0.05f, 0.08f, 0.12f, 0.72f)).RaycastTarget = false;
        Label(root, "Title", 24, 14, 700, 44, "Brinefolk  UI gallery", 34, Ink);
        Label(root, "Subtitle", 26, 56, 900, 24, "Every widget answers the mouse and the keyboard; the box behind turns in 3D.", 17, Muted);

        // Left card: buttons, counter, slider, text fields, toggle.
        var left = Card(root, "Controls", 24, 92, 400, 604).SceneObject;
        Label(left, "Heading", 20, 14, 360, 28, "Controls", 24, Accent);

        var click = Btn(left, "ClickButton", 20, 54, 170, 46, "Click me");
        var reset = Btn(left, "ResetButton", 210, 54, 170, 46, "Reset");
        driver.Counter = Label(left, "ClickCount", 20, 108, 360, 28, "Clicks: 0", 20, Ink);
        // The handlers write to the counter label, which has been given to the driver just above.
        click.OnClick.Add(driver.CountClick);
        reset.OnClick.Add(driver.ResetClicks);

        Label(left, "SliderCaption", 20, 150, 200, 26, "Volume", 18, Muted);
        // The starting 40 is written in three places: this text, the slider's value and the bar's
        // 0.4 fill. SliderMoved brings them together when the slider changes, so a new start value
        // has to be set in all three.
        driver.SliderValue = Label(left, "SliderValue", 280, 150, 100, 26, "40", 18, Ink, UIAlignment.MiddleRight);
        var (s0, s1, so0, so1) = At(20, 180, 360, 30);
        var slider = UIBuilder.Slider(left, "VolumeSlider", s0, s1, so0, so1, 0f, 100f, 40f, true);
        slider.OnValueChanged.Add(driver.SliderMoved);
        // SliderMoved reads the normalized value from this reference; without it the number would
        // change but the bar would stay still.
        driver.Slider = slider;

        Label(left, "NameCaption", 20, 226, 360, 24, "Player name", 18, Muted);
        var (n0, n1, no0, no1) = At(20, 254, 360, 42);
        var name = UIBuilder.InputField(left, "NameField", n0, n1, no0, no1, "Type a name…", false, 19f);
        name.CharacterLimit = 24;
        // Bound to the end of editing, so the greeting appears when the entry is finished and not
        // letter by letter.
        name.OnEndEdit.Add(driver.NameEntered);

        Label(left, "PasswordCaption", 20, 308, 360, 24, "Password", 18, Muted);
        var (p0, p1, po0, po1) = At(20, 336, 360, 42);
        var pass = UIBuilder.InputField(left, "PasswordField", p0, p1, po0, po1, "Hidden as you type", true, 19f);
        pass.CharacterLimit = 32;

        var (t0, t1, to0, to1) = At(20, 394, 360, 30);
        // Starts on to agree with the fog that Build has switched on; the handler writes to the
        // same RenderSettings.
        var fog = UIBuilder.Toggle(left, "FogToggle", t0, t1, to0, to1, "Fog over the ground", true, 18f);
        fog.OnValueChanged.Add(on => RenderSettings.For(GameContext.Current).Fog = on);

        var watch = Btn(left, "WatchAdButton", 20, 444, 360, 46, "看广告  Watch an ad");
        watch.OnClick.Add(driver.WatchAd);
        driver.Notice = Label(left, "Notice", 20, 498, 360, 30, "", 19, Gold);
        driver.Echo = Label(left, "Echo", 20, 536, 360, 48, "", 16, Muted, UIAlignment.UpperLeft);

        // Right card: fills, fading group, rich text, Chinese texts.
        var right = Card(root, "Showcase", 856, 92, 400, 604).SceneObject;
        Label(right, "Heading", 20, 14, 360, 28, "Showcase", 24, Accent);

        var (c0, c1, co0, co1) = At(20, 54, 84, 84);
        // A faint copy of the coin in the same rectangle, so the part the radial fill hasn't
        // reached yet still shows as a ghost.
        var coinBack = UIBuilder.Image(right, "CoinBack", c0, c1, co0, co1, CoinSprite, new Color(1f, 1f, 1f, 0.18f));
        coinBack.RaycastTarget = false;
        var coin = UIBuilder.Image(right, "CoinFill", c0, c1, co0, co1, CoinSprite, Color.White);
        coin.Type = UIImageType.Filled;
        coin.FillMethod = UIFillMethod.Radial;
        coin.FillOrigin = 2;
        coin.RaycastTarget = false;
        driver.RadialFill = coin;
        Label(right, "CoinLabel", 118, 62, 260, 30, "金币  Coins", 22, Gold);
        Label(right, "CoinHint", 118, 96, 260, 26, "radial fill, filling up", 16, Muted);

        Label(right, "BarCaption", 20, 152, 360, 24, "Bar follows the slider", 16, Muted);
        var (b0, b1, bo0, bo1) = At(20, 180, 360, 20);
        UIBuilder.Panel(right, "BarTrack", b0, b1, bo0, bo1, UIBuilder.TrackColour).RaycastTarget = false;
        // Lies exactly over the track, so the part of the bar that isn't filled shows the track's
        // colour.
        var bar = UIBuilder.Panel(right, "BarFill", b0, b1, bo0, bo1, Accent);
        bar.Type = UIImageType.Filled;
        bar.FillMethod = UIFillMethod.Horizontal;
        bar.FillAmount = 0.4f;
        bar.RaycastTarget = false;
        driver.BarFill = bar;

        var (f0, f1, fo0, fo1) = At(20, 214, 360, 52);
        var fade = UIBuilder.Panel(right, "FadingGroup", f0, f1, fo0, fo1, new Color(0.16f, 0.30f, 0.36f, 1f));
        fade.RaycastTarget = false;
        // One group on the panel lets the driver fade the panel and the text inside it with a
        // single Alpha value.
        driver.Fade = fade.SceneObject.AddComponent<CanvasGroup>();
        var (l0, l1, lo0, lo1) = (Vector2.Zero, Vector2.One, new Vector2(14f, 0f), new Vector2(-14f, 0f));
        UIBuilder.Text(fade.SceneObject, "Text", l0, l1, lo0, lo1, "加载中  Loading — this group fades", 19, Ink, UIAlignment.MiddleLeft);

        Label(right, "RichCaption", 20, 280, 360, 24, "Rich-text colours", 16, Muted);
        Label(right, "RichText", 20, 304, 360, 30,
            "<color=yellow>yellow</color> <color=cyan>cyan</color> <color=orange>orange</color> <color=green>green</color> <color=red>red</color>", 20, Ink);

        Label(right, "WordsCaption", 20, 346, 360, 24, "Texts of the game", 16, Muted);
        (string zh, string en)[] words =
        [
            ("金币", "Coins"), ("加载中", "Loading"), ("装备", "Equip"), ("看广告", "Watch an ad"), ("硬币不够", "Not enough coins"),
        ];
        for (int i = 0; i < words.Length; i++)
        {
            // Rows are 36 high and 42 apart, leaving gaps of 6. The fifth starts at 374 + 4 * 42 =
            // 542 and ends at 578, inside the 601 pixel inner panel; a sixth would run past its
            // bottom.
            float y = 374 + i * 42;
            var (r0, r1, ro0, ro1) = At(20, y, 360, 36);
            UIBuilder.Panel(right, "Row" + i.ToString(CultureInfo.InvariantCulture), r0, r1, ro0, ro1,
                i % 2 == 0 ? new Color(1f, 1f, 1f, 0.05f) : new Color(1f, 1f, 1f, 0.02f)).RaycastTarget = false;
            Label(right, "Zh" + i.ToString(CultureInfo.InvariantCulture), 34, y, 150, 36, words[i].zh, 22, Gold);
            Label(right, "En" + i.ToString(CultureInfo.InvariantCulture), 190, y, 180, 36, words[i].en, 18, Ink);
        }

        // Status strip under the 3D view.
        var (st0, st1, sto0, sto1) = At(448, 650, 384, 46);
        // Fits between the cards with 24 pixels on either side (424 to 448, 832 to 856), and its
        // bottom, 650 + 46 = 696, lines up with theirs.
        var strip = UIBuilder.Panel(root, "Status", st0, st1, sto0, sto1, Panel);
        strip.RaycastTarget = false;
        // Must be the text the driver uses when nothing is hovered: its last hovered object starts
        // as null, so it writes nothing until the pointer first meets a widget.
        driver.Hover = UIBuilder.Text(strip.SceneObject, "StatusText", Vector2.Zero, Vector2.One, new Vector2(12f, 0f), new Vector2(-12f, 0f),
            "Point at a widget", 17, Muted, UIAlignment.MiddleCenter);
    }

    /// <summary>A wooden lattice with open holes, for the cut-out pass.</summary>
    private static TextureData PaintLattice(int size)
    {
        var tex = new TextureData(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // A border three pixels wide on all four sides.
                bool frame = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                // Two diagonals, each five pixels wide along a row. The second follows x + y =
                // size - 1, so at size 32 it runs from (31, 0) to (0, 31).
                bool bar = Math.Abs(x - y) < 3 || Math.Abs(x + y - size + 1) < 3;
                // The remainder is 0 to 4, giving five brightness steps from 150 to 198, well
                // within a byte. The pattern depends on x and y alone, so the texture is the same
                // on each run.
                byte grain = (byte)(150 + ((x * 7 + y * 3) % 5) * 12);
                // Green and blue are fixed fractions of the grain, so the shade varies while the
                // brown hue stays: 150 gives about (150, 93, 48).
                tex.SetPixel(x, y, frame || bar ? new Color32(grain, (byte)(grain * 0.62f), (byte)(grain * 0.32f), 255) : new Color32(0, 0, 0, 0));
            }
        }
        // Called once, after the last pixel is written, and not inside the loops.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A gold coin with a rim and a shine, painted at start.</summary>
    private static TextureData PaintCoin(int size)
    {
        var tex = new TextureData(size, size) { PointFilter = false };
        // One pixel less than half the size, 31 at size 64, which leaves room for the soft edge
        // inside the texture.
        float r = size * 0.5f - 1f;
        // Pixel indexes run from 0 to size - 1, so the middle is 31.5 at size 64; using 32 would
        // push the coin off centre.
        var c = new Vector2(size * 0.5f - 0.5f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), c);
                if (d > r + 0.5f) continue;
                // Alpha falls from 1 to 0 over the last pixel of the radius: at r - 0.5 it is 1,
                // at r it is 0.5, at r + 0.5 it is 0. This smooths the outline.
                float edge = Math.Clamp(r + 0.5f - d, 0f, 1f);
                // Brightness drops along the diagonal as x and y grow, from about 1.25 at one side
                // of the rim to about 0.75 at the opposite side.
                float shade = 1f - 0.35f * ((x - c.X) + (y - c.Y)) / (2f * r);
                // The outer five pixels get the darker rim colour.
                Color col = d > r - 5f ? new Color(0.80f, 0.55f, 0.12f) : new Color(1f, 0.80f, 0.28f);
                // Adds an inner ring between 30 % and 45 % of the radius, about 9 to 14 pixels
                // from the centre at size 64.
                if (d < r * 0.45f && d > r * 0.30f) col = new Color(0.90f, 0.66f, 0.18f);
                // The shade can exceed 1, so the channels are clamped; alpha takes the edge value
                // unshaded.
                col = new Color(Math.Clamp(col.R * shade, 0, 1), Math.Clamp(col.G * shade, 0, 1), Math.Clamp(col.B * shade, 0, 1), edge);
                tex.SetPixel(x, y, col);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}

/// <summary>Turns its object steadily.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond = new(18f, 50f, 0f);

    /// <summary>
    /// Scaling by the frame's time makes the speed independent of the frame rate: 50 degrees a
    /// second is about 0.83 degrees per frame at 60 frames a second.
    /// </summary>
    public override void OnUpdate() => Transform.Rotate(DegreesPerSecond * GameTime.DeltaTime);
}

/// <summary>The gallery's live parts: counter, slider label, fills, fade and the hover line.</summary>
public sealed class GalleryDriver : Component
{
    /// <summary>
    /// Filled in by BuildUi. The methods test for null before use, so a widget left out just stays
    /// unchanged.
    /// </summary>
    internal UIText? Counter, SliderValue, Notice, Echo, Hover;
    internal UISlider? Slider;
    internal UIImage? RadialFill, BarFill;
    internal CanvasGroup? Fade;

    private int clicks;
    private SceneObject? lastHovered;
    /// <summary>
    /// Unscaled time at which the notice is cleared; 0 means none is waiting.
    /// </summary>
    private float noticeUntil;

    internal void CountClick()
    {
        clicks++;
        if (Counter != null) Counter.Text = "Clicks: " + clicks.ToString(CultureInfo.InvariantCulture);
    }

    internal void ResetClicks()
    {
        clicks = 0;
        if (Counter != null) Counter.Text = "Clicks: 0";
    }

    internal void SliderMoved(float v)
    {
        if (SliderValue != null) SliderValue.Text = v.ToString("0", CultureInfo.InvariantCulture);
        // Takes the slider's 0 to 1 position instead of dividing v, so the range is stated in
        // BuildUi alone: 75 of 0 to 100 fills 0.75.
        if (BarFill != null && Slider != null) BarFill.FillAmount = Slider.NormalizedValue;
    }

    internal void NameEntered(string text)
    {
        // An empty entry clears the greeting, so no "Hello, !" is left standing.
        if (Echo != null) Echo.Text = text.Length == 0 ? "" : "Hello, " + text + "!";
    }

    internal void WatchAd()
    {
        if (Notice != null) Notice.Text = "硬币不够  Not enough coins";
        // Another press moves the end to 2.5 seconds from now, so the notice stays up without
        // flicker.
        noticeUntil = GameTime.UnscaledTime + 2.5f;
    }

    public override void OnUpdate()
    {
        float t = GameTime.UnscaledTime;
        // Fills in four seconds, then starts again from empty: t = 3 gives 0.75, t = 5 gives 0.25.
        if (RadialFill != null) RadialFill.FillAmount = (t * 0.25f) % 1f;
        // Swings between 0.1 and 1 about every 3.9 seconds (2 pi / 1.6), so the group never
        // vanishes completely.
        if (Fade != null) Fade.Alpha = 0.55f + 0.45f * MathF.Cos(t * 1.6f);
        if (Notice != null && noticeUntil > 0 && t > noticeUntil)
        {
            Notice.Text = "";
            // Back to 0 so that the text isn't cleared again on later frames.
            noticeUntil = 0;
        }
        var ui = UISystem.For(Context);
        var hovered = ui.HoveredObject;
        // Acts when the hovered object changes, which avoids building a new string each frame
        // while the pointer rests on a widget.
        if (hovered != lastHovered && Hover != null)
        {
            lastHovered = hovered;
            Hover.Text = hovered == null ? "Point at a widget" : "Under the pointer: " + hovered.Name;
        }
    }
}
