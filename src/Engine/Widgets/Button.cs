namespace Engine.Widgets;

/// <summary>A button: a pointer press on it (or <see cref="Ui.Press"/>) runs its <see cref="OnClick"/> listeners.</summary>
public sealed class Button : Selectable
{
    [NonSerialized] readonly UiEvent m_OnClick = new();
    [SerializeField] bool m_Round;

    /// <summary>Drawn as a disc inscribed in its rectangle instead of a framed rectangle (presses still use the rectangle).</summary>
    public bool Round { get => m_Round; set => m_Round = value; }

    /// <summary>Click listeners: runtime state, not saved with the scene.</summary>
    public UiEvent OnClick => m_OnClick;

    protected internal override void PointerClick()
    {
        if (Interactable) m_OnClick.Invoke();
    }

    protected internal override void Draw(DrawList list, Rect rect)
    {
        if (m_Round) { list.Circle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, CurrentColor, Name); return; }
        list.Fill(rect, CurrentColor, Name);
        list.Frame(rect, new Color(0, 0, 0, 0.35f), Name);
    }
}
