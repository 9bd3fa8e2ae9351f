/*
 * Tests LocalizationPackage, the adapter through which I2Kit uses the engine's static
 * Localization. The constructor loads a small CSV table before each test, then the tests switch
 * languages through the kit and compare its translations with direct calls on the package. The
 * last test covers how the package is installed as the default factory.
 */
using Engine;
using Engine.Localization;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class LocalizationPackageTests : EngineTest
{
    /// <summary>
    /// The only_en row leaves its Chinese and Arabic cells empty, which is what makes the fallback
    /// to English visible.
    /// </summary>
    private const string Csv = "Key,en,zh-CN,ar\nhello,Hello,你好,مرحبا 12\nonly_en,Only English,,\n";

    public LocalizationPackageTests()
    {
        Assert.True(Localization.LoadText(Csv));
    }

    [Fact]
    public void The_kit_switches_and_translates_through_the_engine_localisation()
    {
        var package = new LocalizationPackage();
        var kit = new I2Kit(package);

        kit.ChangeLanguage(ILLanguage.Chinese);
        Assert.Equal("zh-CN", Localization.CurrentLanguage);
        Assert.Equal("你好", kit.Translate("hello"));
        Assert.Equal("Only English", kit.Translate("only_en"));    // falls back to English
        Assert.False(kit.CurrentIsRTLLanguage());

        kit.ChangeLanguage(ILLanguage.Arabic);
        Assert.True(kit.CurrentIsRTLLanguage());
        Assert.Equal(RightToLeft.Fix("مرحبا 12", true), kit.Translate("hello"));
        Assert.Equal("مرحبا 12", package.Translate("hello", false, 0, true, false, null));
        // The last argument picks the language for this call alone, so English comes back while
        // Arabic is current.
        Assert.Equal("Hello", package.Translate("hello", true, 0, true, false, "en"));

        kit.ChangeLanguage(ILLanguage.None);
        Assert.Equal("en", package.CurrentLanguageCode);
        package.CurrentLanguageCode = "";
        // The empty code is refused, so the language set before it stays.
        Assert.Equal("en", Localization.CurrentLanguage);
        Assert.True(Logged(LogLevel.Error, "[LocalizationPackage] refused the empty language code"));
    }

    [Fact]
    public void The_application_root_gets_the_engine_package_by_default()
    {
        var previous = KitBindings.CreateLocalization;
        try
        {
            // Cleared first, so the factory found below can only come from Install.
            KitBindings.CreateLocalization = null;
            LocalizationBindings.Install();
            Assert.IsType<LocalizationPackage>(KitBindings.CreateLocalization!());
        }
        finally
        {
            // The factory is static, so it is put back even when an assertion fails; otherwise
            // later tests would inherit it.
            KitBindings.CreateLocalization = previous;
        }
    }
}
