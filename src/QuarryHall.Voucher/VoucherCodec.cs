using System.Text;

namespace QuarryHall.Voucher;

/// <summary>
/// A voucher is a record enciphered with RC4 under the voucher key and written in Base64: the
/// record's text as ASCII (anything outside 7-bit ASCII becomes "?"), enciphered, then the
/// standard Base64 alphabet with "=" fill and no line breaks.
/// </summary>
public static class VoucherCodec
{
    /// <summary>The voucher key is a pass phrase of this many ASCII characters.</summary>
    public const int KeyLength = 16;

    private static readonly Encoding Ascii = Encoding.ASCII;

    /// <summary>True for a usable key: exactly 16 printable ASCII characters.</summary>
    public static bool IsValidKey(string? key) =>
        key is { Length: KeyLength } && key.All(c => c is >= ' ' and <= '~');

    /// <summary>The key's 16 ASCII bytes; refuses anything else, so a bad setting never enciphers.</summary>
    public static byte[] KeyBytes(string key)
    {
        if (!IsValidKey(key)) throw new ArgumentException($"The voucher key must be {KeyLength} printable ASCII characters.", nameof(key));
        return Ascii.GetBytes(key);
    }

    /// <summary>The record's bytes as they are enciphered: ASCII, with "?" for every other character.</summary>
    public static byte[] RecordBytes(string record) => Ascii.GetBytes(record);

    /// <summary>The enciphered record.</summary>
    public static byte[] Encipher(string key, string record) => Rc4.Apply(KeyBytes(key), RecordBytes(record));

    /// <summary>The voucher text of enciphered bytes.</summary>
    public static string ToText(byte[] enciphered) => Convert.ToBase64String(enciphered);

    /// <summary>Enciphers a record and writes it as a voucher text.</summary>
    public static string Encode(string key, string record) => ToText(Encipher(key, record));

    /// <summary>
    /// Reads a voucher back into its record. False when the text is not Base64; a voucher made with
    /// another key deciphers to noise, which the caller sees in the record's lines.
    /// </summary>
    public static bool TryDecode(string key, string voucher, out string record)
    {
        record = "";
        var buffer = new byte[(voucher.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(voucher, buffer, out var written)) return false;
        record = Ascii.GetString(Rc4.Apply(KeyBytes(key), buffer.AsSpan(0, written)));
        return true;
    }
}
