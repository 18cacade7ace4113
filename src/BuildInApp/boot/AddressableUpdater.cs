using System.Globalization;
using System.Collections;
using Engine;

/// <summary>
/// Brings the downloadable content up to date before the game code loads: checks for newer catalogs, updates
/// them, measures what their keys still need, downloads key by key with the progress bar, and calls back.
/// </summary>
public class AddressableUpdater : Behaviour
{
    readonly List<object> _updateKeys = new();

    public Label? Txt_count;
    public Label? Txt_full;
    public Slider? slider;

    /// <summary>Percent, rate and time left during a download, beside the megabyte texts (optional).</summary>
    public Label? Txt_rate;

    /// <summary>Invoked after all keys have been downloaded.</summary>
    public Action? OnFinishCall;

    /// <summary>Invoked when there is nothing to download, or the catalog check did not succeed.</summary>
    public Action? OnNotUpdateCall;

    /// <summary>Invoked after a key's download failed and its reason was logged; <see cref="DownLoad"/> tries the keys again.</summary>
    public Action? OnFailCall;

    /// <summary>Starts the catalog check and update; returns at once.</summary>
    public void UpdateCatalog() => MainThreadTask.Run(UpdateCatalogAsync);

    async Task UpdateCatalogAsync()
    {
        EngineLog.Info("初始化Addressable");
        await Content.InitializeAsync();

        var check = Content.CheckForCatalogUpdates(false);
        await check;
        EngineLog.Info("check catalog status " + check.Status);
        if (check.Status == ContentStatus.Succeeded)
        {
            var catalogs = check.Result;
            if (catalogs is { Count: > 0 })
            {
                EngineLog.Info("download catalog start ");
                var update = Content.UpdateCatalogs(catalogs, false);
                await update;
                var locators = update.Result
                    ?? throw new InvalidOperationException("the catalog update gave no resource locators: " + update.OperationException?.Message);
                foreach (var locator in locators) _updateKeys.AddRange(locator.Keys);
                EngineLog.Info("download catalog finish " + update.Status);
                StartCoroutine(DownAssetImpl());
            }
            else
            {
                EngineLog.Info("dont need update catalogs");
                OnNotUpdateCall?.Invoke();
            }
        }
        else
        {
            OnNotUpdateCall?.Invoke();
        }
        Content.Release(check);
    }

    /// <summary>Starts the download task over the collected keys.</summary>
    public void DownLoad() => StartCoroutine(DownAssetImpl());

    IEnumerator DownAssetImpl()
    {
        var downloadsize = Content.GetDownloadSizeAsync(_updateKeys);
        yield return downloadsize;
        long total = downloadsize.Result;
        EngineLog.Info("start download size :" + total);
        EngineLog.Info(Application.InternetReachability switch
        {
            NetworkReachability.NotReachable => "当前网络不可用",
            NetworkReachability.ReachableViaCarrierDataNetwork => "当前网络为移动网络",
            _ => "当前网络为Wifi",
        });
        if (total <= 0)
        {
            OnNotUpdateCall?.Invoke();
            Content.Release(downloadsize);
            yield break;
        }

        Txt_full!.GameObject.SetActive(true);
        Txt_full.Text = Megabytes(total);
        var progressLine = DownloadProgressLine.ForConsole(total);
        double started = Time.RealtimeNow;
        if (Txt_rate is not null) { Txt_rate.GameObject.SetActive(true); Txt_rate.Text = DownloadProgressLine.ScreenLine(0, total, 0); }
        float hasDownLoadSize = 0;
        // Keys let go of once the bar stood at 0.99: still running in the content system, and all waited for together
        // before the finish is reported, so a download that fails after that point is not reported as done.
        List<ContentHandle>? unfinished = null;
        for (int i = 0; i < _updateKeys.Count; i++)
        {
            var downloadHandle = Content.DownloadDependenciesAsync(_updateKeys[i], false);
            var downloadStatus = downloadHandle.GetDownloadStatus();
            while (!downloadHandle.IsDone && downloadHandle.Status != ContentStatus.Failed)
            {
                downloadStatus = downloadHandle.GetDownloadStatus();
                float progress = hasDownLoadSize + downloadStatus.DownloadedBytes;
                if (progress > total) progress = total;
                Txt_count!.Text = Megabytes(progress);
                progressLine.Report((long)progress);
                if (Txt_rate is not null) Txt_rate.Text = DownloadProgressLine.ScreenLine((long)progress, total, Time.RealtimeNow - started);
                slider!.Value = progress / total;
                if (slider.Value >= 0.99f) break;
                yield return null;
            }
            if (downloadHandle.Status == ContentStatus.Failed)
            {
                ReportFailure(downloadHandle);
                Content.Release(downloadHandle);
                Content.Release(downloadsize);
                yield break;
            }
            hasDownLoadSize += downloadStatus.TotalBytes;
            if (!downloadHandle.IsDone) (unfinished ??= new()).Add(downloadHandle);
            Content.Release(downloadHandle);
        }
        if (unfinished is not null)
        {
            foreach (var handle in unfinished)
                while (!handle.IsDone) yield return null;
            if (unfinished.Find(h => h.Status == ContentStatus.Failed) is { } failed)
            {
                ReportFailure(failed);
                Content.Release(downloadsize);
                yield break;
            }
        }
        progressLine.Finish();
        if (Txt_rate is not null) Txt_rate.Text = DownloadProgressLine.ScreenLine(total, total, Time.RealtimeNow - started);
        EngineLog.Info("下载完成 OnFinishCall");
        OnFinishCall?.Invoke();
        Content.Release(downloadsize);
    }

    void ReportFailure(ContentHandle downloadHandle)
    {
        EngineLog.Error("下载失败！");
        // Why, on its own line after the one above: time-out, cut short, wrong bytes, disk full.
        EngineLog.Error("download failed: " + (downloadHandle.OperationException?.Message ?? "no reason was given"));
        OnFailCall?.Invoke();
    }

    /// <summary>Downloads the dependencies of one key, then invokes <paramref name="action"/>.</summary>
    public void DownloadAsset(object assetName, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThreadTask.Run(async () =>
        {
            var size = Content.GetDownloadSizeAsync(assetName);
            await size;
            EngineLog.Info("start download size :" + size.Result);
            if (size.Result >= 1)
            {
                var download = Content.DownloadDependenciesAsync(assetName, false);
                await download;
                foreach (var bundle in download.Result ?? [])
                    foreach (var name in bundle.GetAllAssetNames())
                        EngineLog.Info("asset name " + name);
                Content.Release(download);
            }
            Content.Release(size);
            action();
        });
    }

    /// <summary>A size as the progress texts show it ("12.50MB"), the same on every machine.</summary>
    internal static string Megabytes(float bytes) => string.Format(CultureInfo.InvariantCulture, "{0}MB", (bytes * (1f / 1024f) * (1f / 1024f)).ToString("F2", CultureInfo.InvariantCulture));
}
