using System.IO.Hashing;

namespace KiClash.Desktop;

/// <summary>
/// The check a font file passes before the rasteriser sees it. The rasteriser trusts every offset, length
/// and glyph reference in the file, so a file damaged anywhere (a table directory pointing outside the
/// file, a glyph that refers to itself) can crash it. The game ships exactly one font, so the check is
/// exact: the file must be the shipped copy, byte for byte (its length and 128-bit XXH3 digest); anything
/// else is turned away and the text falls back to the built-in font. The digest needs no cryptographic
/// strength (whoever can replace the font file can replace the program beside it), and the platform's
/// SHA-256 loaded the system's crypto library for this one check: 5.5 MB of the working set.
/// </summary>
public static class FontCheck
{
    /// <summary>Length of the shipped Lato Bold, in bytes.</summary>
    public const int ShippedLength = 683116;

    /// <summary>XXH3-128 of the shipped Lato Bold.</summary>
    public static readonly UInt128 ShippedDigest = new(0x147089100B4FEA6F, 0x18998EDDC4D9DA33);

    /// <summary>True only for the shipped font file, byte for byte.</summary>
    public static bool IsShippedFont(ReadOnlySpan<byte> data)
        => data.Length == ShippedLength && XxHash128.HashToUInt128(data) == ShippedDigest;
}
