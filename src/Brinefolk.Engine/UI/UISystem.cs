using System.Numerics;

namespace Brinefolk.Engine.UI;

/// <summary>
/// The UI of one game context: lays out every active canvas, routes the pointer and keyboard, and hands the
/// renderer a draw list. All of it runs headless, so tests can click a button found by path.
/// Each frame, before the game's update: <see cref="Layout"/> then <see cref="ProcessInput"/> (so clicks see
/// the rectangles the player saw); after it: <see cref="Layout"/> again (cheap, texts are cached) and
/// <see cref="BuildDrawList"/> so the frame's text and value changes show at once.
/// </summary>
public sealed class UISystem
{
    private struct Node
    {
        public Transform Transform;
        public RectTransform Rect;
        public UIGraphic? Graphic;
        public UISelectable? Selectable;
        public int Parent;
        public int Canvas;
        public UIRect Clip;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<Node> nodes = new();
    private readonly List<int> canvasStart = new();
    private readonly List<int> canvasEnd = new();
    private int registrations;
    private int layoutFrame;
    private UIRect? safeAreaOverride;
    private ITextMeasurer measurer = DefaultTextMeasurer.Instance;
    private UISelectable? hovered;
    private UISelectable? pressed;
    private UIInputField? focused;

    public float ScreenWidth { get; private set; }
    public float ScreenHeight { get; private set; }

    /// <summary>Text metrics used for best fit, wrapping and carets. The desktop sets its font's measurer.</summary>
    public ITextMeasurer Measurer
    {
        get => measurer;
        set => measurer = value ?? DefaultTextMeasurer.Instance;
    }

    /// <summary>
    /// The screen's safe area in pixels, position measured from the bottom-left like anchors are, so
    /// anchors = position / screen size and position + size / screen size fit a panel to it. The whole
    /// screen unless the platform sets one.
    /// </summary>
    public UIRect SafeArea
    {
        get => safeAreaOverride ?? new UIRect(0f, 0f, ScreenWidth, ScreenHeight);
        set => safeAreaOverride = value;
    }

    public void ResetSafeArea() => safeAreaOverride = null;

    /// <summary>Unscaled seconds summed from the frames given to <see cref="ProcessInput"/>.</summary>
    public float Time { get; private set; }

    /// <summary>Whether the pointer was over a hit-testable UI element at the last <see cref="ProcessInput"/>.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Top-most UI object under the pointer at the last <see cref="ProcessInput"/>.</summary>
    public SceneObject? HoveredObject { get; private set; }

    public UISelectable? HoveredSelectable => hovered;

    public UIInputField? FocusedInput => focused;

    /// <summary>True while an input field has the keyboard, so game keys should stay quiet.</summary>
    public bool IsTextInputActive => focused != null;

    /// <summary>The UI's selected object (last pressed selectable, or whatever code set).</summary>
    public SceneObject? SelectedObject { get; set; }

    /// <summary>The UI system of the running context, made on first use.</summary>
    public static UISystem? ForCurrent()
    {
        var ctx = GameContext.CurrentOrNull;
        return ctx == null ? null : For(ctx);
    }

    public static UISystem For(GameContext context)
    {
        var ui = context.Services.TryGet<UISystem>();
        if (ui == null)
        {
            ui = new UISystem();
            context.Services.Set(ui);
        }
        return ui;
    }

    internal void Register(Canvas canvas)
    {
        if (canvas.registered) return;
        canvas.registered = true;
        canvas.registrationOrder = registrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.registered) return;
        canvas.registered = false;
        canvases.Remove(canvas);
    }

    public IReadOnlyList<Canvas> Canvases => roots;

    // ---------------------------------------------------------------- layout

