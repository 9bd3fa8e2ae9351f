/*
 * Sets up the UI manager, a loader and one sample view model at start, then turns button clicks
 * into manager calls. The model belongs to this controller and not to the view, so a score raised
 * in the sample view is still there when the view is opened and bound again. OnDestroy takes off
 * the click handlers and closes no views.
 */
using Engine;
using Engine.UI;

namespace Velk.UI.Example;

/// <summary>Drives the UI manager from four buttons: open the sample view, open the popup, close the top, close all.</summary>
public class UITestController : Behaviour
{
#pragma warning disable CS0649 // set by the view's template
    [Stored] private Button? _openSampleUIButton;
    [Stored] private Button? _openPopupUIButton;
    [Stored] private Button? _closeTopUIButton;
    [Stored] private Button? _closeAllUIButton;
#pragma warning restore CS0649
    private SampleViewModel? _sampleViewModel;

    /// <summary>The view model the sample view is bound to (made at start).</summary>
    internal SampleViewModel? SampleViewModel => _sampleViewModel;

    protected override void Start()
    {
        // Initialises the manager and registers the loader before the buttons are wired, so no
        // click can ask for a view earlier.
        UIManager.Instance.Initialize();
        UIManager.Instance.RegisterLoader(new ResourcesUILoader(""), 0);
        _sampleViewModel = new SampleViewModel { Title = "测试 UI", Score = 100 };
        _openSampleUIButton?.OnClick.AddListener(OnOpenSampleUIClicked);
        _openPopupUIButton?.OnClick.AddListener(OnOpenPopupUIClicked);
        _closeTopUIButton?.OnClick.AddListener(OnCloseTopUIClicked);
        _closeAllUIButton?.OnClick.AddListener(OnCloseAllUIClicked);
    }

    public void OnOpenSampleUIClicked()
    {
        var view = UIManager.Instance.OpenUI<SampleUIView>(UILayer.Normal, true, false);
        // Binding needs the view that OpenUI returns; when that is null it is skipped, yet the log
        // line below is still written.
        if (view != null && _sampleViewModel != null) view.Bind(_sampleViewModel);
        LogConsole.Info("打开 SampleUIView");
    }

    public void OnOpenPopupUIClicked()
    {
        UIManager.Instance.OpenUI<PopupUIView>("PopupUIView", UILayer.Popup, true, false);
        LogConsole.Info("打开 PopupUIView");
    }

    public void OnCloseTopUIClicked()
    {
        // Names the Normal layer, where the sample view is opened; the popup is opened on the
        // Popup layer.
        UIManager.Instance.CloseTopUI(UILayer.Normal);
        LogConsole.Info("关闭栈顶 UI");
    }

    public void OnCloseAllUIClicked()
    {
        UIManager.Instance.CloseAllUI();
        LogConsole.Info("关闭所有 UI");
    }

    protected override void OnDestroy()
    {
        _openSampleUIButton?.OnClick.RemoveListener(OnOpenSampleUIClicked);
        _openPopupUIButton?.OnClick.RemoveListener(OnOpenPopupUIClicked);
        _closeTopUIButton?.OnClick.RemoveListener(OnCloseTopUIClicked);
        _closeAllUIButton?.OnClick.RemoveListener(OnCloseAllUIClicked);
    }
}
