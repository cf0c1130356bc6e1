using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.UI;

/// <summary>
/// Keeps the third-person camera out of walls: a sphere cast from the focus point back towards the
/// wanted camera spot; a wall in between pulls the camera in front of it at once, and once the way is
/// clear it eases back out at 5 m/s. The mouse wheel moves the wanted spot one metre per step.
/// Distances here are along the rig's backward axis, measured from the focus point.
/// </summary>
public class CameraCollision
{
    public bool canScroll = true;
    public float detectionRadius = 0.15f;
    public float zoomDistance = 1f;
    public int maxZoomOut = 5;
    public int maxZoomIn;

    /// <summary>Metres per second the camera eases towards its place.</summary>
    public const float EaseSpeed = 5f;

    /// <summary>Layers that stop the camera: the island's terrain and ordinary scenery.</summary>
    public int layerMask = 1 << 0;

    /// <summary>Distance of "CameraSpot" (where the camera wants to be) from the focus point.</summary>
    public float SpotDistance { get; private set; }
    /// <summary>Distance of the camera from the focus point now.</summary>
    public float CameraDistance { get; private set; }

    /// <summary>The obstacle query: origin, direction, radius, length; the distance to the hit point along the ray, or null.</summary>
    public Func<Vector3, Vector3, float, float, float?> SphereCast;

    public CameraCollision(float startDistance)
    {
        SpotDistance = CameraDistance = Math.Max(0f, startDistance);
        maxZoomIn = (int)(SpotDistance / zoomDistance);
        SphereCast = PhysicsCast;
    }

    private float? PhysicsCast(Vector3 origin, Vector3 dir, float radius, float length)
    {
        if (!Physics.SphereCast(origin, radius, dir, out var hit, length, layerMask, TriggerQuery.Ignore)) return null;
        // The contact point's depth along the ray (the sphere touches before its centre gets there).
        return Math.Max(0f, Vector3.Dot(hit.Point - origin, dir));
    }

    /// <summary>One wheel notch: positive zooms in, negative out.</summary>
    public void Zoom(float wheel)
    {
        if (!canScroll || !float.IsFinite(wheel) || wheel == 0) return;
        if (wheel > 0 && maxZoomIn > 0)
        {
            SpotDistance = Math.Max(0f, SpotDistance - 1f);
            maxZoomIn--;
            maxZoomOut++;
        }
        else if (wheel < 0 && maxZoomOut > 0)
        {
            SpotDistance += 1f;
            maxZoomOut--;
            maxZoomIn++;
        }
    }

    /// <summary>Places the camera for this frame; <paramref name="back"/> points from the focus towards the camera.</summary>
    public float Update(Vector3 focus, Vector3 back, float dt)
    {
        float m = CameraDistance;
        float? hit = SpotDistance > 0 ? SphereCast(focus, back, detectionRadius, SpotDistance) : null;
        if (hit is float h)
        {
            float place = m > 1f ? Math.Max(0f, h - 1f) : 0f;
            if (h < m) CameraDistance = place;
            else CameraDistance = MoveTowards(m, place, EaseSpeed * dt);
        }
        else
        {
            CameraDistance = MoveTowards(m, SpotDistance, EaseSpeed * dt);
        }
        return CameraDistance;
    }

    private static float MoveTowards(float from, float to, float step)
    {
        if (!float.IsFinite(step) || step <= 0) return from;
        return Math.Abs(to - from) <= step ? to : from + Math.Sign(to - from) * step;
    }
}

/// <summary>
/// The view switch: first person (the main camera at the eye) or third person (the same camera pulled
/// back behind the character, kept out of walls). Third person is refused, and dropped, while the
/// character is under water or something else (riding, driving) says so.
/// </summary>
public class TpsModeOnOf : Component
{
    /// <summary>The view switch of the current game (one per context).</summary>
    public static TpsModeOnOf? Instance =>
        GameContext.CurrentOrNull?.Services.TryGet<TpsModeOnOf>() is { IsDestroyed: false } v ? v : null;

    public bool tpsMode;
    public bool lockedUpdate;
    public Color myColor = new(0.22f, 0.27f, 0.33f, 1f);
    public Color disableColor = new(0.35f, 0.35f, 0.35f, 0.55f);

    /// <summary>Extra reasons for first person only (riding and driving add theirs).</summary>
    public readonly List<Func<bool>> ForcedFirstPerson = new();

    /// <summary>The canvas button that switches the view (may be absent).</summary>
    public UIButton? button;

    /// <summary>The player's controller (the canvas hands over the local one).</summary>
    public Func<FirstPersonController?>? player;

    public CameraCollision Collision { get; } = new(4.5f);

