using System.Numerics;

namespace Brinefolk.Engine.UI;

/// <summary>
/// A UI rectangle placed inside its parent's rectangle. Anchors are fractions of the parent (0,0 = bottom
/// left, 1,1 = top right); offsets move the rectangle's bottom-left and top-right corners away from their
/// anchors in canvas units (y up). The Transform's local scale scales about the pivot and carries down to
/// children; its local position x/y nudges the rectangle in canvas units on top of the anchors.
/// <see cref="ScreenRect"/> is in screen pixels with y down, valid after <see cref="UISystem.Layout"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin = new(-50f, -50f);
    public Vector2 OffsetMax = new(50f, 50f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    // The UI parts on this object, kept here so layout never searches components each frame.
    internal UIGraphic? graphic;
    internal UISelectable? selectable;
    internal CanvasGroup? group;
    internal UIRectMask? mask;

    public override void OnCreate()
    {
        graphic ??= SceneObject.GetComponent<UIGraphic>();
        selectable ??= SceneObject.GetComponent<UISelectable>();
        group ??= SceneObject.GetComponent<CanvasGroup>();
        mask ??= SceneObject.GetComponent<UIRectMask>();
    }

    internal void Attach(Component c)
    {
        switch (c)
        {
            case UIGraphic g: graphic ??= g; break;
            case UISelectable s: selectable ??= s; break;
            case CanvasGroup cg: group ??= cg; break;
            case UIRectMask m: mask ??= m; break;
        }
    }

    internal void Detach(Component c)
    {
        // Another part of the same kind may still be on the object; pick it up.
        if (ReferenceEquals(graphic, c)) graphic = Next<UIGraphic>(c);
        else if (ReferenceEquals(selectable, c)) selectable = Next<UISelectable>(c);
        else if (ReferenceEquals(group, c)) group = Next<CanvasGroup>(c);
        else if (ReferenceEquals(mask, c)) mask = Next<UIRectMask>(c);
    }

    private T? Next<T>(Component gone)
        where T : Component
    {
        var list = new List<T>();
        SceneObject.GetComponents(list);
        foreach (var x in list)
            if (!ReferenceEquals(x, gone) && !x.IsDestroyed) return x;
        return null;
    }

    // Mapping from this rectangle's own unscaled frame (origin bottom-left, y up) to screen pixels.
    internal float originX, originY, scaleX, scaleY;
    internal Vector2 size;
    internal int layoutFrame = -1;

    /// <summary>Screen rectangle in pixels (y down) from the last layout.</summary>
    public UIRect ScreenRect { get; internal set; }

    /// <summary>Size in canvas units (before scale) from the last layout.</summary>
    public Vector2 Size => size;

    /// <summary>Whether the last layout placed this rectangle (it was under an active canvas).</summary>
    public bool IsLaidOut => layoutFrame >= 0;

    /// <summary>Product of the canvas scale factor and every local scale down to here.</summary>
    public Vector2 ScreenScale => new(scaleX, scaleY);

    /// <summary>offsetMax − offsetMin: the size beyond what the anchors span.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pos = AnchoredPosition;
            OffsetMin = pos - value * Pivot;
            OffsetMax = pos + value * (Vector2.One - Pivot);
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var d = value - AnchoredPosition;
            OffsetMin += d;
            OffsetMax += d;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        OffsetMin = min;
        OffsetMax = max;
    }

    /// <summary>Fill the parent exactly: anchors 0..1, zero offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Whether a screen point (pixels, y down) lies inside this rectangle as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => IsLaidOut && ScreenRect.Contains(screenPoint);

    /// <summary>Screen pixels (y down) of a point given in this rectangle's own units from its bottom-left.</summary>
    public Vector2 LocalToScreen(Vector2 local) => new(originX + local.X * scaleX, originY - local.Y * scaleY);

    internal void PlaceAsRoot(float screenW, float screenH, float scale, int frame)
    {
        originX = 0f;
        originY = screenH;
        scaleX = scaleY = scale;
        size = new Vector2(screenW / scale, screenH / scale);
        ScreenRect = new UIRect(0f, 0f, screenW, screenH);
        layoutFrame = frame;
    }

    internal void PlaceIn(RectTransform parent, Vector3 localScale, Vector3 localPosition, int frame)
    {
        float pw = parent.size.X, ph = parent.size.Y;
        float minX = AnchorMin.X * pw + OffsetMin.X + localPosition.X;
        float maxX = AnchorMax.X * pw + OffsetMax.X + localPosition.X;
        float minY = AnchorMin.Y * ph + OffsetMin.Y + localPosition.Y;
        float maxY = AnchorMax.Y * ph + OffsetMax.Y + localPosition.Y;
        float w = maxX - minX, h = maxY - minY;
        float pvx = minX + Pivot.X * w, pvy = minY + Pivot.Y * h;
        float lsx = Finite(localScale.X), lsy = Finite(localScale.Y);
        // Bottom-left corner after scaling about the pivot, still in the parent's frame.
        float cx = pvx + (minX - pvx) * lsx, cy = pvy + (minY - pvy) * lsy;
        originX = parent.originX + cx * parent.scaleX;
        originY = parent.originY - cy * parent.scaleY;
        scaleX = parent.scaleX * lsx;
        scaleY = parent.scaleY * lsy;
        size = new Vector2(w, h);
        float x0 = originX, x1 = originX + w * scaleX;
        float y0 = originY, y1 = originY - h * scaleY;
        ScreenRect = UIRect.FromMinMax(x0, y0, x1, y1);
        layoutFrame = frame;
    }

    internal void PlaceLike(RectTransform parent, int frame)
    {
        originX = parent.originX;
        originY = parent.originY;
        scaleX = parent.scaleX;
        scaleY = parent.scaleY;
        size = parent.size;
        ScreenRect = parent.ScreenRect;
        layoutFrame = frame;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 1f;
}

