using System.Globalization;
using Engine;
using Game.Core.Assets;

namespace Game.Core.Data;

/// <summary>
/// One configuration table: records of <typeparamref name="T"/> read from the text asset keyed by the type's short name,
/// found by <see cref="Data.Id"/>.
/// <para>
/// A background load (<see cref="LoadThread"/>) fills the sheet on a worker thread of its own. Until it is complete,
/// readers see the sheet as it was before the load (a new sheet is empty): the records are put in place all at once
/// at the end. <see cref="IsLoading"/>, <see cref="IsLoaded"/> and <see cref="WhenLoaded"/> tell the game when that is.
/// </para>
/// </summary>
public class DataSheet<T> : IDataSheet where T : Data
{
    /// <summary>Index of the field-name row in the asset's top-level array.</summary>
    public const int TitleRow = 1;

    /// <summary>Index of the first record row.</summary>
    public const int ContentRow = 3;

    T? m_Default;
    List<T> m_DatumList = new();
    Dictionary<int, int> m_DatumMapping = new();

    // Guards the swap of list and mapping at the end of a background load against readers on the main thread.
    readonly object m_Gate = new();
    TaskCompletionSource<bool> m_Loaded = NewSignal();
    volatile bool m_Loading;

    public DataSheet() { }

    /// <summary>True while a load has started and not finished.</summary>
    public bool IsLoading => m_Loading;

    /// <summary>True once the last load finished with every record in place.</summary>
    public bool IsLoaded => m_Loaded.Task.IsCompletedSuccessfully && m_Loaded.Task.Result;

    /// <summary>
    /// Completes when the current (or next) load ends: true with every record in place, false when the asset was
    /// missing or the table could not be read (records read before the fault stay). Awaits resume on the main thread.
    /// </summary>
    public Task<bool> WhenLoaded => m_Loaded.Task;

    /// <summary>Appends a record; its <see cref="Data.Id"/> now finds it (a later record with the same id wins).</summary>
    public void Add(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (m_Gate)
        {
            m_DatumList.Add(record);
            m_DatumMapping[record.Id] = m_DatumList.Count - 1;
        }
    }

    /// <summary>The record with <paramref name="id"/>; otherwise a warning and null.</summary>
    public T? Find(int id)
    {
        lock (m_Gate)
        {
            if (m_DatumMapping.TryGetValue(id, out var index)) return m_DatumList[index];
        }
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to get table[{0}] data, ID: {1}", typeof(T).Name, id));
        return m_Default;
    }

    /// <summary>The records in the order they were added: the sheet's own list, not a copy.</summary>
    public List<T> FindAll()
    {
        lock (m_Gate) return m_DatumList;
    }

    /// <summary>Loads the asset through the asset manager and fills the sheet, on the calling (main) thread. Errors of the table reach the caller.</summary>
    public void Load()
    {
        m_Default = null;
        BeginLoad();
        bool ok = false;
        try
        {
            var asset = AssetManager.LoadAsset<TextAsset>(typeof(T).Name);
            if (asset is null)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Failed to get table[{0}] data, asset is null.", typeof(T).Name));
                return;
            }
            DataJson.ReadRecords<T>(asset.Text, Add);
            ok = true;
        }
        finally
        {
            EndLoad(ok);
        }
    }

    /// <summary>
    /// Asks the asset manager for the asset and returns; once it is there its text is read on the main thread and
    /// the records are built on a new worker thread, then put in place together.
    /// </summary>
    public void LoadThread()
    {
        m_Default = null;
        BeginLoad();
        AssetManager.LoadAssetAsync<TextAsset>(typeof(T).Name, OnAssetLoaded, _ => EndLoad(false));
    }

    void OnAssetLoaded(string key, TextAsset asset)
    {
        if (asset is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Failed to get table[{0}] data, asset is null.", typeof(T).Name));
            EndLoad(false);
            return;
        }
        var text = asset.Text;
        var worker = new Thread(() => Fill(text)) { IsBackground = true, Name = "DataSheet " + typeof(T).Name };
        worker.Start();
    }

    void Fill(string text)
    {
        var staged = new List<T>();
        try
        {
            DataJson.ReadRecords<T>(text, staged.Add);
        }
        catch (Exception e)
        {
            // The rows read before the fault are kept, as a blocking load keeps them.
            Publish(staged);
            EngineLog.Exception(e);
            EndLoad(false);
            return;
        }
        Publish(staged);
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Load Thread  table[{0}] finish.", typeof(T).Name));
        EndLoad(true);
    }

    void Publish(List<T> staged)
    {
        lock (m_Gate)
        {
            var list = new List<T>(m_DatumList.Count + staged.Count);
            var mapping = new Dictionary<int, int>(m_DatumMapping);
            list.AddRange(m_DatumList);
            foreach (var record in staged)
            {
                list.Add(record);
                mapping[record.Id] = list.Count - 1;
            }
            m_DatumList = list;
            m_DatumMapping = mapping;
        }
    }

    void BeginLoad()
    {
        if (m_Loaded.Task.IsCompleted) m_Loaded = NewSignal();
        m_Loading = true;
    }

    void EndLoad(bool ok)
    {
        m_Loading = false;
        m_Loaded.TrySetResult(ok);
    }

    static TaskCompletionSource<bool> NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
