using System.Numerics;
using Config;
using Config.Game;
using Engine;
using Engine.Animation;
using Engine.Tweens;
using Engine.UI;
using Game.Common;
using Game.Events;
using Game.Play;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The level chooser on the Normal layer: a book of level cells, <see cref="MaxCount"/> a page, turned with two
/// arrows while the book plays its page turn. A tap on an open cell enters that level; a tap on a cell locked
/// behind an ad shows a rewarded ad that unlocks and enters it (see <see cref="LevelChoiceItem"/>). It also opens
/// the settings, the shop and the ad removal. The page of the last level entered is saved and shown again the next
/// time the panel is built. The cells are made once and reused for every page. Each <see cref="Create"/> plays the
/// opening animation; the subscriptions live from each opening to the next closing. Main thread only.
/// </summary>
public class ChoiceLevelPanel : BaseUIView, IEventSender, IDebuger
{
    public const string ClassName = nameof(ChoiceLevelPanel);
    public const string MenuMusic = "musicOutGame";
    public const float MenuMusicVolume = 0.5f;
    public const float MenuMusicFadeIn = 8f;
    public const float CloseDelaySeconds = 1f;
    public const float OpenDelaySeconds = 0.5f;
    public const float CellStagger = 0.05f;
    public const float CellFade = 0.2f;

    public int MaxCount = 12;
    public RectTransform? Content;
    public LevelChoiceItem? itemPrefab;
    public RowFirstLayoutGroup? gridLayout;
    public UISpineCtrl? bgCtrl;
    public UISpineCtrl? boxCtrl;
    public IReadOnlyList<LevelSort> sortDatas = Array.Empty<LevelSort>();
    private EventSubscriber? _subscriber;
    public int pageIndex;
    private readonly List<LevelChoiceItem> _itemCache = new();
    private bool _isPageAnimating;
    public CustomButton? SettingBtn;
    public CustomButton? ShopBtn;
    public CustomButton? NoAdBtn;
    public CustomButton? LastBtn;
    public CustomButton? NextBtn;
    public Text? TitleTxt;

    /// <summary>The cells, in creation order.</summary>
    public IReadOnlyList<LevelChoiceItem> Items => _itemCache;

    /// <summary>Whether a page turn is playing (arrow taps are ignored meanwhile).</summary>
    public bool IsPageAnimating => _isPageAnimating;

    /// <summary>Pages of the level order; 0 for an empty order.</summary>
    public int PageCount => PageCountOf(sortDatas.Count, MaxCount);

    /// <summary>The index of the last page; 0 when there is no page at all.</summary>
    public int LastPageIndex => Math.Max(0, PageCount - 1);

    public static int PageCountOf(int entries, int perPage) => entries <= 0 || perPage <= 0 ? 0 : (entries + perPage - 1) / perPage;

    public static ChoiceLevelPanel? Create()
    {
        var view = UIManager.Instance.OpenUI<ChoiceLevelPanel>(ClassName, UILayer.Normal, true, false);
        if (view != null) view.PlayOpenAnim().Forget();
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        var level = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Level : null;
        if (level != null) sortDatas = level.LevelSorts;
        else LogConsole.Warning("[ChoiceLevelPanel] No level table yet; the chooser shows no levels.");
        InitItems();
        InitButtons();
        RebuildOnNextFrame().Forget();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshBtn();
        RefreshItems();
        AddListener();
        if (!AudioManager.IsCurrentMusicTag(MenuMusic, StringComparison.Ordinal))
            AudioManager.PlayMusic(MenuMusic, true, MenuMusicVolume, MenuMusicFadeIn);
    }

