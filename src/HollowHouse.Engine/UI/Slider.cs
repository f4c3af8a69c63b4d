using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A UI control implemented by sliders and toggles: the pointer presses, drags and releases it, and keyboard
/// or gamepad navigation adjusts it (left/right) or presses it.
/// </summary>
public interface IValueControl : INavigable
{
    /// <summary>Pointer button 0 went down on it at a screen point.</summary>
    void PointerDown(Vector2 screenPoint);

    /// <summary>The held pointer moved (called every frame while held).</summary>
    void PointerDrag(Vector2 screenPoint);

    /// <summary>The pointer was released; <paramref name="over"/> says whether it still was over the control.</summary>
    void PointerUp(Vector2 screenPoint, bool over);

    /// <summary>One step left (-1) or right (+1), as the arrow keys and the d-pad do.</summary>
    void Adjust(int direction);

    /// <summary>Left and right on a focused slider or toggle change its value; the focus stays.</summary>
    bool INavigable.Step(int direction)
    {
        Adjust(direction);
        return true;
    }
}

/// <summary>The value event of a slider.</summary>
[Serializable]
public sealed class SliderEvent : UIEvent<float>;

/// <summary>The value event of a toggle.</summary>
[Serializable]
public sealed class ToggleEvent : UIEvent<bool>;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>: the pointer sets it where it
/// presses and drags it; <see cref="Adjust"/> moves it by <see cref="KeyStep"/> of its range. The renderer
/// draws a track over the object's rectangle, the part up to the value in <see cref="Graphic.Color"/>, and a
/// round knob. <see cref="OnValueChanged"/> runs when the value changes (not when it is set to what it is).
/// </summary>
public sealed class Slider : Graphic, IValueControl
{
    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>Values snap to whole numbers (a percentage slider, degrees of field of view).</summary>
    public bool WholeNumbers;

    /// <summary>Fraction of the range one key press or d-pad press moves it.</summary>
    public float KeyStep = 0.05f;

    public bool Interactable = true;

    public Color TrackColor = new(0.1f, 0.06f, 0.07f, 0.95f);
    public Color KnobColor = new(0.95f, 0.9f, 0.85f, 1f);

    public SliderEvent OnValueChanged = new();

    [SerializeField] private float value;

    [NonSerialized] internal bool Hovered;
    [NonSerialized] internal bool Dragging;

    /// <summary>The value, always within the range (and whole when <see cref="WholeNumbers"/>).</summary>
    [RuntimeOnly]
    public float Value
    {
        get => Normalise(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    [RuntimeOnly]
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f) * (MaxValue - MinValue);
    }

    /// <summary>True while the pointer is over it or drags it (for the renderer's highlight).</summary>
    public bool IsHighlighted => Hovered || Dragging;

    /// <summary>Sets the value without running <see cref="OnValueChanged"/> (a screen showing a stored value).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float before = Value;
        value = Normalise(v);
        if (notify && value != before && HasObject) OnValueChanged.Invoke(World, value);
    }

    private float Normalise(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    public bool IsInteractable() => Interactable && Widgets.Reachable(this);

    public void Adjust(int direction)
    {
        if (!IsInteractable() || direction == 0) return;
        float step = Math.Abs(MaxValue - MinValue) * Math.Clamp(KeyStep, 0.001f, 1f);
        if (WholeNumbers) step = Math.Max(1f, MathF.Round(step));
        Value += Math.Sign(direction) * step;
    }

    /// <summary>A slider is moved, not pressed: a press leaves it as it is.</summary>
    public void Press() { }

    public void PointerDown(Vector2 screenPoint)
    {
        if (!IsInteractable()) return;
        Dragging = true;
        PointerDrag(screenPoint);
    }

    public void PointerDrag(Vector2 screenPoint)
    {
        if (!Dragging || !IsInteractable()) return;
        NormalizedValue = FractionAt(screenPoint);
    }

    public void PointerUp(Vector2 screenPoint, bool over) => Dragging = false;

    /// <summary>Where along the track (0 left end, 1 right end) a screen point lies; the knob's half width is
    /// kept clear at both ends, so the ends are reachable.</summary>
    public float FractionAt(Vector2 screenPoint)
    {
        var c = RectTransform.GetScreenCorners();
        var left = (c[0] + c[1]) * 0.5f;
        var right = (c[2] + c[3]) * 0.5f;
        float height = Vector2.Distance(c[0], c[1]);
        var axis = right - left;
        float length = axis.Length();
        if (length < 1e-3f) return 0f;
        var dir = axis / length;
        float inset = Math.Min(height * 0.5f, length * 0.25f);
        float along = Vector2.Dot(screenPoint - left, dir) - inset;
        return Math.Clamp(along / Math.Max(1e-3f, length - 2 * inset), 0f, 1f);
    }

    protected internal override void OnDisable()
    {
        Hovered = false;
        Dragging = false;
    }
}

/// <summary>
/// An on/off switch: a click (press and release on it), <see cref="Press"/> or <see cref="Adjust"/> (right
/// on, left off) changes it. Drawn as a pill whose knob sits right and takes <see cref="Graphic.Color"/> when
/// on, left on <see cref="OffColor"/> when off.
/// </summary>
public sealed class Toggle : Graphic, IValueControl
{
    public bool Interactable = true;

    public Color OffColor = new(0.22f, 0.18f, 0.19f, 0.95f);
    public Color KnobColor = new(0.95f, 0.9f, 0.85f, 1f);

    public ToggleEvent OnValueChanged = new();

    [SerializeField] private bool isOn;

    [NonSerialized] internal bool Hovered;
    [NonSerialized] private bool _pressed;

    [RuntimeOnly]
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public bool IsHighlighted => Hovered || _pressed;

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    private void Set(bool on, bool notify)
    {
        if (on == isOn) return;
        isOn = on;
        if (notify && HasObject) OnValueChanged.Invoke(World, on);
    }

    public bool IsInteractable() => Interactable && Widgets.Reachable(this);

    public void Press()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    public void Adjust(int direction)
    {
        if (IsInteractable() && direction != 0) IsOn = direction > 0;
    }

    public void PointerDown(Vector2 screenPoint) => _pressed = IsInteractable();

    public void PointerDrag(Vector2 screenPoint) { }

    public void PointerUp(Vector2 screenPoint, bool over)
    {
        bool was = _pressed;
        _pressed = false;
        if (was && over) Press();
    }

    protected internal override void OnDisable()
    {
        Hovered = false;
        _pressed = false;
    }
}

internal static class Widgets
{
    /// <summary>Enabled, active, and no enabled canvas group above turns interaction off.</summary>
    public static bool Reachable(Behaviour b)
    {
        if (!b.IsActiveAndEnabled || !b.GameObject.ActiveInHierarchy) return false;
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }
}
