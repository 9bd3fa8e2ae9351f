/*
 * Tests I2Kit's mapping from device languages to its own languages and language codes, and its two
 * ways of switching. The Localization object from the base class receives the resulting code.
 * Switching by code string also raises an event through Tiller.App.Event, while switching by enum
 * value doesn't.
 */
using Engine;
using Tiller.Tests.App;

namespace Tiller.Tests.Kits;

public class I2KitTests : AppTestBase
{
    /// <summary>
    /// Device languages without an entry, and numbers such as -1, fall back to English. Hindi does
    /// so too, although ILLanguage.Hindi exists and has the code "hi".
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, ILLanguage.English)]
    [InlineData(DeviceLanguage.Afrikaans, ILLanguage.Afrikaans)]
    [InlineData(DeviceLanguage.Vietnamese, ILLanguage.Vietnamese)]
    [InlineData(DeviceLanguage.Hungarian, ILLanguage.Hungarian)]
    [InlineData(DeviceLanguage.Norwegian, ILLanguage.Norwegian)]
    [InlineData(DeviceLanguage.Faroese, ILLanguage.English)]
    [InlineData(DeviceLanguage.Hindi, ILLanguage.English)]
    [InlineData(DeviceLanguage.Unknown, ILLanguage.English)]
    [InlineData(DeviceLanguage.SerboCroatian, ILLanguage.Serbian)]
    [InlineData(DeviceLanguage.Chinese, ILLanguage.Chinese)]
    [InlineData(DeviceLanguage.ChineseSimplified, ILLanguage.Chinese)]
    [InlineData(DeviceLanguage.ChineseTraditional, ILLanguage.ChineseTW)]
    [InlineData((DeviceLanguage)44, ILLanguage.English)]
    [InlineData((DeviceLanguage)(-1), ILLanguage.English)]
    public void Device_language_maps_as_the_table_says(DeviceLanguage device, ILLanguage expected)
    {
        Application.deviceLanguage = device;
        Assert.Equal(expected, new I2Kit(Localization).GetLanguageCodeBySystemLanguage());
    }

    [Fact]
    public void Every_named_device_language_reaches_a_language_of_the_table()
    {
        foreach (var device in Enum.GetValues<DeviceLanguage>())
            Assert.True(Enum.IsDefined(I2Kit.FromDevice(device)), device.ToString());
        // These counts pin the sizes of the enum and the table, so adding a language to either
        // means updating them here.
        Assert.Equal(44, Enum.GetValues<DeviceLanguage>().Length);
        Assert.Equal(76, new I2Kit(Localization).LanguageCodeMap.Count);
    }

    [Fact]
    public void The_editor_is_english_and_none_falls_back_to_en()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "editor");
        Application.deviceLanguage = DeviceLanguage.Japanese;
        var kit = new I2Kit(Localization);
        // None gives "en" even though the device is set to Japanese, because the platform is the
        // editor.
        Assert.Equal("en", kit.GetLanguageStr(ILLanguage.None));
        Assert.Equal("hi", kit.GetLanguageStr(ILLanguage.Hindi));
        // A value outside the table gives an empty string, not an exception.
        Assert.Equal("", kit.GetLanguageStr((ILLanguage)200));
        kit.ChangeLanguage(ILLanguage.None);
        // The kit goes on reporting None, while the localization object gets the resolved code
        // "en".
        Assert.Equal(ILLanguage.None, kit.CurrentLanguage);
        Assert.Equal("en", Localization.CurrentLanguageCode);
    }

    [Fact]
    public void Change_by_code_is_exact_and_announces_itself_once()
    {
        // Must be in place before the switch by code, since the counter listens on this instance.
        Tiller.App.Event = new EventKit();
        var announced = 0;
        Tiller.App.Event.AddEvent(Define.Event.CHANGE_LANGUAGE_INTERNAL, () => announced++);
        var kit = new I2Kit(Localization);

        Assert.True(kit.ChangeLanguage("zh-CN"));
        Assert.Equal(ILLanguage.Chinese, kit.CurrentLanguage);
        Assert.Equal(1, announced);
        // Codes must match in full and in case, so "zh" doesn't find "zh-CN" and "EN" doesn't find
        // "en". A refused code changes neither the language nor the event count.
        foreach (var bad in new[] { "zh", "EN", "", null })
            Assert.False(kit.ChangeLanguage(bad));
        Assert.Equal(ILLanguage.Chinese, kit.CurrentLanguage);
        Assert.Equal(1, announced);

        kit.ChangeLanguage(ILLanguage.Arabic);
        Assert.True(kit.CurrentIsRTLLanguage());
        Assert.Equal("ar:hello:True:0:True:False:-", kit.Translate("hello"));
        Assert.Equal(1, announced);                          // the enum form dispatches nothing
    }
}