    public override void OnClose()
    {
        base.OnClose();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    public void InitItems()
    {
        if (itemPrefab != null && Content != null)
        {
            while (_itemCache.Count < MaxCount)
            {
                var go = Instantiate(itemPrefab.GameObject, Content, false);
                go.Name = "Level" + _itemCache.Count;
                var item = go.GetComponent<LevelChoiceItem>()!;
                item.Init(this);
                _itemCache.Add(item);
            }
        }
        else LogConsole.Error("[ChoiceLevelPanel] The layout lacks the cell template or its parent; no cells are made.");
        var saved = DB.GameData?.ChioceLevelPanelPageIndex ?? 0;
        pageIndex = Math.Clamp(saved, 0, LastPageIndex);
        RefreshItems();
    }

    public void InitButtons()
    {
        if (LastBtn != null) LastBtn.OnClick += LastPage;
        if (NextBtn != null) NextBtn.OnClick += NextPage;
        if (SettingBtn != null) SettingBtn.OnClick += ShowSetting;
        if (ShopBtn != null) ShopBtn.OnClick += ShowShop;
        if (NoAdBtn != null) NoAdBtn.OnClick += ShowNoAd;
        RefreshBtn();
    }

    private async Task RebuildOnNextFrame()
    {
        try
        {
            await FrameTask.NextFrame(DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (gridLayout.IsAlive()) gridLayout!.RebuildLayout();
    }

    public void RefreshBtn()
    {
        var count = sortDatas.Count;
        if (LastBtn.IsAlive()) LastBtn!.GameObject.SetActive(pageIndex > 0);
        if (NextBtn.IsAlive()) NextBtn!.GameObject.SetActive((long)MaxCount * (pageIndex + 1) < count);
        if (NoAdBtn.IsAlive())
        {
            var bag = PlayCtrl.IsInitialized ? PlayCtrl.Instance.Bag : null;
            NoAdBtn!.GameObject.SetActive((bag?.GetToolCount(GameProps.NoAds) ?? 0) <= 0);
        }
    }

    public void RefreshItems()
    {
        var first = (long)MaxCount * pageIndex;
        for (var i = 0; i < _itemCache.Count; i++)
        {
            var index = first + i;
            _itemCache[i].SetData(index < sortDatas.Count ? sortDatas[(int)index] : null);
        }
    }

    public void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<UpdatePropEvent>(OnPropUpdate);
        _subscriber.Subscribe<OnRestoreSuccessEvent>(OnRestoreSuccess);
    }

    public void OnPropUpdate(UpdatePropEvent e)
    {
        if (e.Prop == GameProps.NoAds) RefreshBtn();
    }

    public void OnRestoreSuccess(OnRestoreSuccessEvent e)
    {
        RefreshBtn();
        RefreshItems();
        if (gridLayout.IsAlive()) gridLayout!.RebuildLayout();
    }

    public void ShowNoAd(CustomButton? button = null) => NoAdsPopup.Create(ClassName);

    public void ShowShop(CustomButton? button = null) => ShopPanel.Create(false, ClassName);

    public void ShowSetting(CustomButton? button = null) => GameSettingPopup.Create(false);

    public void LastPage(CustomButton? button = null) => TurnPage(false);

    public void NextPage(CustomButton? button = null) => TurnPage(true);

    // The forward page stops at the last page, so a blank page is never shown.
    private void TurnPage(bool forward)
    {
        if (_isPageAnimating) return;
        var target = forward ? Math.Min(pageIndex + 1, LastPageIndex) : Math.Max(pageIndex - 1, 0);
        if (target == pageIndex) return;
        pageIndex = target;
        _isPageAnimating = true;
        foreach (var item in _itemCache) item.SetCanvasGroupAlpha(0f, CellFade, 0f);
        // A book that is not shown (its opening animation still waits) does not play: the page changes at once,
        // as it does without the animation, so the arrows never stay blocked.
        var book = bgCtrl.IsAlive() && bgCtrl!.GameObject.ActiveInHierarchy ? bgCtrl : null;
        var turn = book?.PlayAnimation(forward ? "book_turn-the-page" : "book_turn-the-page_reverse", false, false);
        if (turn == null)
        {
            OnPageTurned(false);
            return;
        }
        // The turn ends when it has played, or when another animation replaces it (the opening one).
        var done = false;
        void Finish(bool played)
        {
            if (done) return;
            done = true;
            OnPageTurned(played);
        }
        turn.Completed += _ => Finish(true);
        turn.Ended += _ => Finish(false);
    }

    private void OnPageTurned(bool played)
    {
        if (!this.IsAlive()) return;
        if (played && bgCtrl.IsAlive()) bgCtrl!.PlayAnimation("book_idle", true, true);
        RefreshBtn();
        RefreshItems();
        for (var i = 0; i < _itemCache.Count; i++) _itemCache[i].SetCanvasGroupAlpha(1f, CellFade, i * CellStagger);
        _isPageAnimating = false;
    }

    public void EnterLevel(LevelSort? sort)
    {
        if (sort == null) return;
        this.DispatchEvent(Witness<EnterLevelEvent>._, sort);
        WaitToClose().Forget();
        var data = DB.GameData;
        if (data == null) return;
        data.ChioceLevelPanelPageIndex = pageIndex;
        DB.SaveGameData();
    }

    public async Task WaitToClose()
    {
        try
        {
            await FrameTask.Delay(CloseDelaySeconds, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        UIManager.Instance.CloseUI(this);
    }

    public async Task PlayOpenAnim()
    {
        if (bgCtrl.IsAlive()) bgCtrl!.GameObject.SetActive(false);
        if (boxCtrl.IsAlive()) boxCtrl!.GameObject.SetActive(false);
        foreach (var item in _itemCache) item.SetCanvasGroupAlpha(0f, 0f, 0f);
        try
        {
            await FrameTask.Delay(OpenDelaySeconds, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (bgCtrl.IsAlive()) bgCtrl!.GameObject.SetActive(true);
        if (boxCtrl.IsAlive()) boxCtrl!.GameObject.SetActive(true);
        for (var i = 0; i < _itemCache.Count; i++)
        {
            var item = _itemCache[i];
            _ = item.Transform.TweenPunchScale(new Vector2(0f, 0.3f), 0.3f, 1, 1f).WithDelay(i * CellStagger);
            item.SetCanvasGroupAlpha(1f, CellFade, i * CellStagger);
        }
        PlayIn(bgCtrl, "book_in", "book_idle");
        PlayIn(boxCtrl, "box_in", "box_idle");
    }

    private static void PlayIn(UISpineCtrl? ctrl, string entrance, string idle)
    {
        if (!ctrl.IsAlive()) return;
        var entry = ctrl!.PlayAnimation(entrance, false, false);
        if (entry != null) entry.Completed += _ => { if (ctrl.IsAlive()) ctrl.PlayAnimation(idle, true, true); };
    }
}
