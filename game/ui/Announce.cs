using System.Globalization;
using Engine;
using Engine.Localization;
using Engine.UI;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The banner naming the level just entered, on the Top layer. It closes itself after <see cref="duration"/>
/// seconds of real time; the play controller closes it at once when it destroys a level. It draws just under the
/// Popup layer: a pause, hint or shop popup opened while it shows lies over it, not under it. Main thread only.
/// </summary>
public class Announce : BaseUIView
{
    public const string ClassName = nameof(Announce);
    public const string TextTerm = "U_Annouce_des_01";

    public StateAnimator? anim;
    public float duration = 2f;
    [NonSerialized] public float remainingTime;
    [NonSerialized] public bool isTiming;
    public Text? LevelTxt;

    /// <summary>
    /// Opens the banner for <paramref name="level"/>. A positive <paramref name="duration"/> is used for this
    /// showing (the countdown restarts with it when the banner is newly opened) and kept for later ones.
    /// </summary>
    public static Announce? Create(int level, float duration)
    {
        var ui = UIManager.Instance;
        var before = ui.GetUI<Announce>(ClassName);
        // A banner still on show is not opened again: only its text changes and its countdown goes on.
        var alreadyShowing = before.IsAlive() && before!.IsOpen && before.IsVisible;
        var view = ui.OpenUI<Announce>(ClassName, UILayer.Top, false, false);
        if (view == null) return null;
        if (duration > 0f)
        {
            view.duration = duration;
            // The opening above started the countdown with the old value; the given one holds for this showing.
            if (!alreadyShowing) view.StartAutoCloseTimer();
        }
        view.SetLevel(level);
        return view;
    }

    public static void CloseStraightly() => UIManager.Instance.CloseUI<Announce>();

    public override void OnCreate()
    {
        base.OnCreate();
        // The banner stays on its layer's stack, but its own canvas sorts it over the gameplay panel and under popups.
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = (int)UILayer.Popup * 100 - 1;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        StartAutoCloseTimer();
    }

    public void SetLevel(int level)
    {
        if (LevelTxt == null) return;
        var format = Localization.Translate(TextTerm);
        LevelTxt.Content = format.Contains('{', StringComparison.Ordinal)
            ? string.Format(CultureInfo.InvariantCulture, format, level)
            : format;
    }

    public void StartAutoCloseTimer()
    {
        if (duration <= 0f) return;
        remainingTime = duration;
        isTiming = true;
    }

    public void StopAutoCloseTimer()
    {
        remainingTime = 0f;
        isTiming = false;
    }

    protected override void Update()
    {
        if (!isTiming) return;
        remainingTime -= Time.unscaledDeltaTime;
        if (remainingTime > 0f) return;
        isTiming = false;
        UIManager.Instance.CloseUI(this);
    }

    protected override void OnDisable() => StopAutoCloseTimer();
}
