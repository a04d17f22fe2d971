using System.Security.Cryptography;
using System.Text;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// The compiled script archive "cl.lc" that boot loads with the script key: ONE Lua chunk, AES-256-CBC
/// encrypted with <c>LUA_KEY</c> and <c>LUA_IV</c>, whose plain form is LuaJIT bytecode. Run, the chunk
/// <list type="number">
/// <item>loads the bytecode of every module it carries (each held as a string constant, compiled under the
/// chunk name of its source file, so errors and tracebacks name "scripts/ui/menu.lua:LINE") and installs it
/// as <c>package.preload[name]</c>, name being the module's dotted name ("ui.menu" for ui/menu.lua);</item>
/// <item>requires the entry module (by default "main"), which defines the global <c>__main</c> that boot
/// calls next.</item>
/// </list>
/// A module that does not load makes the chunk fail with an error naming it; nothing is installed after it.
/// The chunk returns what the entry module returned.
/// <para>On disk the encrypted chunk is sealed: <see cref="HeaderSize"/> bytes of header ("ORLC", format
/// version 1, three zero bytes), an HMAC-SHA256 tag over the header, the IV and the encrypted chunk, then the
/// encrypted chunk. LuaJIT's bytecode loader does not verify its input (a flipped byte crashed the process
/// about one run in four), so nothing of an archive reaches it before the tag matched; the tag's key is
/// derived from <c>LUA_KEY</c>, so a wrong key or IV fails the same check instead of yielding garbage.</para>
/// </summary>
public static class ScriptArchive
{
    /// <summary>The archive's file name among the package's assets.</summary>
    public const string FileName = "cl.lc";

    /// <summary>The module started when no other is named.</summary>
    public const string DefaultEntry = "main";

    /// <summary>The chunk name of the loader chunk itself (its own errors read "cl.lc:LINE: ...").</summary>
    public const string LoaderChunkName = "=cl.lc";

    /// <summary>Bytes before the encrypted chunk: the 8-byte header and the 32-byte tag.</summary>
    public const int HeaderSize = 8 + TagSize;

    private const int TagSize = 32;
    private static ReadOnlySpan<byte> Header => [(byte)'O', (byte)'R', (byte)'L', (byte)'C', 1, 0, 0, 0];
    private static ReadOnlySpan<byte> TagKeyLabel => "orrery script archive tag v1"u8;

    /// <summary>
    /// The dotted module name of a Lua file given by its path below the script root, with "/" or "\" between
    /// folders: "ui/menu.lua" is "ui.menu". Throws <see cref="ArgumentException"/> naming the path when no
    /// module name fits (see <see cref="TryModuleName"/>).
    /// </summary>
    public static string ModuleName(string relativePath) =>
        TryModuleName(relativePath, out string name, out string? problem)
            ? name
            : throw new ArgumentException(relativePath + " " + problem, nameof(relativePath));

    /// <summary>
    /// The dotted module name of a Lua file given by its path below the script root, or false with the
    /// reason (a phrase to follow the file's name) when none fits: not a ".lua" file, an empty segment, or a
    /// folder or file name holding a "." (it could not be told apart from a folder in a dotted name).
    /// </summary>
    public static bool TryModuleName(string relativePath, out string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        name = "";
        problem = null;
        string path = relativePath.Replace('\\', '/');
        if (!path.EndsWith(".lua", StringComparison.Ordinal) || path.Length == 4)
        {
            problem = "is not a .lua file, so it cannot be a module";
            return false;
        }
        string[] segments = path[..^4].Split('/');
        foreach (string segment in segments)
        {
            if (segment.Length == 0)
            {
                problem = "has an empty folder or file name, so it cannot be a module";
                return false;
            }
            if (segment.Contains('.'))
            {
                problem = "cannot be a module: its folder and file names may not contain '.' (\"" + segment +
                    "\"), since a dotted module name separates folders";
                return false;
            }
        }
        name = string.Join('.', segments);
        return true;
    }

