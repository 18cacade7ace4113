namespace VantuCommon;

/// <summary>One entry of a <see cref="ListDictionary{TKey, TValue}"/> as its ordered walk hands it out.</summary>
public interface IListDictionaryKeyValuePair<out TKey, out TValue>
{
    TKey key { get; }
    TValue val { get; }
}
