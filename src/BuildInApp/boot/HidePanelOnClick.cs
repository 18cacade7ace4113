using Engine;

/// <summary>Hides a panel when the button on the same object is pressed (how the launch scene closes its information panels).</summary>
public class HidePanelOnClick : Behaviour
{
    public GameObject? target;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Hide);

    void Hide()
    {
        if (target.IsAlive()) target.SetActive(false);
    }
}
