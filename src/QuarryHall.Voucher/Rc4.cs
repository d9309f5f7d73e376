namespace QuarryHall.Voucher;

/// <summary>
/// The RC4 stream cipher as published: the state is mixed with the key repeated cyclically, and
/// the keystream is used from its first byte. Enciphering and deciphering are the same operation.
/// .NET carries no RC4, and the voucher format fixes it, so it lives here.
/// </summary>
public static class Rc4
{
    /// <summary>Returns a new array: <paramref name="data"/> XOR the keystream of <paramref name="key"/>.</summary>
    public static byte[] Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        if (key.Length is < 1 or > 256) throw new ArgumentException("An RC4 key holds 1 to 256 bytes.", nameof(key));
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }
        return output;
    }
}
