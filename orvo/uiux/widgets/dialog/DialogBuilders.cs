/*
 * Takes a dialog from template to answer. A caller sets the parent and props, awaits Build to
 * create the view and wire its buttons, then awaits ShowAsync, which a click handler completes.
 * The generic base keeps the view and the pending completion source that these steps share, and
 * the two sealed builders supply the template path, the callbacks and the result values. An answer
 * leaves the view in place until Close is called.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.SDK.Framework.Utils.Resources;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>
/// Loads a dialog template by path through the asset facade, makes it under the parent and waits for the
/// player's choice. Only the first choice of a show counts; <see cref="DialogBuilder{TView,TProps,TResult}.Close"/>
/// destroys the view and cancels a show in progress. Main thread only.
/// </summary>
public abstract class DialogBuilder<TView, TProps, TResult> where TView : Component where TProps : class where TResult : struct, Enum
{
    protected TView? _view;
    /// <summary>
    /// Replaced at each show, so one view can be shown again after an answer.
    /// </summary>
    protected TaskCompletionSource<TResult>? _dialogCompletionSource;
    protected Transform? _parent;
    protected TProps? _props;

    public TView? View => _view;
    public TView? GetView() => _view;

    /// <summary>
    /// The answer ShowAsync gives when there is no live view to show.
    /// </summary>
    protected abstract TResult IgnoreResult { get; }
    protected abstract string PathOf(TProps props);
    protected abstract void InitializeDialog(TProps? props);
    protected abstract void RefreshView(TView view);

    /// <summary>
    /// Returns null after logging when the template does not load or cannot be instantiated.
    /// Exceptions other than the two caught types reach the caller of Build.
    /// </summary>
    public async Task<TView?> CreateDialogView(string path, Transform? parent)
    {
        var template = await AssetUtils.Instance.LoadObject(path) as GameObject;
        if (template == null)
        {
            LogConsole.Error("Failed to load dialog prefab");
            return null;
        }
        GameObject? instance;
        try
        {
            instance = EngineObject.Instantiate(template, parent);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            instance = null;
        }
        if (instance == null)
        {
            LogConsole.Error("Failed to instantiate dialog");
            return null;
        }
        return instance.GetComponent<TView>();
    }

    /// <summary>
    /// With null props nothing is loaded and the view becomes null. Build still returns the
    /// builder, so a failure shows up as a null View or as the ignore result from ShowAsync.
    /// </summary>
    protected async Task BuildView()
    {
        _view = _props == null ? null : await CreateDialogView(PathOf(_props), _parent);
        if (_view != null) InitializeDialog(_props);
    }

    /// <summary>
    /// Throws TaskCanceledException to the awaiting caller if Close comes before an answer.
    /// </summary>
    public async Task<TResult> ShowAsync()
    {
        if (_view == null || _view.IsDestroyed)
        {
            LogConsole.Error("Cannot show dialog: view is null");
            return IgnoreResult;
        }
        RefreshView(_view);
        // Asynchronous continuations keep the caller's code after the await from running inside
        // the button's click handler.
        var completion = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dialogCompletionSource = completion;
        return await completion.Task;
    }

    /// <summary>
    /// A click before the first show finds no source and is dropped; a second click in the same
    /// show finds the task already completed.
    /// </summary>
    protected void Complete(TResult result) => _dialogCompletionSource?.TrySetResult(result);

    /// <summary>
    /// Clearing the view makes a later ShowAsync return the ignore result. Cancelling has no effect
    /// on a show that was already answered.
    /// </summary>
    public void Close()
    {
        if (_view != null && !_view.IsDestroyed) EngineObject.Destroy(_view.GameObject);
        _view = null;
        _dialogCompletionSource?.TrySetCanceled();
    }
}

public sealed class AlertDialogBuilder : DialogBuilder<AlertDialogView, AlertDialogProps, AlertDialogResult>
{
    public AlertDialogBuilder SetParent(Transform? parent) { _parent = parent; return this; }
    public AlertDialogBuilder SetProps(AlertDialogProps? props) { _props = props; return this; }

    public async Task<AlertDialogBuilder> Build()
    {
        await BuildView();
        return this;
    }

    protected override AlertDialogResult IgnoreResult => AlertDialogResult.Ignore;
    protected override string PathOf(AlertDialogProps props) => props.path;
    protected override void RefreshView(AlertDialogView view) => view.Refresh();

    /// <summary>
    /// The order must match the view's Init, negative before positive.
    /// </summary>
    protected override void InitializeDialog(AlertDialogProps? props) => _view?.Init(props, OnNegativeButtonClicked, OnPositiveButtonClicked);

    public void OnPositiveButtonClicked() => Complete(AlertDialogResult.Positive);
    public void OnNegativeButtonClicked() => Complete(AlertDialogResult.Negative);
}

public sealed class StandardDialogBuilder : DialogBuilder<StandardDialogView, StandardDialogProps, StandardDialogResult>
{
    public StandardDialogBuilder SetParent(Transform? parent) { _parent = parent; return this; }
    public StandardDialogBuilder SetProps(StandardDialogProps? props) { _props = props; return this; }

    public async Task<StandardDialogBuilder> Build()
    {
        await BuildView();
        return this;
    }

    protected override StandardDialogResult IgnoreResult => StandardDialogResult.Ignore;
    protected override string PathOf(StandardDialogProps props) => props.path;
    protected override void RefreshView(StandardDialogView view) => view.Refresh();

    protected override void InitializeDialog(StandardDialogProps? props)
        => _view?.Init(props, OnPrimaryButtonClicked, OnSecondaryButtonClicked, OnCloseClicked);

    public void OnPrimaryButtonClicked() => Complete(StandardDialogResult.Positive);
    public void OnSecondaryButtonClicked() => Complete(StandardDialogResult.Secondary);
    /// <summary>
    /// Closing gives the same result as showing without a view, so the result alone does not tell
    /// the two apart.
    /// </summary>
    public void OnCloseClicked() => Complete(StandardDialogResult.Ignore);
}
