using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>The world-mode pair of buttons in front of hosting: records the mode, then hosts.</summary>
public sealed class selectMode : Component
{
    public MainMenu? mainMenuScript;

    public void selectModeNormal() => Choose("of");

    public void selectModeFlat() => Choose("on");

    private void Choose(string mode)
    {
        StoredKeys.DetailGenerator.Set(mode);
        if (mainMenuScript != null)
            mainMenuScript.HostGame();
        else
            Log.Error("selectMode: no main menu set; cannot host.");
    }
}
