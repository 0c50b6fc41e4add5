using System.Collections;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo;

/// <summary>
/// The start-up progress screen, fed by <see cref="HalvoLoading.CurrentProgress"/> until loading completes, and the
/// full-screen overlay other Parts show while they wait for the server. The first one created is kept.
/// </summary>
public sealed class LoadingController : Component
{
    /// <summary>How long the full bar stays up after loading completes.</summary>
    public const float CloseDelay = 0.25f;

    private Action? _show;
    private Action? _hide;

    /// <summary>The first loading controller created.</summary>
    public static LoadingController? instance { get; private set; }

    /// <summary>The frame rate the app asks the window for; the desktop loop reads it.</summary>
    public static int TargetFrameRate { get; private set; } = 60;

    public Node? StartLoadScreen { get; set; }

    public ProgressBar? loadingBar { get; set; }

    public Node? inGameLoadingScreen { get; set; }

    /// <summary>Whether the start-up screen has been closed after loading completed.</summary>
    public bool StartScreenClosed { get; private set; }

    protected override void Awake()
    {
        TargetFrameRate = 60;
        if (instance is not null && !instance.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        if (loadingBar is not null)
            loadingBar.Value = 0f;
        StartLoadScreen?.SetActive(true);
        _show = () => ShowInGameLoading(true);
        _hide = () => ShowInGameLoading(false);
        HalvoCommon.ShowLoading += _show;
        HalvoCommon.HideLoading += _hide;
    }

    protected override void Start() => StartCoroutine(FollowProgress());

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        // the hooks never hold null: their first handler does nothing
        HalvoCommon.ShowLoading = (HalvoCommon.ShowLoading - _show) ?? (static () => { });
        HalvoCommon.HideLoading = (HalvoCommon.HideLoading - _hide) ?? (static () => { });
        instance = null;
    }

    public void ShowInGameLoading(bool show) => inGameLoadingScreen?.SetActive(show);

    private IEnumerator FollowProgress()
    {
        while (!HalvoCommon.LoadingComplete)
        {
            if (loadingBar is not null)
                loadingBar.Value = HalvoLoading.CurrentProgress;
            yield return null;
        }
        yield return Wait.Seconds(CloseDelay);
        StartLoadScreen?.SetActive(false);
        StartScreenClosed = true;
    }

    /// <summary>Forgets the kept instance (tests).</summary>
    public static void ResetInstance() => instance = null;
}
