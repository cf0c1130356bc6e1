using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.UI;

/// <summary>
/// The warning banner: a short text on a dark band that comes up at once (0.1 s) and fades away over
/// three seconds. Other code calls <see cref="Warning"/>; there is one banner.
/// </summary>
public class Warningtxt : Component
{
    public const float FadeIn = 0.1f;
    public const float FadeOut = 3f;

    /// <summary>The banner of the current game (one per context).</summary>
    public static Warningtxt? instance =>
        GameContext.CurrentOrNull?.Services.TryGet<Warningtxt>() is { IsDestroyed: false } w ? w : null;

    public UIImage? uiBg;
    public UIText? txt;

    private float _started = float.NegativeInfinity;
    private float _bgAlpha = 0.85f;
    private float _textAlpha = 1f;

    public override void OnCreate()
    {
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(this);
            return;
        }
        Context.Services.Set(this);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Context.Services.TryGet<Warningtxt>(), this)) Context.Services.Remove<Warningtxt>();
    }

    /// <summary>Builds the banner on a canvas: a band at the top third of the screen.</summary>
    public static Warningtxt Build(SceneObject canvasRoot)
    {
        var bg = UIBuilder.Panel(canvasRoot, "WarningBg", new System.Numerics.Vector2(0.5f, 0.7f), new System.Numerics.Vector2(0.5f, 0.7f),
            new System.Numerics.Vector2(-330, -24), new System.Numerics.Vector2(330, 24), new Color(0.35f, 0.05f, 0.04f, 0.85f));
        bg.RaycastTarget = false;
        var text = UIBuilder.Text(bg.SceneObject, "Text", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(12, 0),
            new System.Numerics.Vector2(-12, 0), "", 21, new Color(1f, 0.93f, 0.85f, 1f), UIAlignment.MiddleCenter);
        text.Wrap = false;
        var w = canvasRoot.AddComponent<Warningtxt>();
        w.uiBg = bg;
        w.txt = text;
        bg.SceneObject.SetActive(false);
        return w;
    }

    public void Warning(string warningTxt)
    {
        if (uiBg == null || txt == null) return;
        // A new warning cuts the running fade short and starts over.
        if (_started == float.NegativeInfinity)
        {
            _bgAlpha = uiBg.Color.A > 0 ? uiBg.Color.A : _bgAlpha;
            _textAlpha = txt.Color.A > 0 ? txt.Color.A : _textAlpha;
        }
        uiBg.SceneObject.SetActive(true);
        txt.Text = warningTxt ?? "";
        _started = GameTime.UnscaledTime;
        Apply(0f);
    }

    /// <summary>Opacity at t seconds after the warning: up in 0.1 s, then down to nothing over 3 s (a quick flash, then a slow fade).</summary>
    public static float OpacityAt(float t)
    {
        if (t < 0) return 0;
        if (t < FadeIn) return t / FadeIn;
        float u = (t - FadeIn) / FadeOut;
        if (u >= 1) return 0;
        return 1f - u * u;
    }

    public bool IsShowing => uiBg is { SceneObject.ActiveSelf: true };

    public override void OnUpdate()
    {
        if (uiBg == null || !uiBg.SceneObject.ActiveSelf || _started == float.NegativeInfinity) return;
        float t = GameTime.UnscaledTime - _started;
        if (t >= FadeIn + FadeOut)
        {
            uiBg.SceneObject.SetActive(false);
            _started = float.NegativeInfinity;
            return;
        }
        Apply(OpacityAt(t));
    }

    private void Apply(float a)
    {
        if (uiBg == null || txt == null) return;
        var b = uiBg.Color;
        uiBg.Color = new Color(b.R, b.G, b.B, _bgAlpha * a);
        var c = txt.Color;
        txt.Color = new Color(c.R, c.G, c.B, _textAlpha * a);
    }
}
