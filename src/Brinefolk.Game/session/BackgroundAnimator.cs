using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>Drifts the texture of a menu background image slowly to and fro.</summary>
public sealed class BackgroundAnimator : Component
{
    public UIImage? backgroundImage;
    public float scale = 0.9f;
    public float scrollSpeed = 0.005f;
    public float scrollAmplitude = 2f;
    public float phase;

    public override void OnStart()
    {
        if (backgroundImage != null)
            backgroundImage.UvRect = new UIRect(0f, 0f, scale, scale);
    }

    /// <summary>Texture offset at time <paramref name="t"/> seconds.</summary>
    public Vector2 OffsetAt(float t) =>
        new(scrollAmplitude * MathF.Sin(t * scrollSpeed + phase), scrollAmplitude * MathF.Cos(phase + t * scrollSpeed * 0.5f));

    public override void OnUpdate()
    {
        if (backgroundImage == null)
            return;
        var o = OffsetAt(GameTime.Time);
        backgroundImage.UvRect = new UIRect(o.X, o.Y, scale, scale);
    }
}
