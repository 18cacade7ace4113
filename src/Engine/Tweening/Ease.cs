namespace Engine.Tweening;

/// <summary>How a tween moves between its start and end.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}
