using System.Text;
using System.Text.Json;

namespace Orrery.Tools;

/// <summary>
/// What a test worker tells the runner, one JSON object a line, appended to a file the runner follows. A
/// file rather than the worker's standard output: native libraries (the audio back end, the window layer)
/// write to those descriptors with their own buffering, which can split our lines.
/// </summary>
internal sealed class TestReportWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly object _gate = new();

    public TestReportWriter(string path)
    {
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public void Cases(int count) => Write(w => { w.WriteString("e", "cases"); w.WriteNumber("n", count); });

    public void Case(int index, string name, string where) =>
        Write(w => { w.WriteString("e", "case"); w.WriteNumber("i", index); w.WriteString("name", name); w.WriteString("where", where); });

    public void Output(string text) => Write(w => { w.WriteString("e", "log"); w.WriteString("text", text); });

    public void Pass() => Write(w => w.WriteString("e", "pass"));

    public void Fail(string where, string message) =>
        Write(w => { w.WriteString("e", "fail"); w.WriteString("where", where); w.WriteString("message", message); });

    public void End() => Write(w => w.WriteString("e", "end"));

    private void Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            _file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _file.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }
}
