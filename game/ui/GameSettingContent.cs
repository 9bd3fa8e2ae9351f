using Engine;
using Engine.UI;
using Game.Events;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.UI;

/// <summary>
/// The music, sound-effect and vibration switches of the settings popup, kept in the <see cref="GameSetting"/>
/// record. A toggle shows the opposite of its setting (on means muted or off). Each change saves the record before
/// its toggle event goes out, so listeners read the new value. The toggles read the record every time they are
/// enabled. Main thread only.
/// </summary>
public class GameSettingContent : BaseAutoUIBind, IEventSender
{
    private GameSetting? _gameSetting;
    public Toggle? MusicToggle;
    public Toggle? SfxToggle;
    public Toggle? VibrationToggle;

    private Action<bool>? _onMusic, _onSfx, _onVibration;

    public override void Init()
    {
    }

    protected override void OnEnable() => InitToggles();

    public void InitToggles()
    {
        _gameSetting = DBManager.Instance.Get<GameSetting>();
        if (_gameSetting == null)
        {
            LogConsole.Error("[GameSettingContent] Failed to get GameSetting instance!");
            return;
        }
        Attach(MusicToggle, !_gameSetting.MusicOn, _onMusic ??= OnMusicToggleChanged);
        Attach(SfxToggle, !_gameSetting.SfxOn, _onSfx ??= OnSfxToggleChanged);
        Attach(VibrationToggle, !_gameSetting.VibrationOn, _onVibration ??= OnVibrationToggleChanged);
    }

    private static void Attach(Toggle? toggle, bool isOn, Action<bool> handler)
    {
        if (toggle == null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = isOn;
        toggle.OnValueChanged.AddListener(handler);
    }

    public void OnMusicToggleChanged(bool isOn)
    {
        if (_gameSetting == null) return;
        _gameSetting.MusicOn = !isOn;
        _gameSetting.Save();
        this.DispatchEvent(Witness<MusicToggleEvent>._, _gameSetting.MusicOn);
    }

    public void OnSfxToggleChanged(bool isOn)
    {
        if (_gameSetting == null) return;
        _gameSetting.SfxOn = !isOn;
        _gameSetting.Save();
        this.DispatchEvent(Witness<SfxToggleEvent>._, _gameSetting.SfxOn);
    }

    public void OnVibrationToggleChanged(bool isOn)
    {
        if (_gameSetting == null) return;
        _gameSetting.VibrationOn = !isOn;
        _gameSetting.Save();
        this.DispatchEvent(Witness<VibrationToggleEvent>._, _gameSetting.VibrationOn);
    }
}
