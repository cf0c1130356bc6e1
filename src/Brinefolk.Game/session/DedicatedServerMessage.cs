/*
 * Builds a canvas, a panel and a text once in OnStart and keeps no reference to them, so nothing
 * here updates or removes the banner later.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>On a dedicated server: a black banner, built from nothing, explaining why the screen is empty.</summary>
public sealed class DedicatedServerMessage : Component
{
    public const string Message =
        "This is a dedicated server build, meaning only the server logic is updated, which is why you can't see anything. This is normal, if you didn't want this press 'Escape' and 'Back to Lobby'";

    public override void OnStart()
    {
        var canvas = UIBuilder.Canvas("DedicatedServerMessageCanvas", 100, receivesPointer: false);
        // Fractions of the canvas with zero offsets, so the banner spans 98% of its width and 19%
        // of its height.
        var banner = UIBuilder.Panel(canvas.SceneObject, "DedicatedServerMessage", new Vector2(0.01f, 0.01f), new Vector2(0.99f, 0.2f),
            Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 1f));
        // Like receivesPointer: false on the canvas, this keeps the banner from taking clicks.
        banner.RaycastTarget = false;
        var text = UIBuilder.Text(banner.SceneObject, "MessageText", new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f),
            Vector2.Zero, Vector2.Zero, Message, 24f, new Color(1f, 1f, 1f, 1f), UIAlignment.MiddleCenter);
        text.Font = "Arial.ttf";
        text.BestFit = true;
        text.MinSize = 8f;
        text.MaxSize = 40f;
    }
}
