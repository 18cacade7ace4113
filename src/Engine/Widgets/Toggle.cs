namespace Engine.Widgets;

/// <summary>An on/off switch drawn as a check box at its left; a press flips it.</summary>
public sealed class Toggle : Selectable
{
    [SerializeField] bool m_IsOn;
    [SerializeField] Color m_CheckColor = new(0.2f, 0.2f, 0.2f, 1f);
    [NonSerialized] readonly UiEvent<bool> m_OnValueChanged = new();

    public Toggle() { Color = Color.White; }

    /// <summary>The state; setting a different one runs the change listeners.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) return;
            m_IsOn = value;
            m_OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Listeners of state changes: runtime state, not saved with the scene.</summary>
    public UiEvent<bool> OnValueChanged => m_OnValueChanged;

    public Color CheckColor { get => m_CheckColor; set => m_CheckColor = value; }

    /// <summary>Sets the state without running the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => m_IsOn = value;

    protected internal override void PointerClick()
    {
        if (Interactable) IsOn = !m_IsOn;
    }

    protected internal override void Draw(DrawList list, Rect rect)
    {
        float s = MathF.Min(rect.Height, 20f);
        var box = new Rect(rect.X, rect.Y + (rect.Height - s) / 2, s, s);
        list.Fill(box, CurrentColor, Name);
        list.Frame(box, new Color(0, 0, 0, 0.5f), Name);
        if (m_IsOn) list.Fill(new Rect(box.X + s * 0.25f, box.Y + s * 0.25f, s * 0.5f, s * 0.5f), m_CheckColor, Name);
    }
}
