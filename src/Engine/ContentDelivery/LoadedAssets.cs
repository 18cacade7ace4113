namespace Engine.ContentDelivery;

/// <summary>
/// The assets one content system has loaded, each with the handles that hold it, and the copies made by tracked
/// instantiations. Releasing gives references back; an asset whose last reference goes is unloaded (destroyed).
/// Main thread only.
/// </summary>
internal sealed class LoadedAssets
{
    readonly Dictionary<string, AssetRecord> m_Assets = new(StringComparer.Ordinal);
    readonly Dictionary<EngineObject, AssetRecord> m_ByAsset = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, ContentHandle> m_Instances = new(ReferenceEqualityComparer.Instance);

    public int Count => m_Assets.Count;

    public int ReferenceCount(string key) => m_Assets.TryGetValue(key, out var r) ? r.Holders.Count : 0;

    /// <summary>The loaded asset of the key (made by <paramref name="load"/> if it is not loaded), with one reference for <paramref name="h"/>.</summary>
    public EngineObject Acquire(ContentHandle h, string key, Type type, Func<EngineObject> load)
    {
        if (!m_Assets.TryGetValue(key, out var record) || record.Asset.IsAbsent())
        {
            if (record is not null) Forget(record);
            var asset = load();
            record = new AssetRecord(key, asset);
            m_Assets[key] = record;
            m_ByAsset[asset] = record;
        }
        if (!type.IsInstanceOfType(record.Asset))
            throw new InvalidKeyException(key, type, $"the asset loaded for it is a {record.Asset.GetType().Name}");
        record.Holders.Add(h);
        h.m_Refs.Add(record);
        return record.Asset;
    }

    /// <summary>Remembers the copy an instantiation made, so <see cref="ReleaseInstance"/> finds its handle.</summary>
    public void Track(GameObject instance, ContentHandle h) => m_Instances[instance] = h;

    public void Release<T>(T asset) where T : EngineObject
    {
        if (asset is null || !m_ByAsset.TryGetValue(asset, out var record)) return;
        for (int i = record.Holders.Count - 1; i >= 0; i--)
        {
            var h = record.Holders[i];
            if (h.m_Instance is not null) continue;
            ReleaseHandle(h, force: false);
            return;
        }
    }

    public bool ReleaseInstance(GameObject instance)
    {
        if (instance is null || !m_Instances.Remove(instance, out var h)) return false;
        ReleaseHandle(h, force: false);
        return true;
    }

    public void ReleaseHandle(ContentHandle h, bool force)
    {
        if (!h.Released || force)
        {
            h.MarkReleased();
            if (h.IsDone) Drop(h);
        }
    }

    /// <summary>Gives back what the handle holds: its references and the copy it made.</summary>
    public void Drop(ContentHandle h)
    {
        foreach (var record in h.m_Refs)
        {
            record.Holders.Remove(h);
            if (record.Holders.Count > 0) continue;
            Forget(record);
            if (record.Asset.IsAlive()) EngineObject.DestroyImmediate(record.Asset);
        }
        h.m_Refs.Clear();
        if (h.m_Instance is { } instance)
        {
            h.m_Instance = null;
            m_Instances.Remove(instance);
            if (instance.IsAlive())
            {
                if (Player.Current is not null) EngineObject.Destroy(instance);
                else EngineObject.DestroyImmediate(instance);
            }
        }
    }

    void Forget(AssetRecord record)
    {
        if (m_Assets.TryGetValue(record.Key, out var r) && ReferenceEquals(r, record)) m_Assets.Remove(record.Key);
        m_ByAsset.Remove(record.Asset);
    }
}