    /// <summary>
    /// The Lua source of the loader chunk (plain ASCII; module bytecode is written as escaped string
    /// literals). <paramref name="modules"/> are installed in the order given. Throws
    /// <see cref="ArgumentException"/> for a module name that is empty or given twice, or an entry that is
    /// not among the modules.
    /// </summary>
    public static byte[] LoaderSource(IReadOnlyList<ScriptArchiveModule> modules, string entry)
    {
        ArgumentNullException.ThrowIfNull(modules);
        ArgumentException.ThrowIfNullOrEmpty(entry);
        var names = new HashSet<string>(StringComparer.Ordinal);
        long size = 512;
        foreach (ScriptArchiveModule m in modules)
        {
            if (string.IsNullOrEmpty(m.Name))
                throw new ArgumentException("a module of the archive has no name (" + m.ChunkName + ")", nameof(modules));
            if (!names.Add(m.Name))
                throw new ArgumentException("module \"" + m.Name + "\" is given twice", nameof(modules));
            size += m.Bytecode.Length * 3L + m.Name.Length + m.ChunkName.Length + 32;
        }
        if (!names.Contains(entry))
            throw new ArgumentException("entry module \"" + entry + "\" is not among the archive's " + modules.Count + " modules", nameof(entry));

        var o = new MemoryStream((int)Math.Min(size, int.MaxValue));
        Ascii(o, "local preload, loadstring, error, tostring = package.preload, loadstring, error, tostring\n");
        Ascii(o, "local function add(name, chunk, code)\n");
        Ascii(o, "  local fn, why = loadstring(code, chunk)\n");
        Ascii(o, "  if not fn then error(\"cl.lc: module \" .. name .. \" does not load: \" .. tostring(why), 0) end\n");
        Ascii(o, "  preload[name] = fn\n");
        Ascii(o, "end\n");
        foreach (ScriptArchiveModule m in modules)
        {
            Ascii(o, "add(");
            Literal(o, Encoding.UTF8.GetBytes(m.Name));
            Ascii(o, ", ");
            Literal(o, Encoding.UTF8.GetBytes(m.ChunkName));
            Ascii(o, ", ");
            Literal(o, m.Bytecode);
            Ascii(o, ")\n");
        }
        Ascii(o, "return require(");
        Literal(o, Encoding.UTF8.GetBytes(entry));
        Ascii(o, ")\n");
        return o.ToArray();
    }

    /// <summary>
    /// The archive's bytes: the loader chunk of <paramref name="modules"/> and <paramref name="entry"/>,
    /// compiled to bytecode, encrypted with <paramref name="key"/> (32 bytes) and <paramref name="iv"/>
    /// (16 bytes), and sealed.
    /// </summary>
    public static byte[] Pack(IReadOnlyList<ScriptArchiveModule> modules, string entry,
        ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, LuaBytecodeCompiler compiler)
    {
        ArgumentNullException.ThrowIfNull(compiler);
        byte[] loader = compiler.Compile(LoaderSource(modules, entry), LoaderChunkName);
        return Seal(LuaChunkCodec.AesEncrypt(loader, key, iv), key, iv);
    }

