using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Localization;
using Game.Play;
using Game.Scripts.Common;
using Game.UI;
using Velk.Logger;

namespace Game;

/// <summary>
/// The level-35 script: number labels on the level's canvas are dragged onto each other and merge into their sum;
/// the panel's own level number takes part through the level's copy of it (the label named "level"). When the last
/// two numbers merge, the survivor turns into the key. A tap on a number shows a hint toast. Distances are measured
/// in canvas units (the labels' own space). Main thread only.
/// </summary>
public class Level35Ctrl : Behaviour, IDebuger
{
    public const string LevelLabelName = "level";
    public const string HintTerm = "S_HurryTips_Des_level_35";
    public const float KeyDelay = 0.5f;

    public Text? level_txt;
    public UIDrag?[]? numberTxt;
    public ParticleSystem? feather;
    public float mergeRadius = 100f;
    public Camera? mainCamera;
    public float clickTipMoveThreshold = 20f;
    public DirectMove? key;
    public TriggerAreaHandle? keyCatch;
    [NonSerialized] public RectTransform? targetRectTransform;
    [NonSerialized] public Text? targetLabelText;
    [NonSerialized] public UIDrag? targetUIDrag;
    [NonSerialized] public bool isInitialized;
    [NonSerialized] public int lastTxtCount;
    [NonSerialized] private CustomButton? _currentDragBtn;
    [NonSerialized] private Vector2 _dragStartAnchoredPosition;
    [NonSerialized] private Action? _onDragEnd;
    [NonSerialized] private CustomButtonClick? _onBegin, _onClick, _onEnd;

    public Camera? MainCamera
    {
        get
        {
            if (!mainCamera.IsAlive()) mainCamera = Camera.main;
            if (!mainCamera.IsAlive()) mainCamera = GameObject.FindFirstOfType<Camera>();
            return mainCamera;
        }
    }

    protected override void Start()
    {
        _onDragEnd ??= CheckAndMergeNumbers;
        // Without its numbers or its key the level cannot be played: say which is missing and stay out of the way.
        if (numberTxt == null || numberTxt.Length == 0 || !key.IsAlive())
        {
            LogConsole.Warning("[Level35Ctrl] '" + (!key.IsAlive() ? "key" : "numberTxt") + "' is not set; the numbers do not merge");
            return;
        }
        InitLevelTxt();
        InitNumberDragEvents();
    }

    protected override void Update() => SyncLevelTxtPosition();

    private static Component? Panel => PlayCtrl.IsInitialized ? PlayCtrl.Instance.CurrentGamePlayPanel as Component : null;

    public void InitLevelTxt()
    {
        var panel = Panel;
        if (!panel.IsAlive()) return;
        var found = FindPanelLabel(panel!);
        if (found == null)
        {
            LogConsole.Warning("Target level_txt not found in GamePlayPanel at path: Root/levelBlock/level_txt");
            return;
        }
        targetRectTransform = found as RectTransform;
        targetLabelText = found.GameObject.GetComponent<Text>();
        targetUIDrag = found.GameObject.GetComponent<UIDrag>();
        if (level_txt.IsAlive() && targetLabelText.IsAlive())
        {
            level_txt!.Content = targetLabelText!.Content;
            isInitialized = true;
        }
        if (targetUIDrag.IsAlive()) targetUIDrag!.OnDragEnd += _onDragEnd;
    }

    private Transform? FindPanelLabel(Component panel)
    {
        var root = panel.Transform;
        var block = root.Find("Root/levelBlock") ?? root.Find("levelBlock");
        return block?.Find("level_txt") ?? FindChildByName(root, "level_txt");
    }

    public void InitNumberDragEvents()
    {
        if (numberTxt == null || numberTxt.Length == 0) return;
        _onBegin ??= OnClickBegin;
        _onClick ??= CheckMsg;
        _onEnd ??= OnClickEnd;
        foreach (var n in numberTxt)
        {
            if (!n.IsAlive()) continue;
            n!.OnDragEnd += _onDragEnd;
            var btn = n.GameObject.GetComponent<CustomButton>();
            if (btn == null) continue;
            btn.OnClickDown += _onBegin;
            btn.OnClick += _onClick;
            btn.OnClickUp += _onEnd;
        }
    }

