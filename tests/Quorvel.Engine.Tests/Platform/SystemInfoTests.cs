/*
 * Checks how SystemInfo works out the language, the locale, a device identifier and the system
 * name, and how LocaleFormat writes numbers. The language and locale methods take a lookup
 * function in place of the real environment, so a case can describe its variables in one string
 * and leave the process alone. The identifier tests pass in the data folder and the list of
 * machine id files, which keeps them away from the files of the machine they run on.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    // Environment entries are separated by ';'.
    [Theory]
    [InlineData("LANG=fr_FR.UTF-8", "French")]
    [InlineData("LANG=pt_BR", "Portuguese")]
    [InlineData("LANG=zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("LANG=zh_TW.Big5", "ChineseTraditional")]
    [InlineData("LANG=zh_HK", "ChineseTraditional")]
    [InlineData("LANG=zh-Hant", "ChineseTraditional")]
    [InlineData("LANG=zh", "Chinese")]
    [InlineData("LANG=de_DE@euro", "German")]
    [InlineData("LANG=sr_RS@latin", "SerboCroatian")]
    [InlineData("LANG=hr_HR.UTF-8", "SerboCroatian")]
    [InlineData("LANG=nb_NO.UTF-8", "Norwegian")]
    [InlineData("LANG=iw_IL", "Hebrew")]
    [InlineData("LANG=he_IL", "Hebrew")]
    [InlineData("LANG=id_ID", "Indonesian")]
    [InlineData("LANG=FI_fi", "Finnish")]
    [InlineData("LANG=hi_IN", "Hindi")]
    [InlineData("LANG=eu_ES", "Basque")]
    [InlineData("LANG=fo_FO", "Faroese")]
    [InlineData("LANG=C", "English")]
    [InlineData("LANG=C.UTF-8", "English")]
    [InlineData("LANG=POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("LANG=", "English")]
    [InlineData("LANG=xx_YY", "Unknown")]
    [InlineData("LANG=tlh", "Unknown")]
    [InlineData("LC_ALL=ja_JP.UTF-8;LC_MESSAGES=ko_KR;LANG=fr_FR", "Japanese")]
    [InlineData("LC_ALL=;LC_MESSAGES=ko_KR;LANG=fr_FR", "Korean")]
    [InlineData("LC_ALL=C;LANG=fr_FR", "English")]
    [InlineData("LANG=es_ES;LANGUAGE=it:de", "Spanish")]
    [InlineData("LANGUAGE=it:de", "Italian")]
    [InlineData("LANGUAGE=:uk_UA:de", "Ukrainian")]
    public void DetectSystemLanguage_ReadsTheLocaleVariablesInOrder(string environment, string expected)
    {
        // Splitting at the first '=' only keeps any later one in the value. "LANG=" gives an empty
        // value while "" gives no variables, and both must lead to English.
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

        // LC_ALL wins over LC_MESSAGES, then LANG, and LANGUAGE counts only when those give
        // nothing. An empty value is passed over, but "C" is an answer: "LC_ALL=C;LANG=fr_FR"
        // gives English, not French. A name that is set but not known gives Unknown, which differs
        // from nothing being set.
        Assert.Equal(expected, SystemInfo.DetectSystemLanguage(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The result is the language with its territory, if there is one. Encoding, modifier and
    /// script are dropped: "fr_CA.UTF-8@euro" gives "fr_CA" and "zh-Hant-TW" gives "zh_TW". C,
    /// POSIX and an empty environment give plain "en".
    /// </summary>
    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de_DE")]
    [InlineData("LC_ALL=pt_BR;LANG=de_DE", "pt_BR")]
    [InlineData("LC_MESSAGES=fr_CA.UTF-8@euro;LANG=de_DE", "fr_CA")]
    [InlineData("LANG=sr_RS@latin", "sr_RS")]
    [InlineData("LANG=zh-Hant-TW", "zh_TW")]
    [InlineData("LANG=es_419", "es_419")]
    [InlineData("LANG=nl", "nl")]
    [InlineData("LANGUAGE=sv:en", "sv")]
    [InlineData("LANG=C.UTF-8", "en")]
    [InlineData("LANG=POSIX", "en")]
    [InlineData("", "en")]
    public void DetectSystemLocale_ReadsTheSameVariablesAsTheLanguage(string environment, string expected)
    {
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

        Assert.Equal(expected, SystemInfo.DetectSystemLocale(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The value 1234567.5 with two decimals must be padded to ".50". The separators differ by
    /// locale: French groups with a no-break space (U+00A0), Swiss German with a right quote
    /// (U+2019), and the unknown "xx" is written like en_US.
    /// </summary>
    [Theory]
    [InlineData("en_US", "1,234,567.50")]
    [InlineData("de_DE", "1.234.567,50")]
    [InlineData("fr_FR", "1\u00A0234\u00A0567,50")]
    [InlineData("de_CH", "1\u2019234\u2019567.50")]
    [InlineData("ja_JP", "1,234,567.50")]
    [InlineData("xx", "1,234,567.50")]
    public void NumbersAreWrittenTheWayTheLocaleWritesThem(string locale, string expected) =>
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(expected), LocaleFormat.Number(1234567.5m, 2, locale));

    [Fact]
    public void EveryCommonLanguageHasItsName()
    {
        (string code, string name)[] expected =
        [
            ("af", "Afrikaans"), ("ar", "Arabic"), ("eu", "Basque"), ("be", "Belarusian"), ("bg", "Bulgarian"),
            ("ca", "Catalan"), ("cs", "Czech"), ("da", "Danish"), ("nl", "Dutch"), ("en", "English"),
            ("et", "Estonian"), ("fo", "Faroese"), ("fi", "Finnish"), ("fr", "French"), ("de", "German"),
            ("el", "Greek"), ("he", "Hebrew"), ("hu", "Hungarian"), ("is", "Icelandic"), ("id", "Indonesian"),
            ("it", "Italian"), ("ja", "Japanese"), ("ko", "Korean"), ("lv", "Latvian"), ("lt", "Lithuanian"),
            ("no", "Norwegian"), ("pl", "Polish"), ("pt", "Portuguese"), ("ro", "Romanian"), ("ru", "Russian"),
            ("sh", "SerboCroatian"), ("sk", "Slovak"), ("sl", "Slovenian"), ("es", "Spanish"), ("sv", "Swedish"),
            ("th", "Thai"), ("tr", "Turkish"), ("uk", "Ukrainian"), ("vi", "Vietnamese"), ("hi", "Hindi"),
        ];

        // The made-up territory XX shows that these names depend on the language code alone.
        // Assert.All checks the whole list and reports the failing pairs together.
        Assert.All(expected, pair => Assert.Equal(pair.name, SystemInfo.LanguageOfLocale(pair.code + "_XX.UTF-8")));
    }

    [Fact]
    public void DeviceIdentifier_IsTheSaltedHashOfTheMachineId_FromTheFirstFileThatHasOne()
    {
        // A file with only a line break must count as having no id, so the search goes on to the
        // next path.
        string empty = m_folder["empty-machine-id"];
        File.WriteAllText(empty, "\n");
        string machineId = m_folder["machine-id"];
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        // The prefix is part of the hashed text and the file's trailing line break is not. A
        // change to either would give existing machines a new identifier.
        string expected = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("quorvel:0123456789abcdef0123456789abcdef")));

        string id = SystemInfo.GetDeviceIdentifier(m_folder["data"], [m_folder["absent"], empty, machineId]);

        Assert.Equal(expected, id);
        // An identifier taken from the machine id can be worked out again, so it is not stored in
        // the data folder.
        Assert.False(File.Exists(Path.Combine(m_folder["data"], "device-id")));
    }

    [Fact]
    public void DeviceIdentifier_WithoutAMachineId_IsGeneratedOnceAndReused()
    {
        string data = m_folder["data"];
        string[] none = [m_folder["absent"]];

        // The first call has to create and store the identifier; the second can only match it by
        // reading it back.
        string first = SystemInfo.GetDeviceIdentifier(data, none);
        string second = SystemInfo.GetDeviceIdentifier(data, none);

        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, "device-id")).Trim());
        // Another data folder gives another identifier, so the value belongs to the folder and is
        // not derived from the machine.
        Assert.NotEqual(first, SystemInfo.GetDeviceIdentifier(m_folder["other-data"], none));
    }

    /// <summary>
    /// The second case has the right length of 40 but uses capitals, so the check on a stored
    /// identifier accepts lowercase hex only.
    /// </summary>
    [Theory]
    [InlineData("not an identifier")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF01234567")]
    [InlineData("")]
    public void DeviceIdentifier_ReplacesADamagedStoredOne(string stored)
    {
        string data = m_folder["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "device-id"), stored);

        string id = SystemInfo.GetDeviceIdentifier(data, [m_folder["absent"]]);

        Assert.Matches("^[0-9a-f]{40}$", id);
        // An equal second result proves that the replacement was written over the damaged file and
        // not just returned.
        Assert.Equal(id, SystemInfo.GetDeviceIdentifier(data, [m_folder["absent"]]));
    }

    [Fact]
    public void OperatingSystem_NamesTheSystemAndTheArchitecture()
    {
        Assert.StartsWith(System.Runtime.InteropServices.RuntimeInformation.OSDescription, SystemInfo.operatingSystem, StringComparison.Ordinal);
        Assert.EndsWith($"({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture})", SystemInfo.operatingSystem, StringComparison.Ordinal);
    }
}
