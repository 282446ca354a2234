using System.Security.Cryptography;

namespace KiClash.Desktop;

/// <summary>
/// The check a font file passes before the rasteriser sees it. The rasteriser trusts every offset, length
/// and glyph reference in the file, so a file damaged anywhere (a table directory pointing outside the
/// file, a glyph that refers to itself) can crash it. The game ships exactly one font, so the check is
/// exact: the file must be the shipped copy, byte for byte (its length and SHA-256 digest); anything else
/// is turned away and the text falls back to the built-in font.
/// </summary>
public static class FontCheck
{
    /// <summary>Length of the shipped Lato Bold, in bytes.</summary>
    public const int ShippedLength = 683116;

    /// <summary>SHA-256 of the shipped Lato Bold.</summary>
    public const string ShippedSha256 = "e0b1c4de011de8dd077cf21f97919fc31158eb290ee1176cbae06d500a6304bc";

    /// <summary>True only for the shipped font file, byte for byte.</summary>
    public static bool IsShippedFont(ReadOnlySpan<byte> data)
        => data.Length == ShippedLength && Convert.ToHexStringLower(SHA256.HashData(data)) == ShippedSha256;
}