    /// <summary>Keeps the level's copy of the level number on top of the panel's label, also while it is dragged.</summary>
    public void SyncLevelTxtPosition()
    {
        if (!isInitialized || !level_txt.IsAlive()) return;
        if (targetRectTransform.IsAlive())
        {
            var from = targetRectTransform!.GameObject.GetComponentInParent<Canvas>();
            var to = level_txt!.GameObject.GetComponentInParent<Canvas>();
            if (!from.IsAlive() || !to.IsAlive() || MainCamera == null) return;
            var screen = from!.WorldToScreen(targetRectTransform.Position);
            level_txt.Transform.Position = to!.ScreenToWorld(screen);
            return;
        }
        var panel = Panel;
        if (!panel.IsAlive()) return;
        var root = panel!.Transform;
        var again = root.Find("Root/levelBlock/level_txt") ?? FindChildByName(root, "level_txt");
        targetRectTransform = again as RectTransform;
        targetLabelText = again?.GameObject.GetComponent<Text>();
        targetUIDrag = again?.GameObject.GetComponent<UIDrag>();
    }

    /// <summary>Runs at the end of every drag: merges the first pair (in array order) closer than the radius.</summary>
    public void CheckAndMergeNumbers()
    {
        if (numberTxt == null || numberTxt.Length < 2) return;
        lastTxtCount = 0;
        var live = new List<(UIDrag Drag, Text Text, RectTransform Rect)>();
        foreach (var n in numberTxt)
        {
            if (!n.IsAlive() || !n!.GameObject.ActiveInHierarchy) continue;
            var text = n.GameObject.GetComponent<Text>();
            if (text == null || n.Transform is not RectTransform rect) continue;
            live.Add((n, text, rect));
            lastTxtCount++;
        }
        for (var i = 0; i < live.Count; i++)
            for (var j = i + 1; j < live.Count; j++)
            {
                if (CanvasDistance(live[i].Rect, live[j].Rect) >= mergeRadius) continue;
                if (!TryMergeNumbers(live[i], live[j])) continue;
                AfterMergeCheck().Forget();
                return;
            }
    }

    /// <summary>The distance of two labels in the space of their canvas (world space when they have none).</summary>
    private static float CanvasDistance(RectTransform a, RectTransform b)
    {
        var canvas = a.GameObject.GetComponentInParent<Canvas>();
        if (!canvas.IsAlive()) return Vector2.Distance(a.Position, b.Position);
        var space = canvas!.Transform;
        return Vector2.Distance(space.InverseTransformPoint(a.Position), space.InverseTransformPoint(b.Position));
    }

