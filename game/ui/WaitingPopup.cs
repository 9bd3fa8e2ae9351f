using Engine;
using Engine.Localization;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The spinner on the System layer while the game waits for an outside result. In its auto-closing form it gives
/// up after <see cref="maxWaitingSeconds"/> of real time with a toast. The static cancel action belongs to the
/// current wait and is consumed by the first <see cref="CloseStraightly"/>. Main thread only.
/// </summary>
public class WaitingPopup : BaseUIView
{
    public const string ClassName = nameof(WaitingPopup);
    public const string TimeoutTerm = "U_HurryTips_GetAnswer_failed";
    public const string AdFailedTerm = "U_HurryTips_RewardVideo_failed";

    public float maxWaitingSeconds = 10f;
    public RotateFloatHandle? rotateHandle;
    private static Action? _onCancel;
    private float _startTime;
    private bool _started;
    public bool isAutoClose = true;

    /// <summary>
    /// The loading dialog of a rewarded ad: shows the popup until <paramref name="source"/> holds the ad's cause and
    /// hands that cause back. A failure other than a cancel (the player's, or the time limit's, which has its own
    /// toast) shows the ad failure toast. The popup is closed in every case, also when the wait throws.
    /// </summary>
    public static async Task<AdCause> WaitingAdLoad(TaskCompletionSource<AdCause> source)
    {
        Create(true);
        try
        {
            var cause = await source.Task;
            switch (cause)
            {
                case AdCause.Success:
                    LogConsole.Info("[WaitingPopup] cause: " + cause);
                    break;
                case AdCause.Canceled:
                    LogConsole.Info("[WaitingPopup] cause: " + cause + " (canceled by user)");
                    break;
                default:
                    SystemTips.Show(Localization.Translate(AdFailedTerm));
                    LogConsole.Info("[WaitingPopup] cause: " + cause);
                    break;
            }
            return cause;
        }
        finally
        {
            CloseStraightly();
        }
    }

    /// <summary>The layout's cancel control, bound to <see cref="OnClickCancel"/> when the view is created.</summary>
    public CustomButton? cancelBtn;

    static WaitingPopup()
    {
        EngineLoop.AfterReset += () => _onCancel = null;
    }

    public static WaitingPopup? Create(bool isAutoClose)
    {
        var view = UIManager.Instance.OpenUI<WaitingPopup>(ClassName, UILayer.System, true, false);
        if (view == null) return null;
        view.isAutoClose = isAutoClose;
        if (isAutoClose) view._started = false;
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (cancelBtn != null) cancelBtn.OnClick += OnClickCancel;
    }

    public static void SetOnCancel(Action? onCancel) => _onCancel = onCancel;

    public static void CloseStraightly()
    {
        var cancel = _onCancel;
        _onCancel = null;
        cancel?.Invoke();
        UIManager.Instance.CloseUI<WaitingPopup>();
    }

    /// <summary>The cancel control of the layout. The ad flow's cancel action (set by the ad helper) ends its wait.</summary>
    public void OnClickCancel(CustomButton? button = null) => CloseStraightly();

    protected override void OnEnable()
    {
        if (rotateHandle != null) rotateHandle.StartRotate();
    }

    protected override void Update()
    {
        if (!isAutoClose) return;
        var now = Time.unscaledTime;
        if (!_started)
        {
            _startTime = now;
            _started = true;
        }
        if (maxWaitingSeconds > 0f && now - _startTime >= maxWaitingSeconds)
        {
            _started = false;
            SystemTips.Show(Localization.Translate(TimeoutTerm));
            CloseStraightly();
        }
    }
}