    /// <summary>Place every rectangle of every active canvas for a screen of the given pixel size.</summary>
    public void Layout(float screenWidth, float screenHeight)
    {
        if (!float.IsFinite(screenWidth) || !float.IsFinite(screenHeight) || screenWidth < 0f || screenHeight < 0f)
        {
            Log.Warn($"UI layout skipped: bad screen size {screenWidth}×{screenHeight}.");
            return;
        }
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        layoutFrame++;
        nodes.Clear();
        canvasStart.Clear();
        canvasEnd.Clear();
        CollectRoots();
        var screen = new UIRect(0f, 0f, screenWidth, screenHeight);
        for (int ci = 0; ci < roots.Count; ci++)
        {
            var canvas = roots[ci];
            float scale = canvas.ComputeScaleFactor(screenWidth, screenHeight);
            canvas.ScaleFactor = scale;
            var rt = canvas.SceneObject.GetComponent<RectTransform>();
            if (rt == null)
            {
                rt = canvas.SceneObject.AddComponent<RectTransform>();
            }
            rt.PlaceAsRoot(screenWidth, screenHeight, scale, layoutFrame);
            canvasStart.Add(nodes.Count);
            Visit(canvas.Transform, rt, -1, ci, screen, 1f, true, true);
            canvasEnd.Add(nodes.Count);
        }
    }

