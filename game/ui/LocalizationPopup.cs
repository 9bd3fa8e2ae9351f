using Config;
using Engine;
using Engine.Localization;
using Engine.UI;
using Game.ConfigModule;
using Velk.EventSystem;
using Velk.Logger;
using Velk.SaveModule;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The language list on the Popup layer: one entry per open language of the language table, in table order and up
/// to the first closed one. A pick switches the localisation at once (every open text follows its change notice),
/// tells the opener, and stores the code in <see cref="GameSetting"/> for the next start. The list is rebuilt on
/// every opening; the close button destroys the popup. Main thread only.
/// </summary>
public class LocalizationPopup : BaseUIView, IEventSender, IDebuger
{
    public const string ClassName = nameof(LocalizationPopup);

    public LanguageItem? item;
    public RectTransform? content;
    private Action<string>? onSelectLanguage;
    public CustomButton? CloseBtn;

    public static LocalizationPopup? Create(Action<string>? onSelectLanguage = null)
    {
        var view = UIManager.Instance.OpenUI<LocalizationPopup>(ClassName, UILayer.Popup, true, false);
        if (view != null) view.onSelectLanguage = onSelectLanguage;
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (CloseBtn != null) CloseBtn.OnClick += OnClickClose;
        InitLanguageItems();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        InitLanguageItems();
    }

    public void InitLanguageItems()
    {
        if (item == null || content == null)
        {
            LogConsole.Warning("[LocalizationPopup] Language item prefab or content is not assigned.");
            return;
        }
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            // Destroyed at the end of the frame: unhook it now so the new entries are the only children.
            child.SetParent(null, false);
            Destroy(child.GameObject);
        }
        var rows = ConfigManager.Instance?.Tables?.TbLanguage?.DataList;
        if (rows == null || rows.Count == 0)
        {
            LogConsole.Warning("[LocalizationPopup] No languages found from LocalizationManager.");
            return;
        }
        var current = DBManager.Instance.Get<GameSetting>()?.CurrentLanguageKeyCode ?? "en";
        foreach (var row in rows)
        {
            // The list ends at the first closed language; the table keeps the open ones first.
            if (!row.IsOpen) break;
            var go = Instantiate(item.GameObject, content, false);
            go.SetActive(true);
            var entry = go.GetComponent<LanguageItem>();
            if (entry == null) continue;
            entry.Init(row, string.Equals(row.CorrespondingKey, current, StringComparison.OrdinalIgnoreCase), OnClickLanguageItem);
        }
    }

    public void OnClickClose(CustomButton? button = null) => UIManager.Instance.DestroyUI(this);

    public void OnClickLanguageItem(LanguageItem? entry)
    {
        if (entry == null || string.IsNullOrEmpty(entry.languageKeyCode)) return;
        var code = entry.languageKeyCode;
        Localization.SetLanguage(code);
        onSelectLanguage?.Invoke(code);
        var setting = DBManager.Instance.Get<GameSetting>();
        if (setting != null)
        {
            setting.CurrentLanguageKeyCode = code;
            setting.Save();
        }
        LogConsole.Info("----------- Current LanguageCode: " + code);
        if (content == null) return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var other = content.GetChild(i).GetComponent<LanguageItem>();
            if (other != null) other.SetSelected(other == entry);
        }
    }
}
