using System.Numerics;
using System.Text;
using Engine;
using Engine.Feedback;
using Engine.Localization;
using Engine.UI;
using Game.Common;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The numeric keypad a level is solved with: four slots, the keys 1 to 9, a close button. Play goes on while it
/// is open. A wrong code plays the error effect and clears the slots when it ends (at once without one); the right
/// code plays a sound and a toast and, one second of game time later, sends the item event 1 and closes. Closing
/// the popup or a level reset during that second cancels the success, so the event never reaches a rebuilt level.
/// One instance, reused; every opening starts empty. Main thread only.
/// </summary>
public class PasswordPopup : BaseUIView, IEventSender
{
    public const string ClassName = nameof(PasswordPopup);
    public const int MaxLength = 4;
    public const int SuccessEventId = 1;
    public const float SuccessWaitSeconds = 1f;
    public const string SuccessTerm = "S_HurryTips_Des_level_06";
    public const float SoundVolume = 0.4f;

    public string CorrectPassword = "1234";
    public bool ShowInputNumber = true;
    public FeedbackPlayer? errorFeedback;
    private readonly StringBuilder inputBuffer = new(MaxLength);
    public CustomButton? Input1Btn;
    public CustomButton? Input2Btn;
    public CustomButton? Input3Btn;
    public CustomButton? Input4Btn;
    public CustomButton? Input5Btn;
    public CustomButton? Input6Btn;
    public CustomButton? Input7Btn;
    public CustomButton? Input8Btn;
    public CustomButton? Input9Btn;
    public CustomButton? CloseBtn;
    public Text? Num1Txt;
    public Text? Num2Txt;
    public Text? Num3Txt;
    public Text? Num4Txt;

    private CancellationTokenSource? _success;
    private EventSubscriber? _subscriber;

    /// <summary>The digits typed so far.</summary>
    public string Input => inputBuffer.ToString();

    /// <summary>Whether the right code is waiting out its second before the item event.</summary>
    public bool IsSucceeding => _success != null;

    public static PasswordPopup? Create() => UIManager.Instance.OpenUI<PasswordPopup>(ClassName, UILayer.Popup, true, false);

    public override void OnCreate()
    {
        base.OnCreate();
        var keys = new[] { Input1Btn, Input2Btn, Input3Btn, Input4Btn, Input5Btn, Input6Btn, Input7Btn, Input8Btn, Input9Btn };
        for (var i = 0; i < keys.Length; i++)
        {
            var digit = i + 1;
            if (keys[i] != null) keys[i]!.OnClick += _ => AddInput(digit);
        }
        if (CloseBtn != null) CloseBtn.OnClick += Close;
        if (errorFeedback != null)
        {
            // Layouts cannot list effects; a player left without one shakes its own object.
            if (errorFeedback.Effects.Count == 0)
                errorFeedback.Effects.Add(new ShakeFeedback { Target = errorFeedback.Transform, Strength = new Vector2(36f, 0f), Duration = 0.4f });
            errorFeedback.Completed.RemoveAllListeners();
            errorFeedback.Completed.AddListener(OnFeedbackComplete);
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<GameResetEvent>(OnGameReset);
        ResetInput();
    }

    public override void OnClose()
    {
        base.OnClose();
        CancelSuccess();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelSuccess();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    public void AddInput(int digit)
    {
        AudioManager.PlaySound("pressPassword", SoundVolume);
        // Presses during the check, the error effect or the success wait are ignored.
        if (inputBuffer.Length >= MaxLength) return;
        inputBuffer.Append((char)('0' + digit));
        RefreshView();
        if (inputBuffer.Length >= MaxLength) CheckPassword();
    }

    public void CheckPassword()
    {
        if (string.Equals(inputBuffer.ToString(), CorrectPassword, StringComparison.Ordinal))
        {
            PlaySuccess().Forget();
            return;
        }
        AudioManager.PlaySound("passwordError", SoundVolume);
        if (errorFeedback.IsAlive()) errorFeedback!.Play();
        // Without an effect nothing would ever clear the slots and the keypad would stay locked.
        else OnFeedbackComplete();
    }

    public void ResetInput()
    {
        inputBuffer.Clear();
        RefreshView();
    }

    public void RefreshView()
    {
        SetText(Num1Txt, 0);
        SetText(Num2Txt, 1);
        SetText(Num3Txt, 2);
        SetText(Num4Txt, 3);
    }

    public void SetText(Text? label, int index)
    {
        if (label == null) return;
        if (index >= inputBuffer.Length) label.Content = "-";
        else if (!ShowInputNumber) label.Content = "*";
        else label.Content = inputBuffer[index].ToString();
    }

    public void Close(CustomButton? button = null) => UIManager.Instance.CloseUI(this);

    public async Task PlaySuccess()
    {
        CancelSuccess();
        var success = CancellationTokenSource.CreateLinkedTokenSource(DestroyToken);
        _success = success;
        AudioManager.PlaySound("passwordCorrect", SoundVolume);
        SystemTips.Show(Transform.Parent, Localization.Translate(SuccessTerm));
        try
        {
            await FrameTask.Delay(SuccessWaitSeconds, false, success.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            if (ReferenceEquals(_success, success)) _success = null;
            success.Dispose();
        }
        this.DispatchEvent(Witness<OnTiggerItemEvent>._, SuccessEventId);
        Close();
    }

    public void OnFeedbackComplete() => ResetInput();

    // The level is being rebuilt: the solved code no longer counts, and the slots are free for a new try.
    private void OnGameReset(GameResetEvent e)
    {
        if (!IsSucceeding) return;
        CancelSuccess();
        ResetInput();
    }

    private void CancelSuccess()
    {
        var success = _success;
        _success = null;
        success?.Cancel();
    }
}
