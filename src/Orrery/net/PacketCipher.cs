using System.Security.Cryptography;

namespace Orrery;

/// <summary>
/// Seals packet bodies with ChaCha20-Poly1305 (.NET's own, over the system's OpenSSL). The key is derived
/// with HKDF-SHA256 from <c>COMM_KEY</c>, salted with <c>COMM_NONCE</c>; each frame carries a fresh random
/// 12-byte nonce. <c>COMM_NONCE</c> is not used as the nonce itself: one fixed nonce for every frame under one
/// key would let anyone who sees two frames XOR their plain texts and forge tags. Random 96-bit nonces stay
/// safe for far more frames than a game session sends (the bound is about 2^32 per key). The frame header is
/// authenticated too, so a length or kind changed in transit fails like a changed body.
/// </summary>
public sealed class PacketCipher : IDisposable
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    /// <summary>Bytes a sealed body has beyond its plain text.</summary>
    public const int Overhead = NonceSize + TagSize;

    private static readonly byte[] s_info = "orrery packet key 1"u8.ToArray();
    private readonly ChaCha20Poly1305 _aead;
    private readonly object _lock = new();

    public PacketCipher(byte[] commKey, byte[] commNonce)
    {
        ArgumentNullException.ThrowIfNull(commKey);
        ArgumentNullException.ThrowIfNull(commNonce);
        if (commKey.Length != 32) throw new ArgumentException("COMM_KEY must be 32 bytes, this one has " + commKey.Length, nameof(commKey));
        if (!ChaCha20Poly1305.IsSupported) throw new PlatformNotSupportedException("ChaCha20-Poly1305 is not available on this system (OpenSSL 1.1 or newer is needed)");
        byte[] key = HKDF.DeriveKey(HashAlgorithmName.SHA256, commKey, 32, commNonce, s_info);
        _aead = new ChaCha20Poly1305(key);
        CryptographicOperations.ZeroMemory(key);
    }

    /// <summary>A cipher on the keys compiled into this program.</summary>
    public static PacketCipher FromBuildKeys() => new(OrreryApp.COMM_KEY, OrreryApp.COMM_NONCE);

    /// <summary>Writes nonce, cipher text and tag of <paramref name="plain"/> to <paramref name="sealedBody"/>
    /// (<c>plain.Length + Overhead</c> bytes), authenticating <paramref name="header"/> with them.</summary>
    public void Seal(ReadOnlySpan<byte> header, ReadOnlySpan<byte> plain, Span<byte> sealedBody)
    {
        Span<byte> nonce = sealedBody[..NonceSize];
        RandomNumberGenerator.Fill(nonce);
        lock (_lock)
            _aead.Encrypt(nonce, plain, sealedBody.Slice(NonceSize, plain.Length), sealedBody.Slice(NonceSize + plain.Length, TagSize), header);
    }

    /// <summary>The plain text of a sealed body; a body that does not authenticate throws
    /// <see cref="PacketFormatException"/>.</summary>
    public byte[] Open(ReadOnlySpan<byte> header, ReadOnlySpan<byte> sealedBody)
    {
        if (sealedBody.Length < Overhead)
            throw new PacketFormatException("sealed body of " + sealedBody.Length + " bytes is shorter than its nonce and tag (" + Overhead + ")");
        var plain = new byte[sealedBody.Length - Overhead];
        try
        {
            lock (_lock)
                _aead.Decrypt(sealedBody[..NonceSize], sealedBody.Slice(NonceSize, plain.Length), sealedBody[^TagSize..], plain, header);
        }
        catch (AuthenticationTagMismatchException e)
        {
            throw new PacketFormatException("sealed body does not authenticate (wrong COMM_KEY, or changed in transit)", e);
        }
        return plain;
    }

    public void Dispose() => _aead.Dispose();
}
