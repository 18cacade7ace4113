namespace Engine.ImmediateGui;

/// <summary>A fixed width or height for one immediate-mode control or group; made by <see cref="GuiLayout.Width"/> and <see cref="GuiLayout.Height"/>.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Dimension Kind, float Value)
{
    public enum Dimension { Width, Height }
}
