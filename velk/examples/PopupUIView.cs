/*
 * Leads three buttons to one outcome, closing the popup through the UI manager, with a log line
 * that tells which one was used. Awake attaches the click handlers and OnDestroyView takes the
 * same ones off, so the two lists must stay in step. The remaining lifecycle overrides call the
 * base first and then log; OnOpen also fills in the fixed texts.
 */
using Engine;
using Engine.UI;

namespace Velk.UI.Example;

/// <summary>An example popup with a title, a message and confirm, cancel and close buttons that close it.</summary>
public class PopupUIView : BaseUIView
{
#pragma warning disable CS0649 // set by the view's template
    [Stored] private Text? _titleText;
    [Stored] private Text? _messageText;
    [Stored] private Button? _confirmButton;
    [Stored] private Button? _cancelButton;
    [Stored] private Button? _closeButton;
#pragma warning restore CS0649

    protected override void Awake()
    {
        base.Awake();
        // Added after the base has gathered the animations: only one the template carries is played.
        if (GetComponent<UIScaleAnimation>() == null) GameObject.AddComponent<UIScaleAnimation>();
        // A button the template leaves unset is null, and its registration is then skipped while
        // the rest of Awake still runs.
        _confirmButton?.OnClick.AddListener(OnConfirmClicked);
        _cancelButton?.OnClick.AddListener(OnCancelClicked);
        _closeButton?.OnClick.AddListener(OnCloseClicked);
    }

    public override void OnCreate()
    {
        base.OnCreate();
        LogConsole.Info("PopupUIView OnCreate");
    }

    public override void OnOpen()
    {
        base.OnOpen();
        LogConsole.Info("PopupUIView OnOpen");
        // Written on every open, so text changed since the last one is replaced.
        if (_titleText != null) _titleText.Content = "确认对话框";
        if (_messageText != null) _messageText.Content = "这是一个弹窗示例，展示弹窗层的使用。点击遮罩或关闭按钮可以关闭。";
    }

    public override void OnShow()
    {
        base.OnShow();
        LogConsole.Info("PopupUIView OnShow - 弹窗显示，遮罩会自动显示");
    }

    public override void OnHide()
    {
        base.OnHide();
        LogConsole.Info("PopupUIView OnHide");
    }

    public override void OnClose()
    {
        base.OnClose();
        LogConsole.Info("PopupUIView OnClose");
    }

    public override void OnDestroyView()
    {
        // Undoes the registrations of Awake before the base teardown; a listener added there needs
        // its counterpart here.
        _confirmButton?.OnClick.RemoveListener(OnConfirmClicked);
        _cancelButton?.OnClick.RemoveListener(OnCancelClicked);
        _closeButton?.OnClick.RemoveListener(OnCloseClicked);
        base.OnDestroyView();
    }

    private void OnConfirmClicked()
    {
        LogConsole.Info("确认按钮被点击");
        // Closes by view type, so the handler needs no knowledge of how the popup was opened.
        UIManager.Instance.CloseUI<PopupUIView>();
    }

    private void OnCancelClicked()
    {
        LogConsole.Info("取消按钮被点击");
        UIManager.Instance.CloseUI<PopupUIView>();
    }

    private void OnCloseClicked()
    {
        LogConsole.Info("关闭按钮被点击");
        UIManager.Instance.CloseUI<PopupUIView>();
    }
}
