using System.Numerics;

namespace Brinefolk.Engine.UI;

public enum UISelectionState : byte { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of everything the pointer can operate: hover, press and the tint of its target graphic.</summary>
public abstract class UISelectable : Component
{
    public bool Interactable = true;

    /// <summary>Graphic tinted by the state; the first graphic on this object when not set.</summary>
    public UIGraphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Fires when the pointer comes over this while it can be used (the game hangs hover sounds here).</summary>
    public readonly UIEvent OnHover = new("hover");

    internal bool groupInteractable = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, enabled and not locked by a canvas group above it.</summary>
    public bool IsInteractable() => Interactable && Enabled && groupInteractable && !SceneObject.IsDestroyed;

    public UISelectionState State =>
        !IsInteractable() ? UISelectionState.Disabled
        : IsPressed && IsHovered ? UISelectionState.Pressed
        : IsHovered ? UISelectionState.Highlighted
        : UISelectionState.Normal;

    public Color CurrentTint => State switch
    {
        UISelectionState.Disabled => DisabledColor,
        UISelectionState.Pressed => PressedColor,
        UISelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    internal UIGraphic? ResolveTarget() => TargetGraphic ?? SceneObject.GetComponent<UIGraphic>();

    public override void OnCreate() => SceneObject.GetComponent<RectTransform>()?.Attach(this);

    public override void OnDestroy() => SceneObject.GetComponent<RectTransform>()?.Detach(this);

    internal virtual void PointerEnter() => OnHover.Invoke();

    internal virtual void PointerExit()
    {
    }

    internal virtual void PointerDown(UISystem ui, Vector2 p)
    {
    }

    internal virtual void Drag(UISystem ui, Vector2 p)
    {
    }

    internal virtual void PointerUp(UISystem ui, Vector2 p)
    {
    }

    internal virtual void Click(UISystem ui)
    {
    }
}

/// <summary>A button: click listeners run on release over the button it was pressed on.</summary>
public sealed class UIButton : UISelectable
{
    public readonly UIEvent OnClick = new("click");

    internal override void Click(UISystem ui) => OnClick.Invoke();
}

public enum UISliderDirection : byte { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, dragged with the pointer; the value always stays in range.</summary>
public sealed class UISlider : UISelectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    public UISliderDirection Direction = UISliderDirection.LeftToRight;

    /// <summary>Stretched from the start edge to the value; its anchors are set by the slider.</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value; its anchors are set by the slider.</summary>
    public RectTransform? HandleRect;

    public readonly UIEvent<float> OnValueChanged = new("slider value");

    public float MinValue
    {
        get => min;
        set
        {
            if (!float.IsFinite(value) || value == min) return;
            min = value;
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            if (!float.IsFinite(value) || value == max) return;
            max = value;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
            Set(lo + Math.Clamp(value, 0f, 1f) * (hi - lo), true);
        }
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Ranges set backwards (max below min) still clamp between the two ends.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
        bool reverse = Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom;
        if (FillRect != null)
        {
            float a = reverse ? 1f - n : 0f, b = reverse ? 1f : n;
            FillRect.AnchorMin = vertical ? new Vector2(0f, a) : new Vector2(a, 0f);
            FillRect.AnchorMax = vertical ? new Vector2(1f, b) : new Vector2(b, 1f);
        }
        if (HandleRect != null)
        {
            float p = reverse ? 1f - n : n;
            HandleRect.AnchorMin = vertical ? new Vector2(0f, p) : new Vector2(p, 0f);
            HandleRect.AnchorMax = vertical ? new Vector2(1f, p) : new Vector2(p, 1f);
        }
    }

    internal override void PointerDown(UISystem ui, Vector2 p) => Drag(ui, p);

    internal override void Drag(UISystem ui, Vector2 p)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null || !rt.IsLaidOut) return;
        var r = rt.ScreenRect;
        float t = Direction switch
        {
            UISliderDirection.LeftToRight => r.Width > 0f ? (p.X - r.X) / r.Width : 0f,
            UISliderDirection.RightToLeft => r.Width > 0f ? (r.XMax - p.X) / r.Width : 0f,
            UISliderDirection.BottomToTop => r.Height > 0f ? (r.YMax - p.Y) / r.Height : 0f,
            _ => r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f,
        };
        NormalizedValue = t;
        UpdateVisuals();
    }
}

/// <summary>An on/off switch; its check graphic shows only while on.</summary>
public sealed class UIToggle : UISelectable
{
    private bool isOn;

    public UIGraphic? Checkmark;

    public readonly UIEvent<bool> OnValueChanged = new("toggle value");

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => isOn = on;

    internal void UpdateVisuals()
    {
        if (Checkmark != null && Checkmark.Enabled != isOn) Checkmark.Enabled = isOn;
    }

    internal override void Click(UISystem ui) => IsOn = !isOn;
}
