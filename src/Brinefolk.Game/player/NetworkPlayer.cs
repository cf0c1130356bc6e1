using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The networked character of one connected client. On the owner it is the local player (camera,
/// building and breaking, the chunk wait); on the server it registers with the world state and answers
/// the owner's commands; everywhere else it is a puppet that shows its name.
/// </summary>
public sealed partial class NetworkPlayer : NetworkBehaviour
{
    /// <summary>Default voxel placed when the hand holds no voxel item.</summary>
    public const string DefaultVoxelName = "Dirt";

    public float meleeRange = 4f;
    public int meleeBluntDamage = 20;
    public float meleeHitDelay = 0.5f;
    public float lastAttackTime;
    public int maxHealth = 100;
    public int scoreByKill = 1000;
    public int scoreByHit = 20;

    /// <summary>Walk and run speeds the character template gives its controller.</summary>
    public float walkSpeed = 4f;
    public float runSpeed = 7f;

    public readonly SyncVar<string> lastUsedItemName = new("");
    public readonly SyncVar<string> playerName = new("");
    public readonly SyncVar<int> health = new(100);
    public readonly SyncVar<int> currentItemCategory = new((int)ItemCategory.Voxel);
    public readonly SyncVar<string> currentItemName = new("");
    public readonly SyncVar<int> score = new(-1);
    public readonly SyncVar<string> topPlayers = new("");

    public VoxelEnvironment? env;

    /// <summary>Eye point of the camera, above the feet.</summary>
    public Vector3 cameraAnchorOffset = new(0, 1.6f, 0);

    /// <summary>Item in hand (local player) and the item the server last heard of.</summary>
    public ItemDefinition? currentItem;

    /// <summary>Current hit range, damage and delay (the local inventory's values when it exists).</summary>
    public float hitRange;
    public int hitDamage;
    public float hitDelay;

    private Transform? _cam;
    private bool _started;
    private bool _controllerEnabled;

    /// <summary>The character may move (false while it waits for its chunk).</summary>
    public bool controllerEnabled => _controllerEnabled;

    /// <summary>The voxel world's first-person controller (local player only).</summary>
    public FirstPersonController? firstPersonController { get; private set; }

    /// <summary>The input the local player reads (keyboard and mouse, or a script).</summary>
    public VoxelInputController? inputController { get; set; }

    /// <summary>The local player's inventory: every voxel type, plenty of each.</summary>
    public PlayerInventory? inventory { get; private set; }

    public const float StartingQuantity = 999999f;


    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(lastUsedItemName);
        fields.Add(playerName);
        fields.Add(health, OnHealthChanged);
        fields.Add(currentItemCategory);
        fields.Add(currentItemName);
        fields.Add(score, OnScoreChanged);
        fields.Add(topPlayers, OnTopPlayersChanged);
    }

    public override void OnCreate()
    {
        hitRange = meleeRange;
        hitDamage = meleeBluntDamage;
        hitDelay = meleeHitDelay;
    }

    // ---- server start and stop -----------------------------------------------------------------

    public override void OnStartServer()
    {
        env = VoxelEnvironment.Current;
        if (WorldState.instance is { } ws)
            ws.RegisterPlayer(this);
        else
            Log.Warn("NetworkPlayer: no world state in the scene; " + SceneObject.Name + " is not registered.");
    }

    public override void OnStopServer()
    {
        if (WorldState.instance is { } ws)
            ws.UnregisterPlayer(this);
    }

    // ---- start on every peer -------------------------------------------------------------------

    public override void OnStart()
    {
        env = VoxelEnvironment.Current;
        _started = true;
        if (isLocalPlayer)
            StartLocalPlayer();
        else
        {
            if (SceneObject.GetComponentInChildren<FirstPersonController>(true) is { } other)
                other.Enabled = false;
            if (!_localStarted)
                LocalSurvival.AttachRemote(this);
        }
    }

    public override void OnStartLocalPlayer()
    {
        // The local-player flag may be set after the first frame ran; start once either way.
        if (_started && !_localStarted)
            StartLocalPlayer();
    }

    private bool _localStarted;

    private void StartLocalPlayer()
    {
        if (_localStarted)
            return;
        _localStarted = true;
        if (env != null)
        {
            env.Viewer = Transform;
            env.World.CurrentPlayer = netIdentity;
            env.World.OwnPlayer = SceneObject;
        }
        // The own name tag would sit in the camera.
        if (SceneObject.GetComponentInChildren<Label3D>(true) is { } label)
            label.Visible = false;
        foreach (var r in _ownRenderers)
            r.ShadowsOnly = true;
        // A box figure's shoulders and arms sit around the eye too: the own body only casts shadows.
        var parts = new List<Renderer>();
        SceneObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var r in parts)
            r.ShadowsOnly = true;
        _cam = Camera.Main?.Transform;
        SetUpController();
        SetUpInventory();
        LocalSurvival.AttachLocal(this);
        Riding.AttachLocal(this);
        HookDeathDrops();
        if (env != null)
            env.ConsoleCommand += OnConsoleCommandForTeleport;
        BindHud();
        s_cmdResetScore.Send(this);
        StartRoutine(WaitForChunk());
        BotPilot.AttachIfBot(this);
        carSystem.AttachLocal(this);
    }

    private readonly List<Renderer> _ownRenderers = new();

    private void SetUpController()
    {
        var fpc = SceneObject.GetComponentInChildren<FirstPersonController>(true);
        if (fpc is null)
        {
            fpc = SceneObject.AddComponent<FirstPersonController>();
            fpc.walkSpeed = walkSpeed;
            fpc.runSpeed = runSpeed;
        }
        firstPersonController = fpc;
        inputController ??= SceneObject.FindObjectOfType<VoxelInputController>();
        fpc.Input = inputController;
        fpc.World = env?.World;
        if (_cam != null)
        {
            _cam.SetParent(Transform, false);
            _cam.LocalPosition = new Vector3(0, fpc.EyeHeight, 0);
            _cam.LocalRotation = Quaternion.Identity;
            fpc.CameraTransform = _cam;
        }
        fpc.MoveTo(Transform.Position);
        fpc.mouseLook.yaw = Transform.EulerAngles.Y;
        env?.Characters.Add(fpc);
        fpc.Enabled = false;
    }

    private void SetUpInventory()
    {
        var world = env?.World;
        if (world is null)
            return;
        inventory = new PlayerInventory(world);
        FillStartingInventory(world);
        // A slot is in hand from the start (the default voxel's), so the hotbar shows what a click builds.
        if (inventory.Count > 0 && inventory.selectedItemIndex < 0)
        {
            int dirt = -1;
            for (int i = 0; i < inventory.Count && dirt < 0; i++)
                if (inventory.items[i].item?.Name == DefaultVoxelName) dirt = i;
            inventory.SelectItem(Math.Max(0, dirt));
        }
        inventory.OnItemSelectedChanged += OnItemSelectedChanged;
        if (SceneObject.FindObjectOfType<VoxelUIBase>() is { } ui)
        {
            ui.Inventory = inventory;
            ui.PlayerController = firstPersonController;
            ui.InputController = inputController;
            ui.World = world;
        }
        SetHandItem(inventory.selectedItem.item);
    }

    /// <summary>Every item at its starting quantity (at start, and again after a death emptied the inventory).</summary>
    private void FillStartingInventory(VoxelWorld world)
    {
        var inventory = this.inventory!;
        // The default voxel first, then the weapons and potions, so the hotbar's first page holds them.
        if (world.Content.GetItem(ItemCategory.Voxel, DefaultVoxelName) is { } dirtItem)
            inventory.AddInventoryItem(dirtItem, StartingQuantity);
        foreach (var item in world.Content.Items)
        {
            if (item.Category != ItemCategory.Voxel && item.Name != "HandVoxel"
                && (Weapon.GetWeaponType(item) != WeaponType.None || item.GetPropertyValue(ItemProperties.healthPoints, 0) > 0))
                inventory.AddInventoryItem(item, StartingQuantity);
        }
        foreach (var item in world.Content.Items)
        {
            if (item.Category == ItemCategory.Voxel && item.Name != "TNT" && item.Name != DefaultVoxelName && item.VoxelType is { IsEmptyType: false })
                inventory.AddInventoryItem(item, StartingQuantity);
        }
        AddStartingTnt();
    }

    private void OnItemSelectedChanged(int selected, int previous) => SetHandItem(inventory?.selectedItem.item);

    /// <summary>Renderers the own camera must not see (head, hat, hair): the template lists them.</summary>
    public void HideFromOwnCamera(Renderer r) => _ownRenderers.Add(r);

    /// <summary>Holds the character still until the chunk under it is there, then lets it move.</summary>
    public IEnumerator WaitForChunk()
    {
        _controllerEnabled = false;
        var world = env?.World;
        if (world is null)
        {
            _controllerEnabled = true;
            yield break;
        }
        if (firstPersonController != null)
            firstPersonController.Enabled = false;
        var chunk = world.GetOrCreateChunkAt(world.SceneToWorld(Transform.Position));
        while (true)
        {
            yield return new WaitSeconds(0.5f);
            if (chunk is null || env!.IsChunkReady(chunk))
                break;
        }
        _controllerEnabled = true;
        if (firstPersonController != null)
        {
            firstPersonController.MoveTo(Transform.Position);
            firstPersonController.Enabled = true;
        }
    }

    /// <summary>Puts the local character somewhere (through its controller, so it stays there).</summary>
    public void Teleport(Vector3 scenePosition)
    {
        if (firstPersonController != null)
            firstPersonController.MoveTo(scenePosition);
        else
            Transform.Position = scenePosition;
    }

    /// <summary>Eye position and view direction of the local player.</summary>
    public Vector3 EyePosition => firstPersonController?.CameraPosition ?? Transform.Position + cameraAnchorOffset;
    public Vector3 ViewForward => firstPersonController?.CameraForward ?? Transform.Forward;

    public override void OnUpdate()
    {
        if (!isLocalPlayer || !_controllerEnabled)
            return;
        DriveAnimator();
        var input = inputController;
        if (input is null || !input.inputEnabled || input is not KeyboardMouseInputController)
            return;
        // Desktop: the left button attacks while held (the hit delay paces it), the right one builds.
        if (input.GetButton(InputButtonNames.Button1))
            ExecutePrimaryAttack(EyePosition, ViewForward);
        // TNT keeps its warning on the message line instead.
        if (input.GetButtonDown(InputButtonNames.Button2) && Build(EyePosition, ViewForward, out string placed) && placed != "TNT")
            GameWorldLink.Current.Message("Placed " + placed, 2f);
    }

    public override void OnDestroy()
    {
        if (env != null)
        {
            env.ConsoleCommand -= OnConsoleCommandForTeleport;
            env.ConsoleCommand -= OnConsoleNewCommand;
        }
        if (inventory != null)
            inventory.OnItemSelectedChanged -= OnItemSelectedChanged;
    }

    // ---- health and score (what this issue needs of them) --------------------------------------

    public bool isAlive => health.Value > 0;

    public float GetHealthPercentage() => maxHealth <= 0 ? 0f : Math.Clamp((float)health.Value / maxHealth, 0f, 1f);

    public string GetScreenName() => playerName.Value;

    public void IncreaseScore(int amount)
    {
        if (ServerOnly(nameof(IncreaseScore)))
            score.Value += amount;
    }

    public void ResetHealth()
    {
        if (ServerOnly(nameof(ResetHealth)))
            health.Value = maxHealth;
    }

    public void ResetScore()
    {
        if (ServerOnly(nameof(ResetScore)))
            score.Value = 0;
    }

    public void NotifyTopPlayersChange(string newTop)
    {
        if (ServerOnly(nameof(NotifyTopPlayersChange)))
            topPlayers.Value = newTop;
    }

    internal static readonly CommandCall<NetworkPlayer> s_cmdResetScore =
        new("CmdResetScore", static (p, sender) => p.ResetScore()) { Rate = CommandRates.Occasional };

    internal static readonly CommandCall<NetworkPlayer> s_cmdRespawn =
        new("CmdRespawn", static (p, sender) => { p.ResetHealth(); p.ResetScore(); }) { Rate = CommandRates.Occasional };
}
