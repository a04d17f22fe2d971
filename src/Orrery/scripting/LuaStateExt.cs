using Orrery.Lua;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>Runs deflated, RC4- and AES-encrypted chunks on a VM through the extension library's loaders.
/// Whatever happens, the stack is left at the height it had before the call.</summary>
public class LuaStateExt
{
    public readonly IntPtr L;
    /// <summary>The binding layer's error handler, pushed as the message handler of every run.</summary>
    public readonly IntPtr errorFunc;

    // Each run asks the state for the VM, so a run on another thread, or while the VM is lent to the binding worker,
    // is refused with the state's own message instead of running beside the worker.
    private readonly LuaState? _state;

    /// <summary>Runs chunks on a VM made by <see cref="LuaState"/>: refused, as its other entry points are, on another
    /// thread than the VM's or while the VM is lent out.</summary>
    public LuaStateExt(LuaState state)
    {
        _state = state;
        L = state.Handle;
        errorFunc = LuaState.ErrorFunction;
    }

    /// <summary>Runs chunks on <paramref name="L"/>; when the VM was made by <see cref="LuaState"/>, with its checks.</summary>
    public LuaStateExt(IntPtr L)
    {
        this.L = L;
        errorFunc = LuaState.ErrorFunction;
        try { _state = LuaState.FromHandle(L); }
        catch (LuaException) { _state = null; }      // a VM of its own: no owner to check
    }

    public bool doDeflatedBuffer(byte[] bytes, string fn, out object? ret) =>
        Run(bytes, fn, null, null, out ret);

    public bool doArc4Buffer(byte[] bytes, string fn, byte[] key, out object? ret) =>
        Run(bytes, fn, key ?? throw new ArgumentNullException(nameof(key)), null, out ret);

    public bool doAesBuffer(byte[] bytes, string fn, byte[] key, byte[] iv, out object? ret) =>
        Run(bytes, fn, key ?? throw new ArgumentNullException(nameof(key)), iv ?? throw new ArgumentNullException(nameof(iv)), out ret);

    private bool Run(byte[] bytes, string fn, byte[]? key, byte[]? iv, out object? ret)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (_state is not null) _ = _state.Handle;
        ret = null;
        using var stack = new LuaStackGuard(L);
        LuaStack.PushFunction(L, errorFunc);
        int h = stack.Top + 1;

        int status;
        if (iv != null)
        {
            byte[] ivCopy = (byte[])iv.Clone();      // the loader may overwrite its IV
            status = LuaExt.lz_loadbuffer_aes(L, bytes, key, ivCopy, fn);
        }
        else if (key != null)
            status = LuaExt.lz_loadbuffer_arc4(L, bytes, key, fn);
        else
            status = LuaExt.lz_loadbuffer_deflated(L, bytes, fn);

        if (status != 0)
        {
            LogUtil.Error(LuaStack.MessageAt(L, -1));
            return false;
        }

        if (LuaState.ProtectedCall(L, 0, LuaState.MultipleResults, h) != 0)
        {
            stack.Dispose();                        // the handler has reported the error already
            LuaState.DeliverReportedErrors();       // hand it to the error hook now, outside the handler
            return false;
        }
        ret = topObjects(h);                        // the results above the handler; the guard drops the handler
        return true;
    }

    /// <summary>The values above stack height <paramref name="from"/>: none → null, one → the value,
    /// several → an array in stack order; the stack is cut back to <paramref name="from"/>.</summary>
    public object? topObjects(int from) => LuaState.TopObjects(L, from);
}
