/*
 * Drives the owning player's on-screen feedback, death and respawn cycle, chat, and the models of
 * the item in hand. BindHud runs once, when the local player starts, and fills _hud; from then on
 * the sync hooks push health, score and top players to the screen as they change. OnLateUpdate
 * does the per-frame work and tells the dead, just revived and living cases apart by comparing the
 * synchronised health with the local gameOver flag. Respawning is a request: the owner asks the
 * server and carries on once the new health arrives. Copies of other players have no _hud, and in
 * OnLateUpdate they tilt the spine and follow the synchronised item name.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

// The owner's screen: health figure and flash, score, top players, the target's life bar; the death,
// the countdown and the respawn; chat lines to and from the other players.
public sealed partial class NetworkPlayer
{
    public const string HeadshotLabel = "HEADSHOT!  +13XP";
    public const float RespawnSeconds = 15f;
    public const int MaxChatLength = 256;

    public Color screenFXDamageColor = new(1f, 0f, 0f, 1f);
    public Color screenFXHealthColor = new(0f, 1f, 0f, 1f);
    public Color tempDamageColor = new(1f, 1f, 1f, 1f);
    public bool showingDamageEffect;
    /// <summary>
    /// Seconds left of the flash. It starts at 1 together with the tint's alpha, and both lose the
    /// same dt, so they run out together.
    /// </summary>
    public float damageTimer;

    public float indicatorVisibilityDuration = 3f;
    public float indicatorLifebarChangeDuration = 0.5f;
    public ILivingEntity? indicatorTarget;
    /// <summary>
    /// Time from which the bar's visible period is counted. It is not always the time of the last
    /// change: a target at zero health gets an earlier value so that its bar goes away sooner.
    /// </summary>
    public float indicatorShowLifebarTime;
    public float indicatorPrevValue = 1f;
    public float indicatorCurrentValue = 1f;
    public float indicatorChangeStartTime;

    public float respawnTime;
    /// <summary>
    /// Marks that the owner's side of a death has been carried out. Health comes from the server,
    /// so this flag is what makes the death steps run once and lets the return of health be
    /// noticed.
    /// </summary>
    public bool gameOver;
    public bool isSwimming;
    public IngameMenu? gameOverMenu;

    /// <summary>What the owner's target bar shows now (tests read this without a screen).</summary>
    public string targetNameShown { get; private set; } = "";
    public string headshotShown { get; private set; } = "";
    /// <summary>
    /// Also false during the dark half of the blink at zero health, so false does not mean that
    /// there is no target.
    /// </summary>
    public bool lifebarVisible { get; private set; }
    public float lifebarAmount { get; private set; } = 1f;

    /// <summary>The last chat line this copy showed (tests).</summary>
    public string? lastChatShown { get; private set; }

    /// <summary>
    /// Null where no HUD is registered and on copies that are not the local player, so each use
    /// checks it first. The score and top-player hooks rely on that check instead of testing
    /// isLocalPlayer.
    /// </summary>
    private PlayerHud.Parts? _hud;

    internal static readonly CommandCall<NetworkPlayer, string> s_cmdSendTextChat =
        new("CmdSendTextChat", static (p, sender, text) => p.OnSendTextChat(text)) { Rate = CommandRates.Chat };

    /// <summary>
    /// The sender's own client is left out of the broadcast, so lastChatShown changes on the other
    /// copies.
    /// </summary>
    internal static readonly ClientCall<NetworkPlayer, string> s_rpcSendTextChat =
        new("RpcSendTextChat", static (p, text) => p.OnRpcSendTextChat(text), excludeOwner: true);

    private void BindHud()
    {
        _hud = Context.Services.TryGet<PlayerHud.Parts>();
        gameOverMenu = IngameMenu.instance ?? SceneObject.FindObjectOfType<IngameMenu>();
        if (_hud is { } h)
        {
            h.DamageIndicator.Color = new Color(1f, 1f, 1f, 0f);
            h.DamageIndicator.SceneObject.SetActive(true);
            h.PlayerName.Text = playerName.Value ?? "";
            h.Heart.SetActive(true);
            h.Health.Text = health.Value.ToString(CultureInfo.InvariantCulture);
            h.Score.SceneObject.SetActive(true);
            // The score starts at -1 until the server sets one, and that placeholder must not be
            // shown. OnScoreChanged writes the text once a real value arrives.
            if (score.Value >= 0)
                h.Score.Text = "SCORE: " + score.Value.ToString(CultureInfo.InvariantCulture);
            // The hook is called by hand because the list may have been synchronised before _hud
            // was set; an empty list hides its panel.
            OnTopPlayersChanged("", topPlayers.Value ?? "");
        }
        // OnDestroy takes this handler off again; without that the event would keep calling a
        // destroyed player.
        if (env != null)
            env.ConsoleCommand += OnConsoleNewCommand;
        // With no target yet, this call hides the bar from the first frame.
        ShowTargetDamageIndicator();
    }

    // ---- hooks ---------------------------------------------------------------------------------

    private void OnHealthChanged(int previousHealth, int newHealth)
    {
        if (!isLocalPlayer)
            return;
        // A drop that still leaves health at or above maxHealth flashes as healing, and so does an
        // unchanged value. With maxHealth 100, going from 100 to 80 is a hit, while 130 to 110 is
        // not.
        if (newHealth < previousHealth && newHealth < maxHealth)
            GotHit();
        else
            GotHealth();
        if (GetComponent<healthSystem>() is { } bar)
        {
            // The bar's range is fixed at 0 to 100 whatever maxHealth is, so a health of 130 is
            // passed on as 100.
            bar._can = Math.Clamp(newHealth, 0, 100);
            bar.CanEkle(0f);
        }
    }

    private void OnScoreChanged(int previousScore, int newScore)
    {
        if (_hud is { } h)
            h.Score.Text = "SCORE: " + newScore.ToString(CultureInfo.InvariantCulture);
    }

    private void OnTopPlayersChanged(string previous, string now)
    {
        if (_hud is { } h)
        {
            h.TopPlayers.Text = now ?? "";
            h.TopPlayers.SceneObject.SetActive(!string.IsNullOrEmpty(now));
        }
    }

    // ---- the screen flash ----------------------------------------------------------------------

    public void GotHit() => Flash(screenFXDamageColor);

    public void GotHealth() => Flash(screenFXHealthColor);

    private void Flash(Color c)
    {
        // No flash at zero health: OnLateUpdate does not step the flash while the player is dead,
        // so a tint begun then would stay on the screen.
        if (health.Value <= 0)
            return;
        damageTimer = 1f;
        tempDamageColor = c;
        showingDamageEffect = true;
        if (_hud is { } h)
        {
            h.DamageIndicator.SceneObject.SetActive(true);
            h.DamageIndicator.Color = Faded(c);
        }
    }

    // The full colour would hide the island: the flash peaks at a translucent tint.
    private static Color Faded(Color c) => new(c.R, c.G, c.B, c.A * 0.35f);

    private void StepDamageFlash(float dt)
    {
        if (!showingDamageEffect)
            return;
        // Alpha falls by one per second. With the default colours, 0.4 s after a hit it is 0.6,
        // which Faded turns into 0.21 on the screen.
        tempDamageColor = new Color(tempDamageColor.R, tempDamageColor.G, tempDamageColor.B, tempDamageColor.A - dt);
        damageTimer -= dt;
        if (_hud is { } h)
            h.DamageIndicator.Color = Faded(tempDamageColor);
        // The last step can take alpha slightly below zero; the fully transparent colour set here
        // replaces it in the same call.
        if (damageTimer <= 0f)
        {
            showingDamageEffect = false;
            if (_hud is { } h2)
                h2.DamageIndicator.Color = new Color(1f, 1f, 1f, 0f);
        }
    }

    // ---- the target's life bar -----------------------------------------------------------------

    public void UpdateLifebarIndicatorValues(ILivingEntity target, float multiplier)
    {
        if (!isLocalPlayer || target is null)
            return;
        float now = GameTime.Time;
        indicatorShowLifebarTime = now;
        // A new target starts with its present health as the old value, so the bar does not slide
        // over from the previous target's level.
        if (!ReferenceEquals(target, indicatorTarget))
        {
            indicatorPrevValue = target.GetHealthPercentage();
            indicatorTarget = target;
        }
        indicatorCurrentValue = target.GetHealthPercentage();
        // A dead target's bar stays for 0.75 s instead of the full duration. With the default 3 s
        // and a hit at time 10, the start moves back to 7.75 and the bar goes at 10.75.
        if (indicatorCurrentValue <= 0f)
            indicatorShowLifebarTime -= indicatorVisibilityDuration - 0.75f;
        targetNameShown = target.GetScreenName() ?? "";
        headshotShown = multiplier > 1f ? HeadshotLabel : "";
        if (_hud is { } h)
        {
            h.TargetName.Text = targetNameShown;
            h.Headshot.Text = headshotShown;
        }
        indicatorChangeStartTime = now;
    }

    public void ShowTargetDamageIndicator()
    {
        float now = GameTime.Time;
        var target = indicatorTarget;
        // The target is held through an interface, so a null test alone would miss an engine
        // component that has been destroyed; that is checked separately before its health is read.
        if (target is null || (target is Component { IsDestroyed: true }) || now - indicatorShowLifebarTime > indicatorVisibilityDuration)
        {
            indicatorTarget = null;
            SetLifebarVisible(false);
            return;
        }
        // Picks up health that changed after the hit was reported, or for another reason, and
        // restarts the slide and the visible period. The multiplier 0.99 is not above 1, so the
        // headshot label is cleared.
        if (target.GetHealthPercentage() != indicatorCurrentValue)
            UpdateLifebarIndicatorValues(target, 0.99f);
        // At zero health the bar blinks, three frames hidden and three shown. Any other value
        // keeps it steady.
        bool visible = indicatorCurrentValue != 0f || (GameTime.FrameCount % 6) is 3 or 4 or 5;
        SetLifebarVisible(visible);
        // The lower bound on the duration avoids a division by zero. Sliding from 0.8 to 0.5 over
        // 0.5 s, the bar stands at 0.65 after 0.25 s.
        float t = Math.Clamp((now - indicatorChangeStartTime) / Math.Max(indicatorLifebarChangeDuration, 1e-4f), 0f, 1f);
        float x = indicatorPrevValue + t * (indicatorCurrentValue - indicatorPrevValue);
        // The old value catches up only when the slide is complete, so that the next change starts
        // from where the bar rests.
        if (t >= 1f)
            indicatorPrevValue = indicatorCurrentValue;
        lifebarAmount = x;
        if (_hud is { } h)
            h.LifebarAmount.AnchorMax = new Vector2(Math.Clamp(x, 0f, 1f), 1f);
    }

    private void SetLifebarVisible(bool on)
    {
        lifebarVisible = on;
        if (_hud is { } h && h.LifebarIndicator.ActiveSelf != on)
            h.LifebarIndicator.SetActive(on);
    }

    // ---- death, countdown, respawn (the owner) -------------------------------------------------

    private float _lastRespawnAsk = float.NegativeInfinity;

    /// <summary>The owner's frame after the others: death and respawn, the flash and the bar.</summary>
    public override void OnLateUpdate()
    {
        TiltSpine();
        if (!isLocalPlayer)
        {
            FollowHandItem();
            return;
        }
        float dt = GameTime.DeltaTime;
        if (health.Value <= 0)
        {
            // First frame of a death: these steps run once and the method returns, so the
            // countdown starts on the next frame. The flash is cancelled here because the dead
            // branch never reaches StepDamageFlash.
            if (!gameOver)
            {
                if (_hud is { } h)
                {
                    h.DamageIndicator.Color = new Color(1f, 1f, 1f, 0f);
                    h.Health.Text = "0";
                }
                showingDamageEffect = false;
                gameOverMenu?.GameOver();
                DropInventory();
                SetAnimatorTrigger(Content.CharacterClips.Death);
                respawnTime = RespawnSeconds;
                gameOver = true;
                if (firstPersonController != null)
                    firstPersonController.Enabled = false;
                return;
            }
            respawnTime = Math.Max(0f, respawnTime - dt);
            gameOverMenu?.UpdateCountdown(respawnTime);
            if (respawnTime > 0f)
                return;
            // Reached on each frame after the countdown until the server restores health;
            // RespawnCharacter itself limits how often it asks.
            RespawnCharacter();
            return;
        }
        // Health is back, whether the countdown had ended or not. gameOver must be cleared before
        // RespawnCharacter is called, because its rate limit applies only while the flag is set.
        if (gameOver)
        {
            gameOver = false;
            gameOverMenu?.ReSpawn();
            SetAnimatorTrigger("Respawn");
            if (_hud is { } h)
                h.Health.Text = health.Value.ToString(CultureInfo.InvariantCulture);
            RespawnCharacter();
            return;
        }
        // playerName has no change hook, so a name that arrives after BindHud is picked up here.
        // The reference test skips the text comparison when both are the same string.
        if (_hud is { } named && !ReferenceEquals(named.PlayerName.Text, playerName.Value) && named.PlayerName.Text != playerName.Value)
            named.PlayerName.Text = playerName.Value ?? "";
        CheckSwimming();
        StepViewModel(dt);
        StepDamageFlash(dt);
        ShowTargetDamageIndicator();
    }

    /// <summary>Asks the server for full health and score 0, and goes back to a beach.</summary>
    private void RespawnCharacter()
    {
        // Until the server's answer arrives this runs every frame: ask about once a second (the server
        // moves a player to a beach at most once a second).
        float now = GameTime.UnscaledTime;
        // The wait is 1.1 s, a little longer than the server's own limit of 1 s, so that a
        // repeated request does not arrive too early and get ignored. The first request passes
        // because the last time starts at negative infinity.
        if (now - _lastRespawnAsk < TeleportInterval + 0.1f && gameOver)
            return;
        _lastRespawnAsk = now;
        s_cmdRespawn.Send(this);
        // The position matters on the host only, which places its own character; without a world
        // state it stays where it is. On a client the argument is ignored and the server picks the
        // beach.
        RespawnOnBeach(WorldState.instance is { } ws && isServer ? ws.GetRandomPositionOnBeach() : Transform.Position);
        if (firstPersonController != null)
            firstPersonController.Enabled = true;
    }

    private void CheckSwimming()
    {
        var fpc = firstPersonController;
        if (fpc is null)
            return;
        bool swimming = fpc.isSwimming || fpc.isUnderwater;
        if (swimming == isSwimming)
            return;
        isSwimming = swimming;
        // Weapons stay out of the water.
        if (currentWeaponType is not (WeaponType.None or WeaponType.Voxel))
        {
            inventory?.UnSelectItem();
            SetHandItem(null);
        }
    }

    // ---- chat ----------------------------------------------------------------------------------

    private void OnConsoleNewCommand(string text)
    {
        // Lines starting with a slash are commands, such as /tp, which another handler of the same
        // event takes; they must not appear as chat.
        if (!isLocalPlayer || string.IsNullOrEmpty(text) || text.StartsWith('/') || text.StartsWith('<'))
            return;
        s_cmdSendTextChat.Send(this, text.Length > MaxChatLength ? text[..MaxChatLength] : text);
    }

    /// <summary>A chat line as the server passes it on: no markup, no control characters, capped; null when nothing is left.</summary>
    public static string? CleanChat(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.StartsWith('/') || text.StartsWith('<'))
            return null;
        var sb = new StringBuilder(Math.Min(text.Length, MaxChatLength));
        foreach (char c in text)
        {
            // The cap counts characters kept, not characters read, so dropped ones do not use up
            // the limit.
            if (sb.Length >= MaxChatLength)
                break;
            // Besides brackets and control characters, this drops Unicode line separators and the
            // marks that change text direction, which could break or reorder the line on other
            // screens. Only the brackets of a tag go: "hi <b>x</b>" becomes "hi bx/b".
            if (c is '<' or '>' || char.IsControl(c) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069'))
                continue;
            sb.Append(c);
        }
        var s = sb.ToString().Trim();
        return s.Length == 0 ? null : s;
    }

    private void OnSendTextChat(string? text)
    {
        // Lines over 4096 characters are refused before any cleaning. Shorter ones that exceed the
        // cap are cut by CleanChat instead.
        if (text is { Length: > 16 * MaxChatLength })
        {
            RefuseCommand("CmdSendTextChat", "a line of " + text.Length + " characters");
            return;
        }
        var clean = CleanChat(text);
        if (clean is null)
        {
            RefuseCommand("CmdSendTextChat", "an empty or command line");
            return;
        }
        // The name is the server's own copy, not part of what the sender typed.
        s_rpcSendTextChat.Send(this, (playerName.Value ?? "") + ": " + clean);
    }

    private void OnRpcSendTextChat(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // Markup from a server gone wrong must not colour the line either.
        var line = text.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
        // Room for the longest name, the colon and space, and a full chat line, so a line built by
        // OnSendTextChat within those limits is not cut.
        if (line.Length > MaxChatLength + MaxNameLength + 2)
            line = line[..(MaxChatLength + MaxNameLength + 2)];
        lastChatShown = line;
        var e = env ?? VoxelEnvironment.Current;
        string shown = "<color=cyan>" + line + "</color>";
        if (e != null)
            e.ShowMessage(shown, 4f);
        else
            Log.Info("Chat: " + line);
    }

    // ---- the item in hand ----------------------------------------------------------------------

    private SceneObject? _handObject;
    /// <summary>
    /// Null until the first call, so even an empty name is processed once. FollowHandItem compares
    /// against it to see whether the synchronised item has changed.
    /// </summary>
    private string? _handShown;

    /// <summary>Shows the item's model in the right hand (a held voxel as a small block of it; none for bare hands).</summary>
    public void ShowHandItem(ItemDefinition? item) => ShowHandItemNamed(item?.Name ?? "", item);

    /// <summary>The model of what is held: the item's own, or for a voxel a block wearing its tile.</summary>
    private SceneObject? BuildHandModel(string name, ItemDefinition? item) =>
        item is { Category: ItemCategory.Voxel } ? ItemAtlas.HandBlock(Context, item) : Content.HandModels.Build(name);

    private void ShowHandItemNamed(string name, ItemDefinition? item)
    {
        if (name == _handShown)
            return;
        // Stored before anything is built, so a model that cannot be built is not tried again on
        // later calls with the same name.
        _handShown = name;
        if (_handObject != null)
        {
            SceneObject.Destroy(_handObject);
            _handObject = null;
        }
        // The tip lies inside the model just destroyed, so it must not outlive it. It is set again
        // below only when the new model has a pistol or musket tip.
        weaponTip = null;
        if (_viewModel != null)
        {
            SceneObject.Destroy(_viewModel);
            _viewModel = null;
        }
        // And binds tighter than or: empty hands stop here everywhere, and a named item stops here
        // only on a headless, server-only process.
        if (name.Length == 0 || HeadlessMode.IsOn(Context) && isServerOnly)
            return;
        if (isLocalPlayer && !HeadlessMode.IsOn(Context))
            ShowViewModel(name, item);
        var holder = PlayerRig.Find(Transform, PlayerRig.HandHolderName);
        if (holder is null || BuildHandModel(name, item) is not { } model)
            return;
        model.Transform.SetParent(holder, false);
        _handObject = model;
        weaponTip = PlayerRig.Find(model.Transform, Content.HandModels.PistolTip) ?? PlayerRig.Find(model.Transform, Content.HandModels.MusketTip);
        // The own arm is only a shadow; so is what it holds.
        if (isLocalPlayer)
        {
            var parts = new List<Brinefolk.Engine.Rendering.Renderer>();
            model.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var r in parts)
                r.ShadowsOnly = true;
        }
    }

    private SceneObject? _viewModel;
    private float _kick;

    /// <summary>Where the own weapon sits in front of the eye (right, down, ahead).</summary>
    public static readonly Vector3 ViewModelOffset = new(0.32f, -0.3f, 0.55f);

    // The own arm only casts a shadow, so the owner sees a second copy of the item in front of the camera.
    private void ShowViewModel(string name, ItemDefinition? item)
    {
        // Builds a second instance, since the first one hangs in the rig's hand and one object
        // cannot have two parents.
        if (_cam is null || BuildHandModel(name, item) is not { } model)
            return;
        model.Name = "ViewModel_" + name;
        model.Transform.SetParent(_cam, false);
        model.Transform.LocalPosition = ViewModelOffset;
        model.Transform.LocalRotation = ViewModelRotation(Weapon.GetWeaponType(currentItem));
        // A held block would fill a corner of the view at the weapons' scale.
        model.Transform.LocalScale = new Vector3(item is { Category: ItemCategory.Voxel } ? 0.35f : 0.7f);
        _viewModel = model;
    }

    /// <summary>
    /// Angles are in radians, so the -0.9 pitch is about 52 degrees.
    /// </summary>
    private static Quaternion ViewModelRotation(WeaponType kind) => kind switch
    {
        // Blades and clubs held up and forward, a little across the view.
        WeaponType.Bone or WeaponType.Fork or WeaponType.SwordCurved or WeaponType.SwordStraight =>
            Quaternion.CreateFromYawPitchRoll(-0.25f, -0.9f, 0.2f),
        WeaponType.Bow => Quaternion.CreateFromYawPitchRoll(-0.1f, 0f, 0.3f),
        _ => Quaternion.CreateFromYawPitchRoll(-0.05f, 0f, 0f),
    };

    /// <summary>The own weapon jerks back on an attack and settles within a quarter second.</summary>
    private void StepViewModel(float dt)
    {
        if (_viewModel is not { } vm || vm.IsDestroyed)
            return;
        // A full kick of 1 fades in 0.25 s, and squaring makes it drop fast and settle softly. At
        // 0.5 the square is 0.25, which moves the weapon 0.03 towards the eye and tilts it 0.125
        // radians.
        _kick = Math.Max(0f, _kick - dt * 4f);
        float k = _kick * _kick;
        // Position and rotation are worked out afresh from the rest pose, so repeated kicks do not
        // add up to a drift. The tilt is multiplied on the right and so turns about the model's
        // own X axis.
        vm.Transform.LocalPosition = ViewModelOffset + new Vector3(0, 0.03f * k, -0.12f * k);
        vm.Transform.LocalRotation = ViewModelRotation(currentWeaponType) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f * k);
    }

    // Other copies follow the synchronised name of the item in hand.
    private void FollowHandItem()
    {
        if (isServerOnly)
            return;
        string name = currentItemName.Value ?? "";
        if (ReferenceEquals(name, _handShown) || name == _handShown)
            return;
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        // When the content is not there yet or the lookup finds nothing, the item is null and an
        // empty name is recorded as shown. The synchronised name still differs from it, so the
        // next frame looks again.
        var item = content is null || name.Length == 0 ? null : content.GetItem((ItemCategory)currentItemCategory.Value, name);
        ShowHandItem(item);
    }
}
