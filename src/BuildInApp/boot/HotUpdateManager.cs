using System.Globalization;
using System.Collections.ObjectModel;
using Engine;

/// <summary>
/// Loads the downloaded game code: fetches the ahead-of-time modules' bytes, adds their metadata to the
/// hot-code runtime, fetches and loads the hot-code module, starts loading the local catalog, and calls back.
/// </summary>
public class HotUpdateManager : Behaviour
{
    /// <summary>Ahead-of-time modules whose metadata is added, in order; each is also the content key of its bytes.</summary>
    public static readonly ReadOnlyCollection<string> AOTMetaAssenblyList = new List<string>
    {
        "mscorlib.dll",
        "System.dll",
        "System.Core.dll",
        "GameCore.dll",
    }.AsReadOnly();

    // The map lives for one run of the program; a new player is a new run.
    [RunState]
    static readonly Dictionary<string, byte[]> assetDataDict = new();

    static HotUpdateManager() => RunState.Register(nameof(HotUpdateManager), assetDataDict.Clear);

    /// <summary>Content key of the text asset holding the hot-code module.</summary>
    public const string HotCodeAssetKey = HotCodeRuntime.DefaultGameModuleName + ".dll";

    Action? OnEndHotnCall;

    /// <summary>Starts the load; <paramref name="_endHotnCall"/> runs once the hot-code module is loaded.</summary>
    public void StartToLoadHotCode(Action? _endHotnCall)
    {
        OnEndHotnCall = _endHotnCall;
        MainThreadTask.Run(() => DownLoadAssembly(() => MainThreadTask.Run(DownLoadHotCode)));
    }

    public async Task DownLoadAssembly(Action? actionCall)
    {
        for (int i = 0; i < AOTMetaAssenblyList.Count; i++)
        {
            var key = AOTMetaAssenblyList[i];
            var asset = await Content.LoadAssetAsync<TextAsset>(key);
            var bytes = asset?.Bytes ?? throw new InvalidOperationException($"the metadata module \"{key}\" is not in the content");
            assetDataDict.Add(key, bytes);
        }
        actionCall?.Invoke();
    }

    public static void LoadMetaDataForAOTAssembly()
    {
        const MetadataMode mode = MetadataMode.SuperSet;
        foreach (var aotDllName in AOTMetaAssenblyList)
        {
            var dllBytes = assetDataDict[aotDllName];
            var err = HotCodeRuntime.LoadMetadataForAOTAssembly(dllBytes, mode);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "LoadMetaDataForAOTAssembly:{0} mode:{1} State: {2}", aotDllName, mode, err));
        }
    }

    public async Task DownLoadHotCode()
    {
        LoadMetaDataForAOTAssembly();
        EngineLog.Info("load hot-code module " + HotCodeAssetKey);
        var asset = await Content.LoadAssetAsync<TextAsset>(HotCodeAssetKey);
        if (asset is null)
        {
            EngineLog.Error(HotCodeAssetKey + ".btyes load null");
            throw new InvalidOperationException($"the hot-code module \"{HotCodeAssetKey}\" is not in the content");
        }
        var module = HotCodeRuntime.LoadModule(asset.Bytes);
        if (module is null) EngineLog.Error(HotCodeRuntime.DefaultGameModuleName + " Assembly load null");
        // Started, not awaited, and its handle is not kept.
        _ = Content.LoadContentCatalogAsync(Content.RuntimePath + "/catalog.json");
        OnEndHotnCall?.Invoke();
    }
}