/// <summary>
/// A screen-space overlay canvas: the root of a UI tree covering the whole screen. With
/// <see cref="ScaleWithScreen"/> the canvas units follow <see cref="ReferenceResolution"/>, blending width
/// and height matching by <see cref="MatchHeight"/> (1 = match height).
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>False for a canvas that takes no pointer input: it draws but is never hit.</summary>
    public bool ReceivesPointer = true;

    public bool ScaleWithScreen = true;
    public Vector2 ReferenceResolution = new(1280f, 720f);
    public float MatchHeight = 1f;

    internal int registrationOrder;
    internal bool registered;

    /// <summary>Screen pixels per canvas unit from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's vertical scale (same as <see cref="ScaleFactor"/>: the scale is uniform).</summary>
    public float VerticalScale => ScaleFactor;

    public float ComputeScaleFactor(float screenW, float screenH)
    {
        if (!ScaleWithScreen) return 1f;
        float rw = ReferenceResolution.X, rh = ReferenceResolution.Y;
        if (!(rw > 0f) || !(rh > 0f) || !(screenW > 0f) || !(screenH > 0f)) return 1f;
        float m = Math.Clamp(float.IsFinite(MatchHeight) ? MatchHeight : 1f, 0f, 1f);
        // Blend in log space so halving one side and doubling the other cancels out.
        float lw = MathF.Log2(screenW / rw), lh = MathF.Log2(screenH / rh);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    public override void OnEnable() => UISystem.For(Context).Register(this);

    public override void OnDisable() => UISystem.For(Context).Unregister(this);

    public override void OnDestroy() => UISystem.For(Context).Unregister(this);
}

/// <summary>Fades and locks a subtree: alpha multiplies down, and either flag switched off switches it off below.</summary>
public sealed class CanvasGroup : Component
{
    public override void OnCreate() => SceneObject.GetComponent<RectTransform>()?.Attach(this);

    public override void OnDestroy() => SceneObject.GetComponent<RectTransform>()?.Detach(this);

    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : alpha;
    }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Start afresh here instead of inheriting the groups above.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips everything below it (and its own graphic) to its rectangle.</summary>
public sealed class UIRectMask : Component
{
    public override void OnCreate() => SceneObject.GetComponent<RectTransform>()?.Attach(this);

    public override void OnDestroy() => SceneObject.GetComponent<RectTransform>()?.Detach(this);
}
