using System.Numerics;

namespace Engine;

/// <summary>Called on the drag target when a press may turn into a drag, before the drag begins.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>Mouse-wheel scrolling over the element; <see cref="PointerEventData.Delta"/> carries the wheel movement.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Delivers events outside the pointer's press, move and release: the wheel, and the potential-drag call.</summary>
public static class UIInput
{
    /// <summary>
    /// Sends a wheel movement at a screen position at once, as the input step does with a queued one
    /// (<see cref="InputQueue.Wheel"/>).
    /// </summary>
    public static bool SendScroll(Vector2 screenPosition, Vector2 delta) => Scene.Current.SendWheel(screenPosition, delta);

    internal static void InitializePotentialDrag(GameObject go, PointerEventData e)
    {
        foreach (var h in go.GetComponents<IInitializePotentialDragHandler>()) h.OnInitializePotentialDrag(e);
    }
}

/// <summary>Base of controls: interactable state and the tint of the pressed and disabled looks.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>The graphic tinted by state (defaults to the image on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyLook(); }
    }

    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Resolve(gameObject, out bool groups, out _);
        return groups;
    }

    public override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyLook();
    }

    public override void OnDisable()
    {
        IsPressed = false;
    }

    protected void ApplyLook()
    {
        // A control added before its image finds the image here.
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not { } g) return;
        var tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        g.Tint = tint;
    }
}

/// <summary>Runs its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private UIEvent _onClick = new();

    public UIEvent OnClick => _onClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks it from code (same as a tap).</summary>
    public void Click()
    {
        if (IsInteractable()) _onClick.Invoke();
    }

    protected override void OnCloned(Component original) => _onClick = new UIEvent();
}

/// <summary>On or off; the change handler runs on every change, from a tap or from code.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private UIEvent<bool> _onValueChanged = new();

    private Graphic? _graphic;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value != null && value.gameObject.ActiveSelf != _isOn) value.gameObject.SetActive(_isOn);
        }
    }

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running the change handler.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        _isOn = value;
        if (Graphic != null) Graphic.gameObject.SetActive(value);
        if (notify) _onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void OnCloned(Component original) => _onValueChanged = new UIEvent<bool>();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between two bounds shown by a fill rectangle (and a handle); drag or tap to set it.
/// Without interaction it serves as a progress bar.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private UIEvent<float> _onValueChanged = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }
    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged => _onValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical) { if (reverse) min.Y = 1 - n; else max.Y = n; }
            else { if (reverse) min.X = 1 - n; else max.X = n; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - n : n;
            var a = vertical ? new Vector2(0.5f, at) : new Vector2(at, 0.5f);
            HandleRect.AnchorMin = HandleRect.AnchorMax = a;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var w = e.WorldPosition;
        var local = rt.transform.InverseTransformPoint(new Vector2(w.X, w.Y));
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float n = vertical ? (local.Y - r.Y) / r.Height : (local.X - r.X) / r.Width;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        NormalizedValue = Math.Clamp(n, 0f, 1f);
    }

    protected override void OnCloned(Component original) => _onValueChanged = new UIEvent<float>();
}
