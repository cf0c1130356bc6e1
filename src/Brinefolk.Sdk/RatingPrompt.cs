/*
 * Shows one rating dialog at a time and keeps the last star count in memory; five of the six
 * button slots are stars, and the sixth declines and leaves LastStars as it was.
 */
using System.Globalization;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

/// <summary>The store-rating prompt: five stars and "not now". The answer only goes to the log.</summary>
public sealed class RatingPrompt
{
    public SdkDialog? Dialog { get; private set; }
    public int? LastStars { get; private set; }

    public void Show()
    {
        if (Dialog is { IsOpen: true })
            return;
        Log.Info("rating: asking the player for a rating");
        Dialog = SdkDialog.Open("RatingPrompt", "喜欢 Brinefolk 吗？ · Enjoying Brinefolk?",
            "Tap a star to rate the island. 点击星星为游戏评分。", 300f);
        for (int i = 0; i < 5; i++)
        {
            // The callbacks run after the loop and would share its single i, so without this copy
            // each star would report 6.
            int stars = i + 1;
            Dialog.Button("Star" + stars.ToString(CultureInfo.InvariantCulture), new string('★', stars), i, 6, () =>
            {
                LastStars = stars;
                Log.Info($"rating: the player gave {stars.ToString(CultureInfo.InvariantCulture)} stars");
            }, primary: stars == 5);
        }

        Dialog.Button("NotNow", "以后 · Later", 5, 6, () => Log.Info("rating: not now"));
    }
}