    /// <summary>An encrypted chunk with the header and tag in front.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> encrypted, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        CheckKeys(key, iv);
        byte[] archive = new byte[HeaderSize + encrypted.Length];
        Header.CopyTo(archive);
        encrypted.CopyTo(archive.AsSpan(HeaderSize));
        ComputeTag(archive, key, iv, archive.AsSpan(Header.Length, TagSize));
        return archive;
    }

    /// <summary>
    /// The encrypted chunk of a sealed archive, for the AES chunk loader, once its tag has matched. Throws
    /// <see cref="InvalidDataException"/> whose message says what failed (to follow the file's name): not an
    /// archive, another format version, cut short, or altered / sealed with another key or IV.
    /// </summary>
    public static byte[] Open(ReadOnlySpan<byte> archive, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        CheckKeys(key, iv);
        if (archive.Length < 4 || !archive[..4].SequenceEqual(Header[..4]))
            throw new InvalidDataException("is not a script archive (it does not start with \"ORLC\"; built by an older orrery build?)");
        if (archive.Length < Header.Length)
            throw new InvalidDataException("is truncated (" + archive.Length + " bytes, shorter than its header)");
        if (!archive[4..Header.Length].SequenceEqual(Header[4..]))
            throw new InvalidDataException("has archive format " + Convert.ToHexString(archive[4..Header.Length]) + "; this program reads format 01000000");
        int encrypted = archive.Length - HeaderSize;
        if (encrypted < LuaChunkCodec.AesIvSize || encrypted % LuaChunkCodec.AesIvSize != 0)
            throw new InvalidDataException("is truncated (" + archive.Length + " bytes; the encrypted part must be a positive multiple of 16 bytes)");
        Span<byte> tag = stackalloc byte[TagSize];
        ComputeTag(archive, key, iv, tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, archive.Slice(Header.Length, TagSize)))
            throw new InvalidDataException("failed its integrity check: the archive was altered or cut, or it was built with another LUA_KEY or LUA_IV");
        return archive[HeaderSize..].ToArray();
    }

    /// <summary>The plain loader chunk (LuaJIT bytecode) of a sealed archive; a wrong key or a damaged
    /// archive throws <see cref="InvalidDataException"/> with a message.</summary>
    public static byte[] Unseal(ReadOnlySpan<byte> archive, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv) =>
        LuaChunkCodec.AesDecrypt(Open(archive, key, iv), key, iv);

    // Tag = HMAC-SHA256(K, header | IV | encrypted), K = HMAC-SHA256(LUA_KEY, label): the tag key is never the
    // encryption key itself, and the IV is covered so a wrong IV fails here rather than in the first block.
    private static void ComputeTag(ReadOnlySpan<byte> archive, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, Span<byte> tag)
    {
        Span<byte> tagKey = stackalloc byte[32];
        HMACSHA256.HashData(key, TagKeyLabel, tagKey);
        using var h = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, tagKey);
        h.AppendData(archive[..Header.Length]);
        h.AppendData(iv);
        h.AppendData(archive[HeaderSize..]);
        if (!h.TryGetHashAndReset(tag, out int written) || written != TagSize)
            throw new CryptographicException("HMAC-SHA256 gave no 32-byte tag");
        CryptographicOperations.ZeroMemory(tagKey);
    }

    private static void CheckKeys(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (key.Length != LuaChunkCodec.AesKeySize)
            throw new ArgumentException("an AES-256 key has " + LuaChunkCodec.AesKeySize + " bytes, this one has " + key.Length, nameof(key));
        if (iv.Length != LuaChunkCodec.AesIvSize)
            throw new ArgumentException("an AES IV has " + LuaChunkCodec.AesIvSize + " bytes, this one has " + iv.Length, nameof(iv));
    }

    private static void Ascii(Stream o, string s) => o.Write(Encoding.ASCII.GetBytes(s));

    // A double-quoted Lua string literal holding exactly `bytes`: printable ASCII as it is, every other
    // byte (and the quote and backslash) as a three-digit decimal escape, which no following digit can
    // lengthen.
    private static void Literal(Stream o, ReadOnlySpan<byte> bytes)
    {
        o.WriteByte((byte)'"');
        foreach (byte b in bytes)
        {
            if (b >= 0x20 && b < 0x7F && b != (byte)'"' && b != (byte)'\\')
            {
                o.WriteByte(b);
            }
            else
            {
                o.WriteByte((byte)'\\');
                o.WriteByte((byte)('0' + b / 100));
                o.WriteByte((byte)('0' + b / 10 % 10));
                o.WriteByte((byte)('0' + b % 10));
            }
        }
        o.WriteByte((byte)'"');
    }
}
