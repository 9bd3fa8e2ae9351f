/*
 * Tests term lookup, language switching, text layout and table parsing against a small in-memory
 * table, and then the game's real table. The constructor loads the small table before each test,
 * and the tests switch the current language through the static localization class as they need.
 * Bound texts are tested through Label, a minimal text target that LocalizedText writes to.
 */
using Engine.Localization;
using Engine.Tweens;
using Kestrolan.Fixtures;
using L10n = Engine.Localization.Localization;

namespace Engine.Tests.Localization;

public sealed class LocalizationTests : EngineTest
{
    /// <summary>
    /// Holds the awkward cases on purpose: Japanese cells are empty to force fallbacks, U_Level is
    /// quoted because it contains a comma, and U_Multi has a line break and doubled quotes inside
    /// its cell.
    /// </summary>
    private const string Table =
        "Key,en,zh-CN,ar,ja\n" +
        "U_Hello,Hello,你好,مرحبا,\n" +
        "U_Level,\"Level {0}, {NAME}!\",第{0}关,المستوى 12,\n" +
        "U_Multi,\"one\ntwo \"\"quoted\"\"\",,,\n";

    public LocalizationTests() => Assert.True(L10n.LoadText(Table, "test"));

    private sealed class Label : Component, ITextTarget
    {
        public string Text { get; set; } = "";
    }

    [Fact]
    public void SwitchingLanguageUpdatesABoundText()
    {
        var go = new GameObject("title");
        var label = go.AddComponent<Label>();
        var bound = go.AddComponent<LocalizedText>();
        // No Target is set, so the bound text has to find the Label on its own object.
        bound.SetTerm("U_Hello");
        Assert.Equal("Hello", label.Text);
        var changes = new List<string>();
        L10n.LanguageChanged += changes.Add;
        Assert.True(L10n.SetLanguage("zh-CN"));
        Assert.Equal("你好", label.Text);
        Assert.Equal(new[] { "zh-CN" }, changes);

        bound.Enabled = false;
        L10n.SetLanguage("en");
        Assert.Equal("你好", label.Text); // not listening while disabled
        bound.Enabled = true;
        // Enabling catches up with the current language at once, without another switch.
        Assert.Equal("Hello", label.Text);
        Assert.False(L10n.SetLanguage(""));
    }

    [Fact]
    public void MissingTermsReturnTheKeyAndFallbacksAreLoggedOnce()
    {
        Assert.Equal("U_Nope", L10n.Translate("U_Nope"));
        Assert.Equal("U_Nope", L10n.Translate("U_Nope"));
        // Two lookups of the missing key, one warning.
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("missing term 'U_Nope'"));

        L10n.SetLanguage("ja");
        // An empty Japanese cell falls back to the English text. Two terms do so here, yet the
        // warning about 'ja' comes once.
        Assert.Equal("Hello", L10n.Translate("U_Hello"));
        Assert.Equal("Level {0}, {NAME}!", L10n.Translate("U_Level"));
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("'ja' lacks texts"));
        Assert.Equal("", L10n.Translate(null));
    }

    [Fact]
    public void ParametersLineLengthsAndQuotedCells()
    {
        var p = new Dictionary<string, string> { ["NAME"] = "Kes" };
        // Only the named parameter is filled in; the numbered {0} stays for the caller to format.
        Assert.Equal("Level {0}, Kes!", L10n.Translate("U_Level", new TranslateOptions(Parameters: p)));
        Assert.Equal("one\ntwo \"quoted\"", L10n.Translate("U_Multi"));
        // "Level {0}," has 10 characters, over the limit of 7, so the line breaks at the space.
        // "{NAME}!" has exactly 7 and still fits.
        Assert.Equal("Level\n{0},\n{NAME}!", L10n.Translate("U_Level", new TranslateOptions(MaxLineLength: 7)));
        // Without spaces the text is cut at the limit: 第{0} is 4 characters, and the last one goes
        // to the next line.
        Assert.Equal("第{0}\n关", L10n.Translate("U_Level", new TranslateOptions(MaxLineLength: 4, Language: "zh-CN")));
    }

    [Theory]
    [InlineData("ar", true)]
    [InlineData("he-IL", true)]
    [InlineData("fa", true)]
    [InlineData("en", false)]
    [InlineData("zh-CN", false)]
    [InlineData(null, false)]
    public void RightToLeftCodes(string? code, bool rtl) => Assert.Equal(rtl, L10n.IsRightToLeft(code));

    [Fact]
    public void RightToLeftTextIsReversedWithNumbersKeptInOrder()
    {
        L10n.SetLanguage("ar");
        Assert.True(L10n.IsCurrentRightToLeft);
        Assert.Equal("ابحرم", L10n.Translate("U_Hello"));
        // The characters are reversed for display, but a run of digits is turned back, so 12 does
        // not become 21 as it does with the option off.
        Assert.Equal("12 ىوتسملا", L10n.Translate("U_Level"));
        Assert.Equal("21 ىوتسملا", L10n.Translate("U_Level", new TranslateOptions(KeepNumbersInRightToLeft: false)));
        Assert.Equal("المستوى 12", L10n.Translate("U_Level", new TranslateOptions(FixRightToLeft: false)));
        // Latin words keep their reading order inside right-to-left text, and the brackets still
        // face each other.
        Assert.Equal("(abc de) ب", RightToLeft.Fix("ب (abc de)"));
    }

    [Theory]
    [InlineData("", "first line must be")]
    [InlineData("Key,en,en\nA,a,b\n", "two columns")]
    [InlineData("Key,en\nA,a\nA,b\n", "appears twice")]
    [InlineData("Key,en\nA,a,b\n", "more cells than languages")]
    [InlineData("Key,en\nA,\"open\n", "not closed")]
    public void MalformedTablesAreRefusedAndTheOldOneKept(string csv, string reason)
    {
        Assert.False(L10n.LoadText(csv, "bad"));
        Assert.True(Logged(LogLevel.Error, reason));
        // The table loaded by the constructor still answers, so a refused load replaces nothing.
        Assert.Equal("Hello", L10n.Translate("U_Hello"));
    }

    [Fact]
    public void TheGameTableHasEnglishAndChineseForEveryTerm()
    {
        var table = TermTable.Parse(File.ReadAllText(Path.Combine(Rendering.AssetsFolder.Find(), "Localization", "Terms.csv")));
        var en = table.LanguageIndex("en");
        var zh = table.LanguageIndex("zh-CN");
        Assert.True(table.LanguageIndex("ar") > 0);
        foreach (var term in table.Terms)
        {
            Assert.False(string.IsNullOrEmpty(table.Get(term, en)), term);
            Assert.False(string.IsNullOrEmpty(table.Get(term, zh)), term);
        }
        // Keys are matched as spelt in the table, odd spellings included; changing one there fails
        // this check.
        foreach (var term in new[] { "U_Annouce_des_01", "U_Shop_Unavailable", "S_HurryTips_Des_level_35", "U_Loading_Des_Step08", "S_Congrakt_level_01" })
            Assert.True(table.HasTerm(term), term);
        Assert.Contains("{0}", table.Get("U_Annouce_des_01", zh));
    }
}
