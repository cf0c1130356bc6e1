/*
 * Each tick moves the colour of the image and text on its object part of the way towards the
 * current entry of colors, and steps to the next entry, wrapping round, when the countdown runs
 * out.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.UI;

/// <summary>Cycles its object's image or text through a list of colours, each for <see cref="timeSteps"/> seconds.</summary>
public class ColorLerpSystem : Component
{
    public List<Color> colors = new();
    public float timeSteps = 1f;
    public float myColorChangeTime;
    public bool lerpOff;
    public int selectNumber;

    private UIImage? _image;
    private UIText? _text;

    public override void OnStart()
    {
        _image = SceneObject.GetComponent<UIImage>();
        _text = SceneObject.GetComponent<UIText>();
    }

    public override void OnUpdate() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        if (colors.Count == 0) return;
        myColorChangeTime -= dt;
        if (myColorChangeTime <= 0)
        {
            myColorChangeTime = timeSteps;
            selectNumber = (selectNumber + 1) % colors.Count;
        }
        // The unsigned cast makes a negative index huge, so one test catches both ends.
        if ((uint)selectNumber >= (uint)colors.Count) selectNumber = 0;
        var target = colors[selectNumber];
        // A share of the remaining gap: dt 0.02 with timeSteps 1 gives 0.2, so the fade slows as
        // it nears the target.
        float f = lerpOff ? 1f : Math.Clamp(dt * timeSteps * 10f, 0f, 1f);
        if (_image != null) _image.Color = Lerp(_image.Color, target, f);
        if (_text != null) _text.Color = Lerp(_text.Color, target, f);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