    public bool TryMergeNumbers((UIDrag Drag, Text Text, RectTransform Rect) first, (UIDrag Drag, Text Text, RectTransform Rect) second)
    {
        var a = first.Text.Content?.Trim() ?? "";
        var b = second.Text.Content?.Trim() ?? "";
        if (!int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var va))
        {
            LogConsole.Error("[Level35Ctrl] Text content '" + a + "' is not a valid integer!");
            return false;
        }
        if (!int.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var vb))
        {
            LogConsole.Error("[Level35Ctrl] Text content '" + b + "' is not a valid integer!");
            return false;
        }
        var sum = va + vb;
        var survivor = first;
        var gone = second;
        if (first.Drag.GameObject.Name == LevelLabelName)
        {
            HidePanelLabel();
            survivor = second;
            gone = first;
        }
        else if (second.Drag.GameObject.Name == LevelLabelName) HidePanelLabel();
        var mid = (first.Rect.Position + second.Rect.Position) / 2f;
        gone.Drag.GameObject.SetActive(false);
        survivor.Rect.Position = mid;
        survivor.Text.Content = sum.ToString(CultureInfo.InvariantCulture);
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[Level35Ctrl] Merged {0} + {1} = {2}", va, vb, sum));
        if (feather.IsAlive())
        {
            feather!.Transform.Position = survivor.Text.Transform.Position;
            feather.Play();
            AudioManager.PlaySound("mergeNumber");
        }
        return true;
    }

    private void HidePanelLabel()
    {
        if (targetRectTransform.IsAlive()) targetRectTransform!.GameObject.SetActive(false);
    }

    /// <summary>After the merge of the last two numbers: half a second later the survivor turns into the key.</summary>
    public async Task AfterMergeCheck()
    {
        LogConsole.Info("----------- " + lastTxtCount);
        if (lastTxtCount > 2) return;
        await FrameTask.Delay(KeyDelay, false, DestroyToken);
        if (numberTxt == null) return;
        foreach (var n in numberTxt)
        {
            if (!n.IsAlive() || !n!.GameObject.ActiveInHierarchy) continue;
            n.GameObject.SetActive(false);
            var at = n.Transform.Position;
            if (feather.IsAlive())
            {
                feather!.Transform.Position = at;
                feather.Play();
            }
            if (key.IsAlive())
            {
                key!.Transform.Position = at;
                key.GameObject.SetActive(true);
            }
            return;
        }
    }

    public void OnClickBegin(CustomButton btn)
    {
        if (btn.Transform is not RectTransform rect) return;
        _currentDragBtn = btn;
        _dragStartAnchoredPosition = rect.AnchoredPosition;
    }

    /// <summary>A tap (a press that hardly moved) on a number shows the hint with that number.</summary>
    public void CheckMsg(CustomButton btn)
    {
        if (numberTxt == null || numberTxt.Length < 2 || btn == null)
        {
            LogConsole.Info("[Level35 CheckMsg] return: numberTxt 无效或 btn 为空");
            return;
        }
        if (btn.Transform is not RectTransform rect)
        {
            LogConsole.Info("[Level35 CheckMsg] return: rect 为空");
            return;
        }
        if (Vector2.Distance(rect.AnchoredPosition, _dragStartAnchoredPosition) > clickTipMoveThreshold) return;
        var text = btn.GameObject.GetComponent<Text>()?.Content ?? "";
        PlayToasts.Show(string.Format(CultureInfo.InvariantCulture, Localization.Translate(HintTerm), text));
        AudioManager.PlaySound("passwordError");
    }

    public void OnClickEnd(CustomButton btn) => _currentDragBtn = null;

    /// <summary>
    /// Scene wiring: the key stops travelling and floats there. With <see cref="keyCatch"/> set, the key rests on the
    /// catch's top edge: a long frame carries the falling key well into the catch before the catch sees it, and the
    /// key would then float wherever that frame left it (down in the ground after a hitch).
    /// </summary>
    public void StopKey()
    {
        if (!key.IsAlive()) return;
        if (keyCatch.IsAlive())
        {
            var top = keyCatch!.GetBoundaryRect().YMax;
            var at = key!.Transform.Position;
            if (at.Y < top) key.Transform.Position = new Vector2(at.X, top);
        }
        key!.Enabled = false;
        var floating = key.GameObject.GetComponent<MoveFloatHandle>();
        if (floating != null) floating.Enabled = true;
    }

    /// <summary>The first descendant with that exact name, depth-first; null for a missing parent or an empty name.</summary>
    public static Transform? FindChildByName(Transform? parent, string? name)
    {
        if (parent == null || string.IsNullOrEmpty(name)) return null;
        return parent.FindDeep(name);
    }

    protected override void OnDestroy()
    {
        if (targetUIDrag.IsAlive()) targetUIDrag!.OnDragEnd -= _onDragEnd;
        if (numberTxt == null) return;
        foreach (var n in numberTxt)
        {
            if (!n.IsAlive()) continue;
            n!.OnDragEnd -= _onDragEnd;
            var btn = n.GameObject.GetComponent<CustomButton>();
            if (btn != null) btn.OnClick -= _onClick;
        }
    }
}
