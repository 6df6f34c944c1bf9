/*
 * Checks two parts of the device layer: which addresses OpenUrl accepts, and how locale strings
 * become system language names.
 */
using Nightfall.Engine.Device;

namespace Nightfall.Engine.Tests.Storage;

public class DeviceTests : EngineTest
{
    [Theory]
    [InlineData("https://example.org/game?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool accepted)
    {
        Assert.Equal(accepted, Runtime.Device.OpenUrl(url));
        // A refusal shows as a false result and a warning in the log, not as an exception.
        if (!accepted) Assert.True(Runtime.Log.Contains("refused to open", LogLevel.Warning));
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("en_US.UTF-8@euro", "English")]
    [InlineData("xx_YY", "Unknown")]
    public void Locales_map_to_system_language_names(string locale, string expected)
        => Assert.Equal(expected, SystemLanguages.FromLocale(locale));
}
