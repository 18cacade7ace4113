using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 by default), drawn as a bar
/// filled from the left. Setting the value clamps it to the range and runs the change listeners when it changed.
/// While interactable, pressing or dragging along the bar sets the value.
/// </summary>
public sealed class Slider : Selectable
{
    [SerializeField] float m_MinValue;
    [SerializeField] float m_MaxValue = 1f;
    [SerializeField] float m_Value;
    [SerializeField] Color m_FillColor = new(0.2f, 0.6f, 1f, 1f);
    [NonSerialized] readonly UiEvent<float> m_OnValueChanged = new();

    public Slider() { Color = new Color(0.3f, 0.3f, 0.3f, 1f); }

    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public float MinValue
    {
        get => m_MinValue;
        set { m_MinValue = value; Set(m_Value, notify: true); }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set { m_MaxValue = value; Set(m_Value, notify: true); }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => m_MaxValue == m_MinValue ? 0f : (m_Value - m_MinValue) / (m_MaxValue - m_MinValue);
        set => Value = m_MinValue + Math.Clamp(value, 0f, 1f) * (m_MaxValue - m_MinValue);
    }

    public Color FillColor { get => m_FillColor; set => m_FillColor = value; }

    /// <summary>Listeners of value changes: runtime state, not saved with the scene.</summary>
    public UiEvent<float> OnValueChanged => m_OnValueChanged;

    /// <summary>Sets the value (clamped) without running the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) throw new ArgumentException("A slider's value must be a number.", nameof(value));
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (value == m_Value) return;
        m_Value = value;
        if (notify) m_OnValueChanged.Invoke(value);
    }

    protected internal override void OnFieldsRestored() => Set(m_Value, notify: false);

    protected internal override void PointerDown(Vector2 position, Rect rect) => PointerDrag(position, rect);

    protected internal override void PointerDrag(Vector2 position, Rect rect)
    {
        if (!Interactable || rect.Width <= 0) return;
        NormalizedValue = (position.X - rect.X) / rect.Width;
    }

    protected internal override void Draw(DrawList list, Rect rect)
    {
        list.Fill(rect, CurrentColor, Name);
        float f = Math.Clamp(NormalizedValue, 0f, 1f);
        list.Fill(rect with { Width = rect.Width * f }, m_FillColor, Name);
        if (Interactable)
        {
            float hw = MathF.Min(10f, rect.Width);
            list.Fill(new Rect(rect.X + rect.Width * f - hw / 2, rect.Y - 2, hw, rect.Height + 4), Color.White, Name);
        }
    }
}
