using System.Buffers.Binary;
using System.Numerics;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Orrery;

/// <summary>
/// XChaCha20, the ChaCha20 stream cipher with a 24-byte nonce: HChaCha20 turns the key and the nonce's first
/// 16 bytes into a subkey, and the IETF ChaCha20 of the well-kept library runs with that subkey, the nonce
/// 0x00000000 ‖ nonce[16..24] and block counter 0. The same call encodes and decodes.
/// </summary>
public static class XChaCha20
{
    public const int KeySize = 32;
    public const int NonceSize = 24;

    /// <summary>XORs the key stream into <paramref name="data"/> in place.</summary>
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce)
    {
        if (key.Length != KeySize)
            throw new ArgumentException("an XChaCha20 key has " + KeySize + " bytes, this one has " + key.Length, nameof(key));
        if (nonce.Length != NonceSize)
            throw new ArgumentException("an XChaCha20 nonce has " + NonceSize + " bytes, this one has " + nonce.Length, nameof(nonce));

        byte[] subkey = new byte[32];
        HChaCha20(key, nonce[..16], subkey);
        byte[] ietfNonce = new byte[12];
        nonce[16..].CopyTo(ietfNonce.AsSpan(4));

        var engine = new ChaCha7539Engine();
        engine.Init(true, new ParametersWithIV(new KeyParameter(subkey), ietfNonce));
        engine.ProcessBytes(data, data);
        Array.Clear(subkey);
    }

    /// <summary>A copy of <paramref name="data"/> with the key stream applied.</summary>
    public static byte[] Transform(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce)
    {
        byte[] result = data.ToArray();
        Apply(result, key, nonce);
        return result;
    }

    /// <summary>The 20-round ChaCha permutation of the key and a 16-byte input, without the final addition;
    /// words 0–3 and 12–15 of the result are the subkey.</summary>
    public static void HChaCha20(ReadOnlySpan<byte> key, ReadOnlySpan<byte> input16, Span<byte> subkey32)
    {
        Span<uint> x = stackalloc uint[16];
        x[0] = 0x61707865; x[1] = 0x3320646e; x[2] = 0x79622d32; x[3] = 0x6b206574;
        for (int i = 0; i < 8; i++) x[4 + i] = BinaryPrimitives.ReadUInt32LittleEndian(key[(4 * i)..]);
        for (int i = 0; i < 4; i++) x[12 + i] = BinaryPrimitives.ReadUInt32LittleEndian(input16[(4 * i)..]);
        for (int round = 0; round < 10; round++)
        {
            Quarter(x, 0, 4, 8, 12); Quarter(x, 1, 5, 9, 13); Quarter(x, 2, 6, 10, 14); Quarter(x, 3, 7, 11, 15);
            Quarter(x, 0, 5, 10, 15); Quarter(x, 1, 6, 11, 12); Quarter(x, 2, 7, 8, 13); Quarter(x, 3, 4, 9, 14);
        }
        for (int i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(subkey32[(4 * i)..], x[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(subkey32[(16 + 4 * i)..], x[12 + i]);
        }
    }

    private static void Quarter(Span<uint> x, int a, int b, int c, int d)
    {
        x[a] += x[b]; x[d] = BitOperations.RotateLeft(x[d] ^ x[a], 16);
        x[c] += x[d]; x[b] = BitOperations.RotateLeft(x[b] ^ x[c], 12);
        x[a] += x[b]; x[d] = BitOperations.RotateLeft(x[d] ^ x[a], 8);
        x[c] += x[d]; x[b] = BitOperations.RotateLeft(x[b] ^ x[c], 7);
    }
}
