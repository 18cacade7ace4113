namespace Engine.Widgets;

/// <summary>
/// Clips what the scene object's children draw to its rectangle: a play field keeps the orbs, bursts and stars
/// that move past its edge from painting over the texts around it. Presses outside the rectangle do not reach
/// the children either.
/// </summary>
public sealed class RectMask : Behaviour;
