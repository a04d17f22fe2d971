/*
 * Polls a growing file: each Read drains what has been appended, parses the finished lines as JSON
 * and keeps an unfinished tail in _pending for the next call.
 */
using System.Text;
using System.Text.Json;

namespace Orrery.Tools;

/// <summary>Follows a report file as the worker appends to it; hands out whole lines only.</summary>
internal sealed class TestReportReader : IDisposable
{
    private readonly FileStream _file;
    private readonly List<byte> _pending = new();
    private readonly byte[] _chunk = new byte[64 * 1024];

    public TestReportReader(string path)
    {
        // Reader or writer may come first: a missing file is created, and the sharing mode lets a
        // writer hold it open.
        _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>The events appended since the last call.</summary>
    public List<JsonElement> Read()
    {
        var events = new List<JsonElement>();
        int n;
        while ((n = _file.Read(_chunk, 0, _chunk.Length)) > 0)
            _pending.AddRange(new ReadOnlySpan<byte>(_chunk, 0, n));
        int start = 0;
        // Splitting on bytes before decoding keeps a character cut by a read boundary whole.
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i] != (byte)'\n') continue;
            string line = Encoding.UTF8.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending)[start..i]);
            start = i + 1;
            try
            {
                using var doc = JsonDocument.Parse(line);
                // The clone stays usable after doc is disposed.
                events.Add(doc.RootElement.Clone());
            }
            catch (JsonException) { }
        }
        _pending.RemoveRange(0, start);
        return events;
    }

    public void Dispose() => _file.Dispose();
}
