namespace Engine.ImmediateGui;

/// <summary>One control the immediate-mode GUI showed in the last frame: its kind ("Button", "Toggle", "Label", "Window"), text, screen rectangle and, for toggles, state.</summary>
public readonly record struct GuiControl(string Kind, string Text, Rect Rect, bool On = false);
