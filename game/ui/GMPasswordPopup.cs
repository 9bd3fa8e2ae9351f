using Engine;
using Engine.UI;
using Game.Scripts.Common;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The developer code entry on the Popup layer, opened by the settings popup's hidden button. The right code
/// opens the developer panel and closes the entry; a wrong one plays the error sound and empties the field. The
/// code is the setting <see cref="CodeVariable"/>; a Debug build falls back to "8067", a Release build without
/// the setting never opens the entry. The code is never shown or logged. One instance, reused; every opening
/// starts with an empty field. Main thread only.
/// </summary>
public class GMPasswordPopup : BaseUIView
{
    public const string ClassName = nameof(GMPasswordPopup);
    public const string CodeVariable = "KESTROLAN_GM_CODE";
    public const float SoundVolume = 0.4f;
#if DEBUG
    private const string BuildCode = "8067";
#else
    private const string BuildCode = "";
#endif

    [NonSerialized] public string CorrectPassword = "";
    public InputField? passwordInput;
    public CustomButton? CloseBtn;
    public CustomButton? YesBtn;
    public Text? YesTxt;

    /// <summary>The code this build accepts: the setting, else the Debug build's own; empty when there is none.</summary>
    public static string ConfiguredCode()
    {
        var set = Environment.GetEnvironmentVariable(CodeVariable);
        return string.IsNullOrWhiteSpace(set) ? BuildCode : set.Trim();
    }

    public static GMPasswordPopup? Create()
    {
        var code = ConfiguredCode();
        if (code.Length == 0)
        {
            LogConsole.Warning("[GMPasswordPopup] No developer code is set (" + CodeVariable + "); the developer entry stays closed.");
            return null;
        }
        var view = UIManager.Instance.OpenUI<GMPasswordPopup>(ClassName, UILayer.Popup, true, false);
        if (view != null) view.CorrectPassword = code;
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        BindButtons();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        ResetInput();
    }

    public void BindButtons()
    {
        if (YesBtn != null) YesBtn.OnClick += OnClickConfirm;
        if (CloseBtn != null) CloseBtn.OnClick += Close;
    }

    public void ResetInput()
    {
        if (passwordInput == null) return;
        passwordInput.Content = "";
        passwordInput.ActivateInputField();
    }

    public void OnClickConfirm(CustomButton? button = null) => CheckPassword();

    public void CheckPassword()
    {
        var typed = passwordInput != null ? passwordInput.Content : "";
        if (CorrectPassword.Length > 0 && string.Equals(typed, CorrectPassword, StringComparison.Ordinal))
        {
            PlaySuccess();
            return;
        }
        AudioManager.PlaySound("passwordError", SoundVolume);
        ResetInput();
    }

    public void PlaySuccess()
    {
        AudioManager.PlaySound("passwordCorrect", SoundVolume);
        GMPanel.Create();
        Close();
    }

    public void Close(CustomButton? button = null) => UIManager.Instance.CloseUI(this);
}
