/*
 * Supplies the profile's encryption key and the mask that ProfilePlayer applies to the coin count.
 * Each read method tries its environment variable first and falls back to the assembly metadata,
 * passing both texts through the same parser. A malformed variable only costs a warning, whereas a
 * build setting that does not parse throws, because nothing is left to fall back on. Nothing is
 * cached, so a caller that needs a stable value must keep the result.
 */
using System.Globalization;
using System.Reflection;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The profile's two secrets. They are settings of the build (assembly metadata) and may be replaced for a
/// different build through environment variables; neither is written in the source.
/// </summary>
internal static class ProfileKeys
{
    public const string PROFILE_KEY_SETTING = "QuorvelProfileKey";
    public const string COINS_KEY_SETTING = "QuorvelCoinsKey";
    public const string PROFILE_KEY_VARIABLE = "QUORVEL_PROFILE_KEY";
    public const string COINS_KEY_VARIABLE = "QUORVEL_COINS_KEY";

    /// <summary>The 16-byte key of the encrypted profile.</summary>
    public static byte[] ReadProfileKey()
    {
        string? overridden = Environment.GetEnvironmentVariable(PROFILE_KEY_VARIABLE);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            if (TryParseProfileKey(overridden, out byte[] key))
            {
                return key;
            }

            Log.Warning($"{PROFILE_KEY_VARIABLE} is not 32 hexadecimal digits; the build's profile key is used");
        }

        string setting = BuildSetting(PROFILE_KEY_SETTING);
        return TryParseProfileKey(setting, out byte[] built)
            ? built
            : throw new InvalidOperationException($"The build setting {PROFILE_KEY_SETTING} must be 32 hexadecimal digits.");
    }

    /// <summary>The mask of the coin count in memory.</summary>
    public static int ReadCoinsKey()
    {
        string? overridden = Environment.GetEnvironmentVariable(COINS_KEY_VARIABLE);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            if (TryParseCoinsKey(overridden, out int key))
            {
                return key;
            }

            Log.Warning($"{COINS_KEY_VARIABLE} is not a 32-bit integer; the build's coin key is used");
        }

        string setting = BuildSetting(COINS_KEY_SETTING);
        return TryParseCoinsKey(setting, out int built)
            ? built
            : throw new InvalidOperationException($"The build setting {COINS_KEY_SETTING} must be a 32-bit integer (decimal or 0x hexadecimal).");
    }

    /// <summary>
    /// Accepts exactly 32 hexadecimal digits after trimming, two per byte, which gives 16 bytes. On
    /// failure the key is an empty array.
    /// </summary>
    public static bool TryParseProfileKey(string text, out byte[] key)
    {
        key = [];
        text = text.Trim();
        // Checked before decoding because shorter text of even length would also decode, only to a
        // key of the wrong size: "0A1B" would give 2 bytes.
        if (text.Length != 32)
        {
            return false;
        }

        try
        {
            key = Convert.FromHexString(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static bool TryParseCoinsKey(string text, out int key)
    {
        text = text.Trim();
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // Parsed as unsigned so that the full 32-bit pattern fits; a sign or more than 32
            // significant bits fails, and then bits is 0.
            bool ok = uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits);
            // Keeps the bit pattern instead of checking the range: 0xFFFFFFFF becomes -1 and
            // 0x80000000 becomes int.MinValue.
            key = unchecked((int)bits);
            return ok;
        }

        // Only a leading sign is allowed, so "-5" parses while "1,000" or a number beyond the int
        // range returns false.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out key);
    }

    /// <summary>
    /// Returns the first metadata value whose key matches exactly, case included; judging the text
    /// is left to the callers' parsers.
    /// </summary>
    internal static string BuildSetting(string name)
    {
        foreach (AssemblyMetadataAttribute attribute in typeof(ProfileKeys).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == name)
            {
                return attribute.Value ?? "";
            }
        }

        return "";
    }
}
