using Engine;

namespace Game.Framework;

/// <summary>What the download controller drives on the download screen, which the menu owns.</summary>
public interface IDownloadScreen
{
    void SetProgress(float progress, bool showDetail, string detail);
    void SetDescription(string text);

    /// <summary>The bar with its detail, which the download controller shows and hides.</summary>
    GameObject? ProgressBar { get; }
}

/// <summary>
/// Turns the bundle manager's state changes and the object pool's filling progress into the
/// download screen's bar and texts: loading from the cache fills the first half of the bar, the
/// pools the second half.
/// </summary>
public class DownloadManagement : Component
{
    public const string NAMEDOWNLOADSCREEN = "DownloadScreen";
    public const string NAMERETRYSCREEN = "RetryQuitScreen";

    // Stored shaped and in display order; they go to the screen as they are.
    public const string DOWNLOADING_DESCRIPTION = "ﻪﺘﻓﻮﯿﻣ ﻩﺍﺭ ﻪﺗﻮﺳ ﻪﺳ";
    public const string LOADING_DESCRIPTION = "ﻢﯾﺯﺍﺪﻨﯿﻣ ﻩﺍﺭ ﻥﻻﺍ";
    public const string CHECK_FOR_UPDATE = "ببینم نو نوار شدیم";
    public const string POOLS_FILLED_DESCRIPTION = "ﺮﺒﺑ ﻮﺸﻟﺎﺣ ﻭﺮﺑ";

    // Stored in reading order; the dialog shapes them.
    public const string NO_INTERNET_MESSAGE = "اینترنت در دسترس نیست.";
    public const string LOAD_FAILED_MESSAGE = "بارگیری داده ها دچار مشکل شد.";
    public const string LOAD_FAILED_RETRY = "دانلود داده ها خراب";

    private IDownloadScreen? _downloadScreen;
    private IUIManagement? _uiManagement;

    /// <summary>The screen manager; the one every screen reaches unless set.</summary>
    public IUIManagement? UIManagement
    {
        get => _uiManagement ?? FUIElement.UIManagement;
        set => _uiManagement = value;
    }

    public IDownloadScreen? Screen => _downloadScreen;

    public void BundlesManagementListener(EState state, object? stateData, string stateMessage)
    {
        switch (state)
        {
            case EState.DownloadFromServer when stateData is StDownloadProgressData p:
                int percent = Math.Clamp((int)MathF.Ceiling(p.TotalProgress * 100f), 0, 100);
                SetProgressBar(p.TotalProgress, true, string.Format("{0} %", percent));
                SetDescription(DOWNLOADING_DESCRIPTION);
                break;
            case EState.LoadFromCache when stateData is StDownloadProgressData p:
                float half = p.TotalProgress * 0.5f;
                SetProgressBar(half, true, HalfBarDetail(half));
                SetDescription(LOADING_DESCRIPTION);
                break;
            case EState.WaitingForUserInput when stateData is EDownloadException failed:
                if (failed == EDownloadException.DownloadFromServer)
                    Forget(ShowRetryScreeen("", NO_INTERNET_MESSAGE, "", "", null, Application.Quit));
                else if (failed == EDownloadException.LoadFromCache)
                    Forget(ShowRetryScreeen("", LOAD_FAILED_MESSAGE, LOAD_FAILED_RETRY, "", null, Application.Quit));
                break;
            case EState.CheckingForUpdate:
                SetDescription(CHECK_FOR_UPDATE);
                break;
        }
    }

    public void ObjectsPoolLoadProcessListener(bool isFinished, int totalObjectCount, int currentObjectIndex, string message)
    {
        if (isFinished)
        {
            SetProgressBar(1f, true, string.Format("{0} %", 100));
            SetDescription(POOLS_FILLED_DESCRIPTION);
            return;
        }
        float bar = 0.5f + CUtilities.GetPercent(currentObjectIndex, totalObjectCount) * 0.5f;
        SetProgressBar(bar, true, HalfBarDetail(bar));
        SetDescription(LOADING_DESCRIPTION);
    }

    // A listener has nobody to hand a failure to, so it is logged.
    private static async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error($"{NAMERETRYSCREEN} could not be shown: {e.Message}");
        }
    }

    private static string HalfBarDetail(float bar) => ((int)MathF.Ceiling(bar * 100f)).ToString().PadRight(3) + " %";

    public void SetProgressBar(float progress, bool showDetail, string detail)
    {
        if (_downloadScreen == null) return;
        _downloadScreen.SetProgress(progress, showDetail, detail);
        ShowPrgressBar();
    }

    public void SetDescription(string text) => _downloadScreen?.SetDescription(text);

    public void ShowPrgressBar() => _downloadScreen?.ProgressBar?.SetActive(true);

    public void HidePrgressBar() => _downloadScreen?.ProgressBar?.SetActive(false);

    public async Task ShowDownloadScreen()
    {
        if (_downloadScreen != null || UIManagement is not { } screens) return;
        var shown = await screens.ShowAsync(NAMEDOWNLOADSCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (shown is not IDownloadScreen download) return;
        download.SetProgress(0f, false, "");
        _downloadScreen = download;
    }

    public async Task HideDownloadScreen()
    {
        if (UIManagement is not { } screens) return;
        await screens.CloseAsync(NAMEDOWNLOADSCREEN);
        _downloadScreen = null;
    }

    public async Task ShowRetryScreeen(string title, string message, string retryText, string quitText, Action? retryAction, Action? closeAction)
    {
        if (UIManagement is not { } screens) return;
        var shown = await screens.ShowAsync(NAMERETRYSCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (shown is RetryQuitScreen retry) retry.Init(title, message, retryText, quitText, retryAction, closeAction);
    }
}
