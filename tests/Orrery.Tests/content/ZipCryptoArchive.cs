using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Orrery.Tests.content;

/// <summary>A one-entry zip archive written byte by byte, its entry optionally encrypted with ZipCrypto under a
/// header of our choosing (the zip library picks a random one).</summary>
internal static class ZipCryptoArchive
{
    /// <param name="name">The entry's name.</param>
    /// <param name="plain">The entry's bytes before compression and encryption.</param>
    /// <param name="method">Stored or deflated.</param>
    /// <param name="password">The password it is encrypted with; null writes it unencrypted.</param>
    /// <param name="alsoPasses">A second password whose decryption of the header gives the check byte, so that
    /// the one-byte password check lets it through.</param>
    public static byte[] Build(string name, byte[] plain, CompressionMethod method, string? password, string? alsoPasses = null)
    {
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(plain);
        byte[] packed = plain;
        if (method == CompressionMethod.Deflated)
        {
            var o = new MemoryStream();
            using (var d = new DeflateStream(o, CompressionLevel.Optimal, leaveOpen: true)) d.Write(plain);
            packed = o.ToArray();
        }
        byte[] data = packed;
        if (password is not null)
        {
            var header = new byte[12];
            var rnd = new Random(26);   // fixed: the header found is the same on every run
            Keys enc;
            do
            {
                rnd.NextBytes(header.AsSpan(0, 11));
                header[11] = (byte)(crc >> 24);
                enc = new Keys(password);
                data = [.. header.Select(enc.Encrypt), .. packed.Select(enc.Encrypt)];
            }
            while (alsoPasses is not null && new Keys(alsoPasses).DecryptHeaderCheck(data) != header[11]);
        }
        ushort flags = (ushort)(password is null ? 0 : 1), how = (ushort)method;
        byte[] n = Encoding.UTF8.GetBytes(name);
        var z = new MemoryStream();
        var w = new BinaryWriter(z);
        w.Write(0x04034b50u); w.Write((ushort)20); w.Write(flags); w.Write(how); w.Write(0u);
        w.Write(crc); w.Write((uint)data.Length); w.Write((uint)plain.Length); w.Write((ushort)n.Length); w.Write((ushort)0);
        w.Write(n); w.Write(data);
        long cd = z.Position;
        w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write(flags); w.Write(how); w.Write(0u);
        w.Write(crc); w.Write((uint)data.Length); w.Write((uint)plain.Length); w.Write((ushort)n.Length);
        w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u); w.Write(0u);
        w.Write(n);
        long cdSize = z.Position - cd;
        w.Write(0x06054b50u); w.Write(0u); w.Write((ushort)1); w.Write((ushort)1); w.Write((uint)cdSize); w.Write((uint)cd); w.Write((ushort)0);
        return z.ToArray();
    }

    private sealed class Keys
    {
        private static readonly uint[] s_table = Enumerable.Range(0, 256).Select(i =>
        {
            uint c = (uint)i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        private uint _k0 = 0x12345678, _k1 = 0x23456789, _k2 = 0x34567890;

        public Keys(string password)
        {
            foreach (byte b in Encoding.UTF8.GetBytes(password)) Update(b);
        }

        private static uint Crc(uint crc, byte b) => s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);

        private void Update(byte p)
        {
            _k0 = Crc(_k0, p);
            _k1 = (_k1 + (_k0 & 0xFF)) * 134775813 + 1;
            _k2 = Crc(_k2, (byte)(_k1 >> 24));
        }

        private byte Stream()
        {
            uint t = (_k2 | 2) & 0xFFFF;
            return (byte)((t * (t ^ 1)) >> 8);
        }

        public byte Encrypt(byte p)
        {
            byte c = (byte)(p ^ Stream());
            Update(p);
            return c;
        }

        public byte DecryptHeaderCheck(byte[] data)
        {
            byte p = 0;
            for (int i = 0; i < 12; i++)
            {
                p = (byte)(data[i] ^ Stream());
                Update(p);
            }
            return p;
        }
    }
}
