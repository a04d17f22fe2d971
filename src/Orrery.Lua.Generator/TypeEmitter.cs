using System.Collections.Generic;
using System.Text;

namespace Orrery.Lua.Generator;

/// <summary>Renders the registration of one exported type from its <see cref="ExportModel"/>, in the output stage:
/// the class builder calls, and one Lua-callable function per method name, constructor set, event accessor and
/// property accessor. Overload dispatch and the calls are in TypeEmitter.Dispatch.cs; events, properties and the
/// pieces every function shares in TypeEmitter.Emit.cs.</summary>
internal sealed partial class TypeEmitter
{
    private const string M = Marshaller.M;
    private const string Callable =
        "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    private readonly ExportModel _e;
    private readonly HashSet<string> _functionNames;
    private readonly string _lua;
    private readonly string _mangled;
    private readonly string _typeName;
    private readonly SelfModel _self;

    private readonly StringBuilder _reg = new();
    private readonly StringBuilder _after = new();
    private readonly StringBuilder _fns = new();

    /// <param name="e">The exported type to render.</param>
    /// <param name="functionNames">The function names the provider has used so far: names are unique per provider.</param>
    private TypeEmitter(ExportModel e, HashSet<string> functionNames)
    {
        _e = e; _functionNames = functionNames;
        _lua = e.LuaName; _mangled = e.Mangled; _typeName = e.TypeOf; _self = e.Self;
    }

    /// <summary>The class builder calls between Begin and End, the calls after End (nested enums), and the functions.</summary>
    public static (string Registrations, string AfterEnd, string Functions) Emit(ExportModel e, HashSet<string> functionNames)
    {
        var emitter = new TypeEmitter(e, functionNames);
        emitter.Emit();
        return (emitter._reg.ToString(), emitter._after.ToString(), emitter._fns.ToString());
    }

    private void Emit()
    {
        if (_e.Enum is { } en)
        {
            _reg.Append("        ").Append(EnumCall(en)).AppendLine();
            return;
        }
        // Function names are claimed in this order; a clash inside the provider gets the next free suffix.
        foreach (var ev in _e.Events) EmitEvent(ev);
        if (_e.Constructor is { } ctor)
        {
            var fn = FunctionName(_mangled + "__new");
            EmitDispatcher(fn, ctor.Name, ctor.Calls, instance: false);
            _reg.Append("        c.Constructor(&").Append(fn).AppendLine(");");
        }
        foreach (var g in _e.Methods)
        {
            var fn = FunctionName(_mangled + "__" + g.Name);
            EmitDispatcher(fn, g.Name, g.Calls, instance: !g.IsStatic);
            _reg.Append("        c.").Append(g.IsStatic ? "StaticMethod" : "Method").Append("(\"").Append(g.Name)
                .Append("\", &").Append(fn).AppendLine(");");
        }
        foreach (var p in _e.Properties) EmitProperty(p);
        foreach (var nested in _e.NestedEnums) _after.Append("        ").Append(EnumCall(nested)).AppendLine();
    }

    private string FunctionName(string wanted)
    {
        if (_functionNames.Add(wanted)) return wanted;
        for (int i = 2; ; i++)
            if (_functionNames.Add(wanted + "_" + i)) return wanted + "_" + i;
    }
}