    /// <summary>Height of the focus point above the feet: over the head, so the character does not hide the crosshair.</summary>
    public float focusHeight = 2.2f;

    public override void OnCreate()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Context.Services.Set(this);
        lockedUpdate = true;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Context.Services.TryGet<TpsModeOnOf>(), this)) Context.Services.Remove<TpsModeOnOf>();
    }

    public bool Blocked(FirstPersonController? fpc)
    {
        if (fpc is { isUnderwater: true }) return true;
        foreach (var f in ForcedFirstPerson)
            if (f()) return true;
        return false;
    }

    /// <summary>The view button: flips the view unless first person is forced now.</summary>
    public void chechkCamera()
    {
        var fpc = player?.Invoke();
        if (!tpsMode && Blocked(fpc)) return;
        tpsMode = !tpsMode;
        ShowOwnBody(fpc, tpsMode);
    }

    public override void OnFixedUpdate()
    {
        if (!lockedUpdate) return;
        var fpc = player?.Invoke();
        bool blocked = Blocked(fpc);
        if (blocked && tpsMode)
        {
            tpsMode = false;
            ShowOwnBody(fpc, false);
        }
        if (button != null)
        {
            button.Interactable = !blocked;
            if (button.TargetGraphic != null) button.TargetGraphic.Color = blocked ? disableColor : myColor;
        }
    }

    private readonly List<Renderer> _parts = new();

    /// <summary>In third person the character is seen whole; in first person it only casts its shadow.</summary>
    private void ShowOwnBody(FirstPersonController? fpc, bool whole)
    {
        if (fpc is null) return;
        _parts.Clear();
        fpc.SceneObject.GetComponentsInChildren(_parts, includeInactive: true);
        var cam = fpc.CameraTransform;
        foreach (var r in _parts)
        {
            // What hangs on the eye camera (the hand item) stays a first-person picture.
            if (cam != null && r.Transform.IsChildOf(cam)) r.Visible = !whole;
            else r.ShadowsOnly = !whole;
        }
    }

    /// <summary>After the character has moved: in third person, pull the camera back behind it.</summary>
    public override void OnLateUpdate()
    {
        var fpc = player?.Invoke();
        if (fpc?.CameraTransform is not { } cam) return;
        float wheel = Engine.Input.MouseWheel.Y;
        if (tpsMode && wheel != 0) Collision.Zoom(wheel);
        if (!tpsMode) return;
        var focus = fpc.Transform.Position + new Vector3(0, focusHeight, 0);
        var back = -cam.Forward;
        float d = Collision.Update(focus, back, GameTime.DeltaTime);
        cam.Position = focus + back * d;
    }
}

/// <summary>
/// The minimap: a camera high above the player, looking straight down, drawn into a corner of the
/// screen without fog. The farther it lags behind, the faster it catches up.
/// </summary>
public class MinimapController : Component
{
    public Transform? target;
    public float time = 0.5f;
    public float distance;
    public float AddValue = 70f;
    public float distdiff;
    public bool isplayerspawned;

    /// <summary>Finds the player to follow; none yet: the camera waits.</summary>
    public Func<Transform?>? findPlayer;

    /// <summary>Side of the map in canvas units (of a 720-high screen) and its margin from the corner.</summary>
    public const float Size = 190f;
    public const float Margin = 16f;

    public Camera? Camera { get; private set; }

    /// <summary>The frame drawn around the picture (hidden with it).</summary>
    public SceneObject? frame;

    public bool IsShown => Camera is { Enabled: true };

    /// <summary>Shows or hides the map (its camera and frame).</summary>
    public void Toggle()
    {
        if (Camera is null) return;
        Camera.Enabled = !Camera.Enabled;
        frame?.SetActive(Camera.Enabled);
    }

    public override void OnCreate()
    {
        Camera = SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        Camera.FarClip = 160f;
        Camera.Depth = 5f;
        Camera.Fog = CameraFog.Off;
        Camera.Clear = CameraClear.SolidColor;
        Camera.ClearColor = new Color(0.16f, 0.36f, 0.55f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    public override void OnLateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed)
        {
            isplayerspawned = false;
            target = findPlayer?.Invoke();
            if (target is null) return;
            isplayerspawned = true;
            Transform.Position = target.Position + new Vector3(0, AddValue, 0);
        }
        Follow(GameTime.DeltaTime);
        FitViewport(UISystem.For(Context).ScreenWidth, UISystem.For(Context).ScreenHeight);
    }

