using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>One entry of the server list: a click picks that server and opens the join password page.</summary>
public sealed class ServerConnectButton : Component
{
    public long serverID;
    public string hostName = "";
    public MainMenu? mainMenu;
    public UIText? ButtonLabel;
    public AudioSource? thisAudioSource;
    public AudioClip? ButtonHighlight, ButtonClick;

    /// <summary>Game port of the server, shown under the host name.</summary>
    public int port;

    /// <summary>The entry's second line (port), if the template has one.</summary>
    public UIText? DetailLabel;

    private UIButton? _button;

    public override void OnStart()
    {
        mainMenu = SceneObject.FindObjectOfType<MainMenu>();
        ButtonLabel ??= SceneObject.GetComponentInChildren<UIText>(true);
        thisAudioSource ??= SceneObject.GetComponent<AudioSource>();
        if (ButtonLabel != null)
            ButtonLabel.Text = hostName;
        if (DetailLabel != null)
            DetailLabel.Text = port > 0 ? "port " + port.ToString(CultureInfo.InvariantCulture) : "";
        _button = SceneObject.GetComponent<UIButton>();
        if (_button != null)
        {
            _button.OnClick.Add(OnClick);
            _button.OnHover.Add(OnHover);
        }
    }

    public void OnClick()
    {
        // Each entry reacts to one click only.
        if (_button is { Interactable: false } || !Enabled)
            return;
        if (_button != null)
            _button.Interactable = false;
        else
            Enabled = false;
        if (thisAudioSource != null && ButtonClick != null)
            thisAudioSource.PlayOneShot(ButtonClick);
        mainMenu ??= SceneObject.FindObjectOfType<MainMenu>();
        if (mainMenu != null)
        {
            mainMenu.SetServerID(serverID);
            mainMenu.ShowClientPasswordPanel();
        }
    }

    public void OnHover()
    {
        if (thisAudioSource != null && ButtonHighlight != null)
            thisAudioSource.PlayOneShot(ButtonHighlight);
    }
}
