namespace Engine.Widgets;

/// <summary>
/// Marks a panel that asks for the player's answer. Each time it is shown it moves above its siblings, so the
/// panel opened last is drawn on top and takes the presses: an older panel (a reminder still up) can never
/// cover the buttons of the one the player just opened.
/// </summary>
public sealed class Modal : Behaviour
{
    protected override void OnEnable() => Transform.SetAsLastSibling();
}