    public void Follow(float dt)
    {
        if (target is null) return;
        var goal = target.Position + new Vector3(0, AddValue, 0);
        distance = Vector3.Distance(Transform.Position, target.Position);
        time = distance - distdiff;
        float t = Math.Clamp(time * dt, 0f, 1f);
        if (!float.IsFinite(t)) return;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    /// <summary>A square in the lower right corner, scaled with the screen's height like the canvas.</summary>
    public void FitViewport(float w, float h)
    {
        if (Camera is null || w <= 0 || h <= 0) return;
        float s = h / 720f, side = Size * s, m = Margin * s;
        Camera.Viewport = new Vector4((w - m - side) / w, (h - m - side) / h, side / w, side / h);
    }
}

/// <summary>Turns the world's fog off for one camera's picture (the minimap's).</summary>
public class NoFogOnCamera : Component
{
    public bool AllowFog;

    public override void OnStart()
    {
        if (SceneObject.GetComponent<Camera>() is { } c) c.Fog = AllowFog ? CameraFog.Scene : CameraFog.Off;
    }
}

/// <summary>Sets how sharp the 3D scene is drawn: a little under the window's resolution on low quality.</summary>
public class RenderQuality : Component
{
    public const float LowScale = 0.8f;

    public bool lowQuality;

    public override void OnStart() => RenderSettings.For(Context).RenderScale = lowQuality ? LowScale : 1f;
}

/// <summary>Fits its panel to the screen's safe area (notches and rounded corners stay clear).</summary>
public class safeArea : Component
{
    public RectTransform? rectTransform;
    public UIRect safeAreaO;
    public Vector2 minAnachor, maxAnachor;

    public override void OnStart() => Apply();

    public void Apply()
    {
        rectTransform ??= SceneObject.GetComponent<RectTransform>();
        var ui = UISystem.For(Context);
        if (rectTransform is null || ui.ScreenWidth <= 0 || ui.ScreenHeight <= 0) return;
        safeAreaO = ui.SafeArea;
        var size = new Vector2(ui.ScreenWidth, ui.ScreenHeight);
        minAnachor = new Vector2(safeAreaO.X, safeAreaO.Y) / size;
        maxAnachor = new Vector2(safeAreaO.X + safeAreaO.Width, safeAreaO.Y + safeAreaO.Height) / size;
        rectTransform.AnchorMin = minAnachor;
        rectTransform.AnchorMax = maxAnachor;
    }
}

/// <summary>Builds the view switch with its button and the minimap with its frame for the game canvas.</summary>
public static class GameCameras
{
    public static (TpsModeOnOf View, MinimapController Map) Build(GameUICanvasController ui)
    {
        new SceneObject("RenderQuality").AddComponent<RenderQuality>();
        var view = new SceneObject("TpsModeOnOf").AddComponent<TpsModeOnOf>();
        view.player = () => ui.PlayerController;
        var root = ui.CanvasObject!;
        // The view button sits left of the minimap's frame.
        var button = UIBuilder.Button(root, "ButtonView", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-MinimapController.Margin - MinimapController.Size - 70, MinimapController.Margin),
            new Vector2(-MinimapController.Margin - MinimapController.Size - 10, MinimapController.Margin + 40), "VIEW", null, 15);
        button.OnClick.Add(view.chechkCamera);
        view.button = button;
        if (button.TargetGraphic != null) view.myColor = button.TargetGraphic.Color;

        var frame = UIBuilder.Panel(root, "MinimapFrame", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-MinimapController.Margin - MinimapController.Size - 4, MinimapController.Margin - 4),
            new Vector2(-MinimapController.Margin + 4, MinimapController.Margin + MinimapController.Size + 4), Color.Clear);
        frame.RaycastTarget = false;
        // The hole in the frame: the minimap camera draws there, after the canvas's background.
        var marker = UIBuilder.Panel(frame.SceneObject, "PlayerMarker", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-4, -4), new Vector2(4, 4),
            new Color(1f, 0.25f, 0.2f, 1f));
        marker.RaycastTarget = false;
        // Four bars around the picture: the minimap camera draws before the canvas, so the middle stays open.
        var edge = GameUICanvasController.EdgeColour;
        UIBuilder.Panel(frame.SceneObject, "Top", new Vector2(0, 1), Vector2.One, new Vector2(0, -4), Vector2.Zero, edge).RaycastTarget = false;
        UIBuilder.Panel(frame.SceneObject, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 4), edge).RaycastTarget = false;
        UIBuilder.Panel(frame.SceneObject, "Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(4, 0), edge).RaycastTarget = false;
        UIBuilder.Panel(frame.SceneObject, "Right", new Vector2(1, 0), Vector2.One, new Vector2(-4, 0), Vector2.Zero, edge).RaycastTarget = false;

        var map = new SceneObject("MinimapCamera").AddComponent<MinimapController>();
        map.findPlayer = () => ui.PlayerController?.Transform;
        map.frame = frame.SceneObject;
        return (view, map);
    }
}