    private void CollectRoots()
    {
        roots.Clear();
        foreach (var c in canvases)
        {
            if (c.SceneObject.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // A canvas inside another canvas is just part of that tree.
            bool nested = false;
            for (var p = c.Transform.Parent; p != null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is { } outer && outer.IsActiveAndEnabled)
                {
                    nested = true;
                    break;
                }
            }
            if (!nested) roots.Add(c);
        }
        // Stable insertion sort: sort order, then the order canvases came up in.
        for (int i = 1; i < roots.Count; i++)
        {
            var x = roots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, roots[j]))
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = x;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registrationOrder < b.registrationOrder);

    private void Visit(Transform t, RectTransform rect, int parent, int canvas, UIRect clip, float alpha, bool interactable, bool blocks)
    {
        var group = rect.group;
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                interactable = group.Interactable;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        if (rect.mask is { Enabled: true }) clip = clip.Intersect(rect.ScreenRect);

        var selectable = rect.selectable;
        if (selectable != null)
        {
            selectable.groupInteractable = interactable;
            switch (selectable)
            {
                case UISlider s: s.UpdateVisuals(); break;
                case UIToggle tg: tg.UpdateVisuals(); break;
                case UIInputField f: f.UpdateVisuals(); break;
            }
        }

        var graphic = rect.graphic;
        if (graphic is UIText text && graphic.Enabled) text.Layout(rect, measurer);

        int index = nodes.Count;
        nodes.Add(new Node
        {
            Transform = t,
            Rect = rect,
            Graphic = graphic,
            Selectable = selectable,
            Parent = parent,
            Canvas = canvas,
            Clip = clip,
            Alpha = alpha,
            Interactable = interactable,
            Blocks = blocks,
        });

        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            var cso = child.SceneObject;
            if (!cso.ActiveSelf || cso.IsDestroyed) continue;
            // Objects without a rectangle are not UI (a 3D model parked under a canvas) and are skipped.
            var crt = cso.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.PlaceIn(rect, child.LocalScale, child.LocalPosition, layoutFrame);
            Visit(child, crt, index, canvas, clip, alpha, interactable, blocks);
        }
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>Top-most hit-testable UI object at a screen point (pixels, y down), or none.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        int i = HitNode(screenPoint);
        return i < 0 ? null : nodes[i].Transform.SceneObject;
    }

    private int HitNode(Vector2 p)
    {
        for (int ci = roots.Count - 1; ci >= 0; ci--)
        {
            var canvas = roots[ci];
            if (!canvas.ReceivesPointer || canvas.SceneObject.IsDestroyed) continue;
            for (int i = canvasEnd[ci] - 1; i >= canvasStart[ci]; i--)
            {
                var n = nodes[i];
                var g = n.Graphic;
                if (g == null || !n.Blocks || !g.RaycastTarget || !g.Enabled || g.SceneObject.IsDestroyed) continue;
                if (n.Rect.ScreenRect.Contains(p) && n.Clip.Contains(p)) return i;
            }
        }
        return -1;
    }

    private UISelectable? SelectableFor(int node)
    {
        for (int i = node; i >= 0; i = nodes[i].Parent)
        {
            var s = nodes[i].Selectable;
            if (s != null && s.Enabled && !s.SceneObject.IsDestroyed) return s;
        }
        return null;
    }

    // ---------------------------------------------------------------- input

    /// <summary>Route this frame's pointer and keys: hover, press, click, drag, focus and typing.</summary>
    public void ProcessInput(in UIPointerFrame frame)
    {
        if (float.IsFinite(frame.DeltaTime) && frame.DeltaTime > 0f) Time += frame.DeltaTime;
        DropGone();

        var p = frame.Position;
        bool pointerOk = frame.HasPointer && float.IsFinite(p.X) && float.IsFinite(p.Y);
        int hit = pointerOk ? HitNode(p) : -1;
        IsPointerOverUI = hit >= 0;
        HoveredObject = hit >= 0 ? nodes[hit].Transform.SceneObject : null;
        var over = hit >= 0 ? SelectableFor(hit) : null;

        if (!ReferenceEquals(over, hovered))
        {
            var old = hovered;
            hovered = over;
            if (old != null)
            {
                old.IsHovered = false;
                old.PointerExit();
            }
            if (over != null)
            {
                over.IsHovered = true;
                if (over.IsInteractable()) over.PointerEnter();
            }
        }

        if (pointerOk && frame.PointerDown)
        {
            var target = over != null && over.IsInteractable() ? over : null;
            if (focused != null && !ReferenceEquals(focused, target)) EndEdit(false);
            if (pressed != null) pressed.IsPressed = false;
            pressed = target;
            SelectedObject = target?.SceneObject;
            if (target != null)
            {
                target.IsPressed = true;
                target.PointerDown(this, p);
            }
        }
        else if (pointerOk && frame.PointerHeld && pressed != null && pressed.IsInteractable())
        {
            pressed.Drag(this, p);
        }

        if (frame.PointerUp && pressed != null)
        {
            var was = pressed;
            pressed = null;
            was.IsPressed = false;
            was.PointerUp(this, p);
            if (pointerOk && ReferenceEquals(was, over) && was.IsInteractable()) was.Click(this);
        }
        else if (!frame.PointerHeld && !frame.PointerDown && pressed != null)
        {
            // The release was missed (focus lost, window switch): let go without a click.
            pressed.IsPressed = false;
            pressed = null;
        }

        focused?.HandleKeys(this, frame);
    }

    private void DropGone()
    {
        if (hovered != null && Gone(hovered))
        {
            hovered.IsHovered = false;
            hovered = null;
        }
        if (pressed != null && Gone(pressed))
        {
            pressed.IsPressed = false;
            pressed = null;
        }
        if (focused != null && (Gone(focused) || !focused.IsInteractable()))
        {
            focused.DropFocus();
            focused = null;
        }
        if (SelectedObject != null && SelectedObject.IsDestroyed) SelectedObject = null;
    }

    private static bool Gone(UISelectable s) =>
        s.SceneObject.IsDestroyed || !s.IsActiveAndEnabled;

    internal void Focus(UIInputField field, bool selectAll)
    {
        if (ReferenceEquals(focused, field))
        {
            if (selectAll) field.SelectAll();
            return;
        }
        if (focused != null) EndEdit(false);
        focused = field;
        field.GainFocus(selectAll);
    }

    internal void EndEdit(bool submitted)
    {
        var f = focused;
        if (f == null) return;
        focused = null;
        if (ReferenceEquals(SelectedObject, f.SceneObject)) SelectedObject = null;
        f.FinishEdit(submitted);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Fill <paramref name="output"/> (cleared first) with this frame's UI, back to front.</summary>
    public void BuildDrawList(List<UIDrawCommand> output)
    {
        output.Clear();
        for (int ci = 0; ci < roots.Count; ci++)
        {
            for (int i = canvasStart[ci]; i < canvasEnd[ci]; i++)
            {
                var n = nodes[i];
                var g = n.Graphic;
                if (g == null || !g.Enabled || n.Alpha <= 0f || n.Clip.IsEmpty || g.SceneObject.IsDestroyed) continue;
                var tint = Color.White;
                var sel = TintingSelectable(i, g);
                if (sel != null) tint = sel.CurrentTint;
                g.Emit(this, n.Rect, new UINodeDraw(n.Clip, n.Alpha, tint), output);
            }
        }
    }

    private UISelectable? TintingSelectable(int node, UIGraphic g)
    {
        // Only the node's own selectable or an ancestor's may claim this graphic as its target.
        for (int i = node; i >= 0; i = nodes[i].Parent)
        {
            var s = nodes[i].Selectable;
            if (s != null && s.Enabled && ReferenceEquals(s.TargetGraphic ?? nodes[i].Graphic, g)) return s;
        }
        return null;
    }
}
