using System.Collections;

namespace EngineApi;

/// <summary>
/// A resumable routine running on a behaviour. Yield from it: null or <see cref="WaitFrame"/> (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, any <see cref="IWait"/>
/// (an <see cref="AsyncOperation"/>, another <see cref="Routine"/>), or an <see cref="IEnumerator"/> to run as a
/// nested routine (the outer one continues when it ends). Anything else waits one frame.
/// An exception ends the routine and is logged. The routine stops when its behaviour is disabled or destroyed.
/// However it ends, every enumerator it stepped is disposed, so their <c>finally</c> blocks run.
/// </summary>
public sealed class Routine : IWait
{
    internal enum WaitKind : byte { Frame, GameTime, RealTime, EndOfFrame, Custom }

    private IEnumerator[] _stack = new IEnumerator[4];
    private int _depth;
    private bool _stepping;

    internal WaitKind _wait;
    internal double _until;
    internal IWait? _custom;
    internal int _yieldFrame;
    internal long _yieldTick;
    internal int _slot = -1;

    public Behaviour owner { get; }
    internal IEnumerator root { get; }

    /// <summary>True once it ran to its end, was stopped, or failed.</summary>
    public bool isDone { get; private set; }
    public bool wasStopped { get; private set; }

    bool IWait.KeepWaiting => !isDone;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        _stack[0] = root;
        _depth = 1;
    }

    public void Stop()
    {
        if (isDone) return;
        wasStopped = true;
        Finish();
    }

    private void Finish()
    {
        if (isDone) return;
        isDone = true;
        _custom = null;
        RoutineRunner.Remove(this);
        // A routine stopped from inside its own step is disposed once that step has returned: disposing an
        // iterator while its MoveNext runs would run its finally blocks in the middle of its body.
        if (!_stepping) DisposeStack();
    }

    /// <summary>Disposes what the routine stepped, innermost first, so that their <c>finally</c> blocks run
    /// (a load that marked a bundle as loading clears the mark); a failing dispose is logged, the rest still go.</summary>
    private void DisposeStack()
    {
        while (_depth > 0)
        {
            var e = _stack[--_depth];
            _stack[_depth] = null!;
            if (e is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception x) { Log.Exception(x, owner); }
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Step()
    {
        while (!isDone)
        {
            var top = _stack[_depth - 1];
            bool moved;
            _stepping = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _stepping = false;
                Log.Exception(e, owner);
                Finish();
                return;
            }
            _stepping = false;
            if (isDone) { DisposeStack(); return; }   // stopped from inside
            if (!moved)
            {
                _stack[--_depth] = null!;
                if (top is IDisposable ended)
                {
                    try { ended.Dispose(); }
                    catch (Exception x) { Log.Exception(x, owner); }
                }
                if (_depth == 0) { Finish(); return; }
                continue;        // the outer routine continues at once
            }
            if (SetWait(top.Current)) return;
        }
    }

    // Returns false when the yielded value is a nested routine that starts at once.
    private bool SetWait(object? y)
    {
        _yieldFrame = Time.frameCount;
        _yieldTick = RoutineRunner.tick;
        _custom = null;
        switch (y)
        {
            case null:
            case WaitFrame:
                _wait = WaitKind.Frame; return true;
            case WaitSeconds s:
                _wait = WaitKind.GameTime; _until = Time.timeAsDouble + s.seconds; return true;
            case WaitRealSeconds r:
                _wait = WaitKind.RealTime; _until = Time.realtimeSinceStartupAsDouble + r.seconds; return true;
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame; return true;
            case IWait w:
                if (w == this) throw new InvalidOperationException("A routine cannot wait for itself");
                _wait = WaitKind.Custom; _custom = w; return true;
            case IEnumerator nested:
                if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                _stack[_depth++] = nested;
                return false;
            default:
                _wait = WaitKind.Frame; return true;
        }
    }

    // frame times are floats: five frames of 0.02 s must count as 0.1 s
    private const double TimeTolerance = 1e-6;

    /// <summary>Whether the routine's wait is over at the routine stage.</summary>
    internal bool ReadyAtFrameStage()
    {
        switch (_wait)
        {
            case WaitKind.Frame: return _yieldFrame < Time.frameCount;
            case WaitKind.GameTime: return Time.timeAsDouble + TimeTolerance >= _until;
            case WaitKind.RealTime: return Time.realtimeSinceStartupAsDouble + TimeTolerance >= _until;
            case WaitKind.Custom:
                if (_yieldFrame >= Time.frameCount) return false;   // at least one frame
                try { return !_custom!.KeepWaiting; }
                catch (Exception e) { Log.Exception(e, owner); Finish(); return false; }
            default: return false;
        }
    }
}

/// <summary>Keeps the running routines and resumes them at the routine and end-of-frame stages.</summary>
internal static class RoutineRunner
{
    private static Routine?[] s_items = new Routine?[64];
    private static int s_count, s_holes, s_walkers;

    /// <summary>Increases at every resume stage; end-of-frame waits yielded before the stage began resume in it.</summary>
    internal static long tick;

    public static int count => s_count - s_holes;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (s_count == s_items.Length)
        {
            if (s_holes > 0 && s_walkers == 0) Compact();
            if (s_count == s_items.Length) Array.Resize(ref s_items, s_count * 2);
        }
        s_items[s_count] = r;
        r._slot = s_count++;
        owner._routineCount++;
        r.Step();
        return r;
    }

    internal static void Remove(Routine r)
    {
        if (r._slot < 0) return;
        s_items[r._slot] = null;
        r._slot = -1;
        s_holes++;
        r.owner._routineCount--;   // the hole is closed before the next walk or instead of growing
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < s_count && owner._routineCount > 0; i++)
            if (s_items[i] is { } r && r.owner == owner) r.Stop();
    }

    public static void StopByEnumerator(Behaviour owner, IEnumerator e)
    {
        for (int i = 0; i < s_count; i++)
            if (s_items[i] is { } r && r.owner == owner && r.root == e) { r.Stop(); return; }
    }

    public static void ResumeFrameWaits()
    {
        tick++;
        if (s_holes > 0 && s_walkers == 0) Compact();
        if (s_count == 0) return;
        s_walkers++;
        for (int i = 0, n = s_count; i < n; i++)
        {
            var r = s_items[i];
            if (r is null || r._wait == Routine.WaitKind.EndOfFrame) continue;
            if (r.ReadyAtFrameStage()) r.Step();
        }
        EndWalk();
    }

    public static void ResumeEndOfFrameWaits()
    {
        long stageTick = ++tick;
        if (s_holes > 0 && s_walkers == 0) Compact();
        if (s_count == 0) return;
        s_walkers++;
        for (int i = 0, n = s_count; i < n; i++)
        {
            var r = s_items[i];
            if (r is null || r._wait != Routine.WaitKind.EndOfFrame || r._yieldTick >= stageTick) continue;
            r.Step();
        }
        EndWalk();
    }

    private static void EndWalk()
    {
        if (--s_walkers == 0 && s_holes > 0) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_count; r++)
        {
            var x = s_items[r];
            if (x is null) continue;
            if (w != r) { s_items[w] = x; x._slot = w; }
            w++;
        }
        Array.Clear(s_items, w, s_count - w);
        s_count = w;
        s_holes = 0;
    }

    public static void Reset()
    {
        Array.Clear(s_items);
        s_count = s_holes = s_walkers = 0;
        tick = 0;
    }
}
