namespace Game.Core.Data;

/// <summary>
/// Marks a data processor: a class with a static method "OnPostprocessStore" taking the <see cref="DataSheet{T}"/> of
/// one record type, which <see cref="DataStorage.Init"/> loads and hands to it.
/// </summary>
public interface DataProcessor
{
}
