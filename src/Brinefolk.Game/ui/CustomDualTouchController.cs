/*
 * Turns finger touches into the button states, look deltas and movement axes inherited from the
 * voxel input controller, and builds the overlay the fingers press. CreateFor checks the start
 * option and calls BuildOverlay, which lays out named panels and adds the controller; Initialize
 * then finds those panels by name. On each UpdateInputState, ManageTouch handles the touches one
 * by one: where a finger goes down decides whether it is a button, joystick or look finger, and
 * its id keeps that role while it slides. OnLateUpdate draws the joystick from the state left by
 * that pass.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.UI;

/// <summary>
/// The touch screen's input controller: a floating joystick on the left half, look dragging on the
/// right half (a tap or a long press there is <see cref="InputButtonNames.Button1"/>), and on-screen
/// buttons for the other input names. On the desktop the mouse plays one finger (--touch).
/// </summary>
public class CustomDualTouchController : VoxelInputController
{
    /// <summary>
    /// Pixels taken off each frame's finger movement by Shrink, so small jitter does not turn the
    /// view.
    /// </summary>
    public float dragThreshold = 1f;
    public float rotationSpeed = 0.1f;
    public float alpha = 0.7f;
    /// <summary>
    /// Works as a duration, not a speed: the opacity is the elapsed seconds divided by this, so a
    /// larger value fades in more slowly.
    /// </summary>
    public float fadeInSpeed = 2f;

    public RectTransform? buttonInventoryRT, buttonJumpRT, buttonBuildRT, TNTAD, FLYAD, ButtonShoot, tntads, flyads, doorButton;
    public RectTransform? consoleButton, debugButton, escapeButton;
    public CanvasGroup? canvasGroup;
    public float startTime;
    /// <summary>
    /// Cleared at the start of each update and set again by a joystick touch, so it tells whether
    /// one was seen in this pass.
    /// </summary>
    public bool leftTouched;
    public float pressTime;
    /// <summary>
    /// Where the joystick finger went down, in screen pixels; the axes are measured from here.
    /// </summary>
    public Vector2 leftTouchPos;
    /// <summary>
    /// Set by a look drag and cleared when the next look touch begins; while it is set, neither a
    /// tap nor a long press can fire.
    /// </summary>
    public bool dragged;

    /// <summary>Seconds a still finger must rest before it fires.</summary>
    public const float LongPress = 0.5f;
    /// <summary>A release sooner than this after the last touch or drag is a tap.</summary>
    public const float Tap = 0.3f;

    // The touch source and clock; tests hand in their own.
    public Func<int> touchCount = () => Engine.Input.TouchCount;
    public Func<int, Touch> getTouch = Engine.Input.GetTouch;
    public Func<float> now = () => GameTime.UnscaledTime;
    public Func<Vector2> screenSize;

    /// <summary>Which button each finger went down on, so lifting it anywhere lets go of that button.</summary>
    private readonly Dictionary<int, InputButtonNames> _fingerButtons = new();
    private readonly List<(string Name, InputButtonNames Button)> _order = new();
    /// <summary>
    /// Filled by Initialize; a button missing from the overlay is kept as null and cannot be hit.
    /// </summary>
    private readonly Dictionary<string, RectTransform?> _rects = new();
    /// <summary>
    /// The ids of the fingers now turning the view and steering; -1 means none.
    /// </summary>
    private int _lookFinger = -1;
    private int _joyFinger = -1;
    /// <summary>
    /// Set by a tap so that the next update lets Button1 go again.
    /// </summary>
    private bool _releaseButton1;

    public const string OverlayName = "TouchOverlay";

    public CustomDualTouchController()
    {
        // Set here rather than in a field initialiser because it needs the instance's Context,
        // which is read only when the size is asked for.
        screenSize = () =>
        {
            var ui = UISystem.For(Context);
            return new Vector2(ui.ScreenWidth, ui.ScreenHeight);
        };
    }

    /// <summary>Button names in the order a touch tests them, and what each sets.</summary>
    public static readonly (string Name, InputButtonNames Button)[] ButtonsOnPress =
    [
        ("ButtonBuild", InputButtonNames.Button2),
        ("ButtonJump", InputButtonNames.Jump),
        ("ButtonDoor", InputButtonNames.Door),
        ("More", InputButtonNames.Inventory),
        ("TNTAD", InputButtonNames.TNT),
        ("FLYAD", InputButtonNames.Fly),
        ("ButtonShoot", InputButtonNames.Shoot),
        ("TNTADBUTTON", InputButtonNames.TNTADS),
        ("FLYADBUTTON", InputButtonNames.FLYADS),
        // Window buttons a phone has no keys for.
        ("ButtonConsole", InputButtonNames.Console),
        ("ButtonDebug", InputButtonNames.DebugWindow),
        ("ButtonEscape", InputButtonNames.Escape),
    ];

    public override void OnStart()
    {
        // The menu takes the overlay down when the player leaves for the lobby.
        if (Brinefolk.Game.IngameMenu.instance is { } menu) menu.customDualTouchController = SceneObject;
    }

    public override bool Initialize()
    {
        // The names in ButtonsOnPress must match those given in BuildOverlay, since the name is
        // the only link between a panel and its input.
        foreach (var (name, _) in ButtonsOnPress)
            _rects[name] = FindByName(SceneObject.Transform, name)?.SceneObject.GetComponent<RectTransform>();
        buttonBuildRT = _rects["ButtonBuild"];
        buttonJumpRT = _rects["ButtonJump"];
        doorButton = _rects["ButtonDoor"];
        buttonInventoryRT = _rects["More"];
        TNTAD = _rects["TNTAD"];
        FLYAD = _rects["FLYAD"];
        ButtonShoot = _rects["ButtonShoot"];
        tntads = _rects["TNTADBUTTON"];
        flyads = _rects["FLYADBUTTON"];
        consoleButton = _rects["ButtonConsole"];
        debugButton = _rects["ButtonDebug"];
        escapeButton = _rects["ButtonEscape"];
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        // The overlay starts invisible, and the fade in UpdateInputState counts from startTime.
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        startTime = now();
        return true;
    }

    public override void UpdateInputState()
    {
        float t = now();
        // With the defaults the opacity is 0.5 after one second and stops at 0.7 after 1.4
        // seconds. A fade time of zero or less shows the overlay at full alpha at once.
        if (canvasGroup != null && canvasGroup.Alpha < alpha)
            canvasGroup.Alpha = Math.Min(alpha, fadeInSpeed > 0 ? (t - startTime) / fadeInSpeed : alpha);
        screenPos = Engine.Input.MousePosition;
        focused = true;
        leftTouched = false;
        // A tap fires for one frame.
        if (_releaseButton1)
        {
            // This has to come before the touches are read: a tap ending in this pass sets Button1
            // down and must keep it so until the next update.
            _releaseButton1 = false;
            buttons[(int)InputButtonNames.Button1] = InputButtonState.Up;
        }
        int n = touchCount();
        for (int i = 0; i < n; i++) ManageTouch(getTouch(i), t);
        // With no joystick touch in this pass the movement stops and the finger is forgotten,
        // which also covers a cancelled joystick finger, as ManageTouch does not clear that one
        // itself.
        if (!leftTouched)
        {
            anyAxisButtonPressed = false;
            horizontalAxis = verticalAxis = 0;
            _joyFinger = -1;
        }
        // Counted after the touches so that it reflects this frame. Only the Down state counts;
        // Button1 being Pressed by a look drag does not.
        anyKeyDown = false;
        for (int i = 0; i < ButtonCount; i++)
            if (buttons[i] == InputButtonState.Down) anyKeyDown = true;
        anyKey = anyKeyDown;
    }

    /// <summary>
    /// Takes the first active button in table order that contains the point, so the order decides
    /// where two overlap. Returns null when none is hit, and the out value then means nothing.
    /// </summary>
    private RectTransform? ButtonAt(Vector2 p, out InputButtonNames button)
    {
        foreach (var (name, b) in ButtonsOnPress)
        {
            if (_rects.GetValueOrDefault(name) is { } rt && rt.SceneObject.ActiveInHierarchy && rt.ContainsScreenPoint(p))
            {
                button = b;
                return rt;
            }
        }
        button = default;
        return null;
    }

    public void ManageTouch(int touchIndex) => ManageTouch(getTouch(touchIndex), now());

    private void ManageTouch(Touch touch, float t)
    {
        var size = screenSize();
        // A size of zero, as before the window has one, becomes 1 so that the look scaling below
        // never divides by zero.
        float width = size.X > 0 ? size.X : 1, height = size.Y > 0 ? size.Y : 1;
        // The cast applies before the division, so a width of 1281 gives the integer middle 640.
        bool left = touch.Position.X < (int)width / 2;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // Buttons are tested before the halves, so a press on one neither steers nor
                // looks, whichever side it is on.
                if (ButtonAt(touch.Position, out var b) != null)
                {
                    buttons[(int)b] = InputButtonState.Down;
                    _fingerButtons[touch.FingerId] = b;
                }
                else if (left)
                {
                    leftTouched = true;
                    leftTouchPos = touch.Position;
                    _joyFinger = touch.FingerId;
                }
                else
                {
                    pressTime = t;
                    dragged = false;
                    // Remembering the id lets a look drag cross into the left half without turning
                    // into a joystick.
                    _lookFinger = touch.FingerId;
                }
                break;
            case TouchPhase.Moved:
                // A finger that went down on a button keeps only that role, even after sliding off
                // it.
                if (_fingerButtons.ContainsKey(touch.FingerId)) break;
                if (touch.FingerId == _joyFinger || (left && touch.FingerId != _lookFinger))
                {
                    Joystick(touch);
                    break;
                }
                pressTime = t;
                float dx = Shrink(touch.DeltaPosition.X, dragThreshold);
                // Screen y grows downwards; a finger moving up looks up.
                float dy = -Shrink(touch.DeltaPosition.Y, dragThreshold);
                // Three quarters of the old value and one quarter of the new smooth the motion.
                // Dividing by the screen size makes the same share of the screen turn the view
                // equally far: at width 1500 the factor is 0.2, so a dx of 10 from rest gives 0.5.
                mouseX = 0.75f * mouseX + 0.25f * dx * (rotationSpeed * 3000f / width);
                mouseY = 0.75f * mouseY + 0.25f * dy * (rotationSpeed * 1500f / height);
                buttons[(int)InputButtonNames.Button1] = InputButtonState.Pressed;
                dragged = true;
                break;
            case TouchPhase.Stationary:
                if (_fingerButtons.ContainsKey(touch.FingerId)) break;
                if (touch.FingerId == _joyFinger || (left && touch.FingerId != _lookFinger))
                {
                    Joystick(touch);
                    break;
                }
                // A still finger stops turning the camera.
                mouseX = mouseY = 0;
                // Down is written again on each update while the finger rests, until it moves or
                // lifts.
                if (!dragged && t - pressTime > LongPress)
                    buttons[(int)InputButtonNames.Button1] = InputButtonState.Down;
                break;
            case TouchPhase.Ended:
                mouseX = mouseY = 0;
                if (_fingerButtons.Remove(touch.FingerId, out var held))
                {
                    buttons[(int)held] = InputButtonState.Up;
                    break;
                }
                // Leaves before the tap test, so lifting the joystick finger never fires Button1.
                if (touch.FingerId == _joyFinger)
                {
                    _joyFinger = -1;
                    break;
                }
                // A look finger lifted after 0.2 seconds fires now and is released on the next
                // update; one lifted after 0.4 is too late for a tap and too early for a long
                // press, so nothing fires. After a long press or drag, the else branch ends the
                // hold.
                if (!dragged && t - pressTime < Tap)
                {
                    buttons[(int)InputButtonNames.Button1] = InputButtonState.Down;
                    _releaseButton1 = true;
                }
                else
                {
                    buttons[(int)InputButtonNames.Button1] = InputButtonState.Up;
                }
                if (touch.FingerId == _lookFinger) _lookFinger = -1;
                break;
            default:
                // Cancelled: whatever that finger held is let go, nothing fires.
                if (_fingerButtons.Remove(touch.FingerId, out var cancelled)) buttons[(int)cancelled] = InputButtonState.Up;
                break;
        }
    }

    /// <summary>
    /// The axes are plain pixel offsets, neither scaled nor limited: a start at (200, 500) and a
    /// finger at (230, 460) give 30 and 40.
    /// </summary>
    private void Joystick(Touch touch)
    {
        leftTouched = true;
        horizontalAxis = touch.Position.X - leftTouchPos.X;
        // Up the screen is forward.
        verticalAxis = leftTouchPos.Y - touch.Position.Y;
        anyAxisButtonPressed = true;
    }

    /// <summary>
    /// Searches depth first below t, not t itself, and returns the first match or null.
    /// </summary>
    private static Transform? FindByName(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            if (FindByName(c, name) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>
    /// Subtracting the threshold instead of only testing it avoids a jump at its edge: with 1, a
    /// move of 0.8 gives 0 and one of -5 gives -4.
    /// </summary>
    private static float Shrink(float d, float by) => Math.Abs(d) <= by ? 0f : d - Math.Sign(d) * by;

    // ---- the overlay ----------------------------------------------------------------------------

    /// <summary>Whether this game was started with the touch controls (--touch).</summary>
    public static bool Wanted(GameContext ctx) => ctx.Services.TryGet<HostOptions>() is { Touch: true };

    /// <summary>The touch controller with its overlay, when the game wants touch; else null.</summary>
    public static CustomDualTouchController? CreateFor(GameContext ctx)
    {
        // Mouse emulation is switched on only past this check, so a game started without touch
        // leaves it alone.
        if (!Wanted(ctx)) return null;
        Engine.Input.State.TouchEmulation = true;
        return BuildOverlay();
    }

    public static CustomDualTouchController BuildOverlay()
    {
        var canvas = UIBuilder.Canvas(OverlayName, sortOrder: 20);
        var root = canvas.SceneObject;
        var area = UIBuilder.Rect(root, "SafeArea", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        area.SceneObject.AddComponent<safeArea>();
        var a = area.SceneObject;
        // The two offsets are the lower left and upper right corners, measured from the anchor:
        // this button is 110 units square, ending 30 units from the right edge.
        Button(a, "ButtonShoot", new Vector2(1, 0), new Vector2(-140, 300), new Vector2(-30, 410), "FIRE", 20);
        Button(a, "ButtonJump", new Vector2(1, 0), new Vector2(-260, 220), new Vector2(-170, 300), "JUMP", 17);
        Button(a, "ButtonBuild", new Vector2(1, 0), new Vector2(-260, 320), new Vector2(-170, 400), "BUILD", 17);
        Button(a, "ButtonDoor", new Vector2(1, 0), new Vector2(-360, 220), new Vector2(-280, 290), "DOOR", 15);
        Button(a, "FLYAD", new Vector2(1, 0), new Vector2(-360, 310), new Vector2(-280, 380), "FLY", 15);
        Button(a, "TNTAD", new Vector2(1, 0), new Vector2(-140, 430), new Vector2(-60, 490), "TNT", 15);
        Button(a, "More", new Vector2(0.5f, 0), new Vector2(282, 22), new Vector2(340, 80), "BELT", 14);
        Button(a, "TNTADBUTTON", new Vector2(1, 1), new Vector2(-420, -124), new Vector2(-310, -88), "+TNT  AD", 14);
        Button(a, "FLYADBUTTON", new Vector2(1, 1), new Vector2(-300, -124), new Vector2(-190, -88), "+FLY  AD", 14);
        Button(a, "ButtonConsole", new Vector2(0.5f, 1), new Vector2(-290, -42), new Vector2(-236, -8), "F1", 14);
        Button(a, "ButtonDebug", new Vector2(0.5f, 1), new Vector2(-230, -42), new Vector2(-176, -8), "F2", 14);
        Button(a, "ButtonEscape", new Vector2(0.5f, 1), new Vector2(-170, -42), new Vector2(-116, -8), "ESC", 14);
        // Where the joystick is: a ring and a knob, shown while a finger holds the left half.
        var ring = UIBuilder.Panel(a, "JoystickRing", Vector2.Zero, Vector2.Zero, new Vector2(-60, -60), new Vector2(60, 60), new Color(1, 1, 1, 0.18f));
        ring.RaycastTarget = false;
        var knob = UIBuilder.Panel(ring.SceneObject, "Knob", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-24, -24), new Vector2(24, 24), new Color(1, 1, 1, 0.55f));
        knob.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        root.AddComponent<CanvasGroup>();
        // The controller is added after the buttons and the CanvasGroup, so both are there to be
        // found whenever Initialize runs.
        var c = root.AddComponent<CustomDualTouchController>();
        c._ring = ring.SceneObject.GetComponent<RectTransform>();
        c._knob = knob.SceneObject.GetComponent<RectTransform>();
        c._canvas = canvas;
        return c;
    }

    private RectTransform? _ring, _knob;
    private Canvas? _canvas;

    /// <summary>
    /// One anchor serves as both minimum and maximum, so the button keeps its size in canvas units
    /// and moves with its corner or edge.
    /// </summary>
    private static void Button(SceneObject parent, string name, Vector2 anchor, Vector2 min, Vector2 max, string label, float size)
    {
        var p = UIBuilder.Panel(parent, name, anchor, anchor, min, max, new Color(0.05f, 0.08f, 0.12f, 0.72f));
        // The controller reads these by position; the pointer system must not take the press first.
        p.RaycastTarget = false;
        UIBuilder.Panel(p.SceneObject, "Edge", new Vector2(0, 1), Vector2.One, new Vector2(0, -3), Vector2.Zero, GameUICanvasController.EdgeColour).RaycastTarget = false;
        UIBuilder.Text(p.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, label, size, GameUICanvasController.InkColour, UIAlignment.MiddleCenter).Wrap = false;
    }

    public override void OnLateUpdate()
    {
        if (_ring == null || _knob == null) return;
        bool show = leftTouched && _joyFinger >= 0;
        // The active state is changed only when it differs, not on each frame.
        if (_ring.SceneObject.ActiveSelf != show) _ring.SceneObject.SetActive(show);
        if (!show) return;
        // Falls back to 1 when there is no canvas or its scale is not positive, which keeps the
        // divisions below valid.
        float scale = _canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        float h = screenSize().Y;
        // Screen pixels (y down) to canvas units (y up from the bottom).
        var centre = new Vector2(leftTouchPos.X / scale, (h - leftTouchPos.Y) / scale);
        // At scale 2 on a screen 1440 high, a touch at (400, 1000) puts the centre at (200, 220).
        _ring.OffsetMin = centre - new Vector2(60, 60);
        _ring.OffsetMax = centre + new Vector2(60, 60);
        var k = new Vector2(horizontalAxis, verticalAxis) / scale;
        // Limits only the drawn knob to the ring's radius of 60, while the axes keep their full
        // length: (90, 120) is 150 long and is drawn at (36, 48).
        if (k.Length() > 60) k = Vector2.Normalize(k) * 60;
        _knob.OffsetMin = k - new Vector2(24, 24);
        _knob.OffsetMax = k + new Vector2(24, 24);
    }
}
