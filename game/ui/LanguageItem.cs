/*
 * Init fills the entry from a Language, points both looks' buttons at one callback that receives
 * the entry itself, and ends in SetSelected, which can later swap the looks alone.
 */
using Config;
using Engine;

namespace Game.UI;

/// <summary>One entry of the language list: a normal and a selected look, each a labelled button. Main thread only.</summary>
public class LanguageItem : Behaviour
{
    public CommonBtn? normalBtn;
    public CommonBtn? selectedBtn;
    private Language? _data;
    [NonSerialized] public string languageName = "";
    [NonSerialized] public string languageKeyCode = "";

    public Language? Data => _data;

    /// <summary>
    /// Call once per entry: each call adds click handlers and removes none.
    /// </summary>
    public void Init(Language data, bool selected, Action<LanguageItem>? onTap)
    {
        _data = data;
        // A null name or key becomes an empty string.
        languageName = data.ContyrName ?? "";
        languageKeyCode = data.CorrespondingKey ?? "";
        foreach (var look in new[] { normalBtn, selectedBtn })
        {
            if (look == null) continue;
            if (look.ContentTxt != null) look.ContentTxt.Content = languageName;
            if (look.btn != null) look.btn.OnClick += _ => onTap?.Invoke(this);
        }
        SetSelected(selected);
    }

    public void SetSelected(bool selected)
    {
        // With selected true, normalBtn is hidden and selectedBtn shown; a missing look is
        // skipped.
        if (normalBtn.IsAlive()) normalBtn!.GameObject.SetActive(!selected);
        if (selectedBtn.IsAlive()) selectedBtn!.GameObject.SetActive(selected);
    }

    public string GetLanguageKeyCode() => languageKeyCode;
}
