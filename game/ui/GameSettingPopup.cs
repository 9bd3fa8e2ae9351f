using Engine;
using Engine.Localization;
using Engine.UI;
using Game.Common;
using Game.Events;
using Game.Play;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The settings popup on the Popup layer, in two forms with their own layouts: "GameSettingPopup" during play
/// (opened by the gameplay panel after it paused play; close and resume send "PLAYING", the menu button leaves
/// the level for the level chooser) and "GameSettingPopup2" out of a level (no menu button; closing resumes
/// nothing). It also opens the language list, the privacy and terms links (http and https only) and, on the fifth
/// tap of its hidden button, the developer entry. The switches are its <see cref="GameSettingContent"/>. Each
/// form is its own instance, kept by the UI manager. Main thread only.
/// </summary>
public class GameSettingPopup : BaseUIView, IEventSender, IDebuger
{
    public const string ClassName = nameof(GameSettingPopup);
    public const string OutOfLevelPath = ClassName + "2";
    public const int GmTapsToOpen = 5;

    public bool isPlaying;
    private Tiller.MailKit? mailKit;
    public CustomButton? gmBtn;
    private int _gmClickCount;
    public CustomButton? CloseBtn;
    public CustomButton? LanguageBtn;
    public CustomButton? ContactBtn;
    public CustomButton? MenuBtn;
    public CustomButton? ResumeBtn;
    public CustomButton? PrivacyPolicyBtn;
    public CustomButton? TermsOfBtn;
    public Text? TitleTxt;
    public Text? LanguageTxt;
    public Text? MenuTxt;
    public Text? ResumeTxt;
    public Text? VersionTxt;

    /// <summary>The mail kit made with the popup; no button of the popup uses it yet.</summary>
    public Tiller.MailKit? MailKit => mailKit;

    /// <summary>Taps on the hidden developer button since the code entry last opened.</summary>
    public int GmClickCount => _gmClickCount;

    public static GameSettingPopup? Create(bool isPlaying)
    {
        var path = isPlaying ? ClassName : OutOfLevelPath;
        var view = UIManager.Instance.OpenUI<GameSettingPopup>(path, UILayer.Popup, true, false);
        if (view == null) return null;
        view.isPlaying = isPlaying;
        view.RefreshBtns();
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        mailKit = new Tiller.MailKit();
        if (CloseBtn != null) CloseBtn.OnClick += Close;
        if (ResumeBtn != null) ResumeBtn.OnClick += Close;
        if (MenuBtn != null) MenuBtn.OnClick += ExitLevel;
        if (LanguageBtn != null) LanguageBtn.OnClick += OpenLocalizationPopup;
        if (PrivacyPolicyBtn != null) PrivacyPolicyBtn.OnClick += ShowPrivacyPolicy;
        if (TermsOfBtn != null) TermsOfBtn.OnClick += ShowTermsOfUse;
        if (ContactBtn != null) ContactBtn.OnClick += SendEmali;
        if (gmBtn != null) gmBtn.OnClick += TryToOpenGM;
        if (VersionTxt != null) VersionTxt.Content = OrvoAppVersion.Load().ToString();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshBtns();
    }

    public void RefreshBtns()
    {
        if (MenuBtn.IsAlive()) MenuBtn!.GameObject.SetActive(isPlaying);
    }

    /// <summary>Close and resume: the popup closes first, then play resumes when it was paused for it.</summary>
    public void Close(CustomButton? button = null)
    {
        UIManager.Instance.CloseUI(this);
        if (isPlaying) this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PLAYING);
    }

    /// <summary>The menu button: the level ends as left, a circle wipe opens the level chooser, the popup closes.</summary>
    public void ExitLevel(CustomButton? button = null)
    {
        this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.FAILED);
        // The chooser runs at normal speed even when the play state did not leave the pause behind.
        if (Time.timeScale != 1f)
        {
            LogConsole.Warning("[GameSettingPopup] Play was still paused after leaving the level; time runs again.");
            Time.timeScale = 1f;
        }
        ClickTransformPanel.Create(() => PlayPanels.Host.OpenChoiceLevelPanel());
        UIManager.Instance.CloseUI(this);
    }

    public void OpenLocalizationPopup(CustomButton? button = null)
        => LocalizationPopup.Create(code => this.DispatchEvent(Witness<SwitchLanguageEvent>._, code));

    public void ShowPrivacyPolicy(CustomButton? button = null) => OpenLink("privacy policy", AppLinks.PolicyUrl);

    public void ShowTermsOfUse(CustomButton? button = null) => OpenLink("terms of use", AppLinks.TermsUrl);

    /// <summary>The contact button; what contacting should do is not decided, so it does nothing.</summary>
    public void SendEmali(CustomButton? button = null)
    {
    }

    /// <summary>The hidden developer button: the fifth tap opens the developer code entry and starts the count again.</summary>
    public void TryToOpenGM(CustomButton? button = null)
    {
        _gmClickCount++;
        if (_gmClickCount < GmTapsToOpen) return;
        _gmClickCount = 0;
        OpenDeveloperEntry();
    }

    /// <summary>The developer code entry; a build without a developer code keeps it closed.</summary>
    protected virtual void OpenDeveloperEntry() => GMPasswordPopup.Create();

    private static void OpenLink(string what, string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogConsole.Warning("[GameSettingPopup] The " + what + " link is not an http or https link; nothing opened.");
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }
}
