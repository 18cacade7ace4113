namespace VantuCommon;

/// <summary>A value that remembers whether its latest update brought a different object.</summary>
public class VariationValue<T> where T : class
{
    public T? currentFrameValue;
    public T? previousFrameValue;
    public bool isChangeValue = true;

    /// <summary>Takes the new value; a change is a different object, not a different value.</summary>
    public void UpdateValue(T? CurrentFrameValue)
    {
        var previous = previousFrameValue;
        currentFrameValue = CurrentFrameValue;
        previousFrameValue = CurrentFrameValue;
        isChangeValue = !ReferenceEquals(CurrentFrameValue, previous);
    }

    public void Reset() => isChangeValue = false;
}
