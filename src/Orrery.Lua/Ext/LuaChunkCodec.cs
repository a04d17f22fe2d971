using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Orrery.Lua.Ext;

/// <summary>
/// The encodings of shipped Lua chunks (source text or LuaJIT bytecode), shared by the chunk loaders of
/// <see cref="LuaExt"/> and the content tool that writes them:
/// <list type="bullet">
/// <item>deflated: a zlib stream (RFC 1950: two-byte header, deflate data, big-endian Adler-32 of the
/// plain bytes) that ends the buffer. The trailer is checked, so a truncated or damaged stream is refused
/// instead of yielding part of a chunk.</item>
/// <item>RC4: the plain bytes XORed with the RC4 key stream (no drop of initial bytes); the same operation
/// encodes and decodes.</item>
/// <item>AES: AES-256-CBC with PKCS#7 padding, a 32-byte key and a 16-byte IV.</item>
/// </list>
/// Decoders throw <see cref="InvalidDataException"/> with a plain message on bad input; keys of the wrong
/// size throw <see cref="ArgumentException"/>.
/// </summary>
public static class LuaChunkCodec
{
    public const int AesKeySize = 32;
    public const int AesIvSize = 16;

    // ---- deflate ----

    /// <summary>Compresses <paramref name="plain"/> into a zlib stream.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> plain)
    {
        var output = new MemoryStream(plain.Length / 2 + 64);
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(plain);
        return output.ToArray();
    }

    /// <summary>Decompresses a zlib stream that fills <paramref name="packed"/> exactly.</summary>
    public static unsafe byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        if (packed.Length < 6)
            throw new InvalidDataException("deflated chunk is too short (" + packed.Length + " bytes)");
        // Header: CMF (method 8 = deflate, window <= 32K), FLG (check bits, no preset dictionary).
        byte cmf = packed[0], flg = packed[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0 || (flg & 0x20) != 0)
            throw new InvalidDataException("deflated chunk does not start with a zlib header");

        byte[] plain;
        fixed (byte* p = packed)
        {
            using var source = new UnmanagedMemoryStream(p, packed.Length);
            using var z = new ZLibStream(source, CompressionMode.Decompress);
            var output = new MemoryStream(packed.Length * 3);
            try
            {
                z.CopyTo(output);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("deflated chunk is damaged (" + e.Message + ")", e);
            }
            plain = output.ToArray();
        }
        // The decompressor stops quietly at the end of its input; only the trailer tells a whole stream
        // from a cut one.
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(packed[^4..]);
        if (Adler32(plain) != expected)
            throw new InvalidDataException("deflated chunk is truncated or damaged (checksum mismatch)");
        return plain;
    }

    /// <summary>The Adler-32 checksum of zlib streams.</summary>
    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 is the largest run for which b cannot overflow 32 bits before the reduction.
            int n = Math.Min(data.Length, 5552);
            foreach (byte x in data[..n]) { a += x; b += a; }
            a %= Mod; b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    // ---- RC4 ----

    /// <summary>RC4 of <paramref name="data"/> with <paramref name="key"/> (1 to 256 bytes): encodes and decodes.</summary>
    public static byte[] Arc4(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        byte[] result = data.ToArray();
        Arc4InPlace(result, key);
        return result;
    }

    /// <summary>RC4 applied to <paramref name="data"/> in place.</summary>
    public static void Arc4InPlace(Span<byte> data, ReadOnlySpan<byte> key)
    {
        if (key.Length is < 1 or > 256)
            throw new ArgumentException("an RC4 key has 1 to 256 bytes, this one has " + key.Length, nameof(key));
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        for (int k = 0, i = 0, j = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            data[k] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }

    // ---- AES ----

    /// <summary>AES-256-CBC with PKCS#7 padding.</summary>
    public static byte[] AesEncrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        using Aes aes = CreateAes(key, iv);
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Reverses <see cref="AesEncrypt"/>; a wrong key, a damaged or a cut buffer fails with a message.</summary>
    public static byte[] AesDecrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        using Aes aes = CreateAes(key, iv);
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new InvalidDataException("AES chunk length " + cipher.Length + " is not a positive multiple of 16 (truncated?)");
        try
        {
            return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("AES chunk does not decrypt (wrong key or IV, or damaged data: " + e.Message + ")", e);
        }
    }

    private static Aes CreateAes(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (key.Length != AesKeySize)
            throw new ArgumentException("an AES-256 key has " + AesKeySize + " bytes, this one has " + key.Length, nameof(key));
        if (iv.Length != AesIvSize)
            throw new ArgumentException("an AES IV has " + AesIvSize + " bytes, this one has " + iv.Length, nameof(iv));
        Aes aes = Aes.Create();
        aes.Key = key.ToArray();
        return aes;
    }
}
