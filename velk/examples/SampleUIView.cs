/*
 * Follows one view model at a time and redraws both texts whenever that model reports a change.
 * The update button only writes to the model; the new score reaches the screen through
 * OnPropertyChanged, which leads to OnDataChanged. Awake prepares the animation and the click
 * handlers, and OnDestroyView drops the model and the handlers. With no model bound, the refresh
 * and score methods do nothing.
 */
using Engine;
using Engine.UI;

namespace Velk.UI.Example;

/// <summary>An example view bound to a <see cref="SampleViewModel"/>: it shows the title and score and raises the score by 10 on a button.</summary>
public class SampleUIView : BaseUIView, IBindable<SampleViewModel>
{
#pragma warning disable CS0649 // set by the view's template
    [Stored] private Text? _titleText;
    [Stored] private Text? _scoreText;
    [Stored] private Button? _closeButton;
    [Stored] private Button? _updateScoreButton;
    [Stored] private RectTransform? _animationTarget;
#pragma warning restore CS0649
    private SampleViewModel? _viewModel;
    private UIScaleAnimation? _scaleAnimation;

    protected override void Awake()
    {
        base.Awake();
        _scaleAnimation = GetComponent<UIScaleAnimation>();
        // An animation carried by the template wins, with its own settings; one is added only when
        // the lookup finds none.
        if (_scaleAnimation == null)
        {
            _scaleAnimation = GameObject.AddComponent<UIScaleAnimation>();
            LogConsole.Info("SampleUIView: 自动添加了 UIScaleAnimation 组件，建议在 Inspector 中手动配置参数");
        }
        if (_animationTarget != null && _scaleAnimation != null)
        {
            // The animation keeps the full scale it read from its own object.
            _scaleAnimation.TargetRectTransform = _animationTarget;
            LogConsole.Info("SampleUIView: 动画目标已设置为 " + _animationTarget.Name);
        }
        _closeButton?.OnClick.AddListener(OnCloseButtonClicked);
        _updateScoreButton?.OnClick.AddListener(OnUpdateScoreClicked);
    }

    public override void OnCreate()
    {
        base.OnCreate();
        LogConsole.Info("SampleUIView OnCreate - UI 创建时调用，可以在这里进行初始化");
    }

    public override void OnOpen()
    {
        base.OnOpen();
        LogConsole.Info("SampleUIView OnOpen - UI 打开时调用，可以在这里准备数据");
    }

    public override void OnShow()
    {
        base.OnShow();
        LogConsole.Info("SampleUIView OnShow - UI 显示时调用，动画会自动播放");
    }

    public override void OnHide()
    {
        base.OnHide();
        LogConsole.Info("SampleUIView OnHide - UI 隐藏时调用，关闭动画会自动播放");
    }

    public override void OnClose()
    {
        base.OnClose();
        LogConsole.Info("SampleUIView OnClose - UI 关闭时调用，可以在这里清理资源");
    }

    public void Bind(SampleViewModel viewModel)
    {
        // Detaches the earlier model first, or it would go on refreshing this view, and binding
        // the same model twice would subscribe the handler twice. Binding null therefore amounts
        // to unbinding.
        Unbind();
        _viewModel = viewModel;
        if (_viewModel == null) return;
        _viewModel.OnPropertyChanged += OnViewModelPropertyChanged;
        // Draws the current values at once, because changes made before the subscription raised no
        // event here.
        OnDataChanged();
    }

    public void Unbind()
    {
        if (_viewModel == null) return;
        // The subscription makes the model refer to this view, so a model that outlives the view
        // would otherwise keep it in memory and keep calling it.
        _viewModel.OnPropertyChanged -= OnViewModelPropertyChanged;
        _viewModel = null;
    }

    public void OnDataChanged()
    {
        if (_viewModel == null) return;
        if (_titleText != null) _titleText.Content = _viewModel.Title;
        if (_scoreText != null) _scoreText.Content = string.Format("Score: {0}", _viewModel.Score);
    }

    /// <summary>
    /// Ignores which property changed and redraws everything, so a new property needs only a line
    /// in OnDataChanged.
    /// </summary>
    private void OnViewModelPropertyChanged(string name, object? value) => OnDataChanged();

    private void OnCloseButtonClicked() => UIManager.Instance.CloseUI<SampleUIView>();

    private void OnUpdateScoreClicked()
    {
        if (_viewModel == null) return;
        // Goes through the property and leaves the text alone: a score of 100 becomes 110 in the
        // model, and the display follows from its change event.
        _viewModel.Score = _viewModel.Score + 10;
        LogConsole.Info(string.Format("分数已更新: {0}", _viewModel.Score));
    }

    public void UpdateScore(int newScore)
    {
        if (_viewModel != null) _viewModel.Score = newScore;
    }

    public void CompleteAnimationNow() => LogConsole.Info("动画已立即完成");

    public override void OnDestroyView()
    {
        Unbind();
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClicked);
        _updateScoreButton?.OnClick.RemoveListener(OnUpdateScoreClicked);
        base.OnDestroyView();
    }
}
