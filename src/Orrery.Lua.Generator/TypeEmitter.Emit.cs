using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Emitting events, properties and fields, and the output pieces every function shares.</summary>
internal sealed partial class TypeEmitter
{
    // ---- events: subscribe and unsubscribe functions ----

    /// <summary>An event as two functions, <c>add_name(f)</c> and <c>remove_name(f)</c>; the same Lua function gives
    /// the same handler, so removing it unsubscribes what adding it subscribed.</summary>
    private void EmitEvent(IEventSymbol ev)
    {
        if (ev.AddMethod is not { DeclaredAccessibility: Accessibility.Public } || ev.RemoveMethod is not { DeclaredAccessibility: Accessibility.Public })
        { Skip(ev, "its add and remove accessors are not both public"); return; }
        if (ev.Type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } dt)
        { Skip(ev, "its type is not a delegate"); return; }
        bool isStatic = ev.IsStatic;
        if (_type.IsValueType && !isStatic) { Skip(ev, "events of a struct would subscribe a copy"); return; }
        var name = TypeMap.ArgName(dt);
        int arg = isStatic ? 1 : 2;
        var target = Target(isStatic, ev.ContainingType) + "." + Escape(ev.Name);
        foreach (var (verb, op, reader) in new[] { ("add", "+=", "ToHandler"), ("remove", "-=", "TakeHandler") })
        {
            var member = verb + "_" + ev.Name;
            var fn = _owner.FunctionName(_mangled + "__" + member);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member, isMethod: true);
            body.Append("            var h = ").Append(M).Append('.').Append(reader).Append('<').Append(name).Append(">(L, ").Append(arg)
                .Append(", ").Append(isStatic ? "null" : "self").Append(", ").Append(Literal(ev.Name)).AppendLine(");");
            body.Append("            if (h is not null) ").Append(target).Append(' ').Append(op).AppendLine(" h;");
            body.AppendLine("            return 0;");
            AppendFunction(fn, body);
            _reg.Append("        c.").Append(isStatic ? "StaticMethod" : "Method").Append("(\"").Append(member)
                .Append("\", &").Append(fn).AppendLine(");");
            var p = new ApiParam("handler", "function");
            _api.Add(new ApiMember("method", member, isStatic, true, false, "",
                new[] { new ApiSignature(new[] { p }.ToEquatable(), EquatableArray<string>.Empty) }.ToEquatable()));
        }
    }

    // ---- properties and fields ----

    private void EmitProperty(ISymbol member)
    {
        ITypeSymbol type;
        bool isStatic = member.IsStatic;
        bool canGet, canSet;
        bool getMutates = false;
        switch (member)
        {
            case IPropertySymbol p:
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Skip(p, "by-ref returns are not supported"); return; }
                type = p.Type;
                canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                getMutates = _type.IsValueType && !isStatic && canGet && !p.GetMethod!.IsReadOnly;
                break;
            case IFieldSymbol f:
                type = f.Type;
                canGet = true;
                canSet = !f.IsReadOnly && !f.IsConst;
                break;
            default:
                return;
        }
        var pm = TypeMap.Get(type, out var reason);
        if (pm is null) { Skip(member, reason); return; }
        if (_writeOnly.Contains(member.Name)) canGet = false;
        bool setMutates = _type.IsValueType && !isStatic && canSet;
        if (_boxedSelf) setMutates = getMutates = false;   // the box itself changes
        if ((setMutates || getMutates) && !_selfWriteBack)
        {
            // Assigning to a copy of a value type that cannot be written back would change nothing in Lua.
            if (setMutates) canSet = false;
            if (getMutates) canGet = false;
            Skip(member, (canGet ? "its setter" : "it") + $" would change a copy of '{_display}' that cannot be written back to Lua");
        }
        if (!canGet && !canSet) return;
        _api.Add(new ApiMember("field", member.Name, isStatic, canGet, canSet, LuaTypeName(type), EquatableArray<ApiSignature>.Empty));

        var target = Target(isStatic, member.ContainingType);
        var access = target + "." + Escape(member.Name);
        string getter = "null", setter = "null";

        if (canGet)
        {
            getter = "&" + _owner.FunctionName(_mangled + "__get_" + member.Name);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member.Name, isMethod: false);
            body.Append("            ").Append(pm.Push(access)).AppendLine(";");
            if (getMutates) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 1;");
            AppendFunction(getter.Substring(1), body);
        }
        if (canSet)
        {
            setter = "&" + _owner.FunctionName(_mangled + "__set_" + member.Name);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member.Name, isMethod: false);
            body.Append("            ").Append(access).Append(" = ").Append(pm.Read(isStatic ? 1 : 2)).AppendLine(";");
            if (setMutates) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 0;");
            AppendFunction(setter.Substring(1), body);
        }
        _reg.Append("        c.").Append(isStatic ? "StaticProperty" : "Property").Append("(\"").Append(member.Name)
            .Append("\", ").Append(getter).Append(", ").Append(setter).AppendLine(");");
    }

    // ---- output pieces ----

    private void AppendFunction(string name, StringBuilder body)
    {
        // The entry point only guards: the JIT does not inline native calls inside a protected region, so the
        // body, whose every step is a native call, is a method of its own outside the try.
        _fns.AppendLine();
        _fns.Append("    ").AppendLine(Callable);
        _fns.Append("    private static int ").Append(name).AppendLine("(global::System.IntPtr L)");
        _fns.AppendLine("    {");
        _fns.AppendLine("        try");
        _fns.AppendLine("        {");
        _fns.Append("            return ").Append(name).AppendLine("_body(L);");
        _fns.AppendLine("        }");
        _fns.AppendLine("        catch (global::System.Exception e)");
        _fns.AppendLine("        {");
        _fns.AppendLine("            return global::Orrery.Lua.LuaErrors.Raise(L, e);");
        _fns.AppendLine("        }");
        _fns.AppendLine("    }");
        _fns.AppendLine();
        _fns.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        _fns.Append("    private static int ").Append(name).AppendLine("_body(global::System.IntPtr L)");
        _fns.AppendLine("    {");
        foreach (string line in body.ToString().Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            _fns.AppendLine(line.StartsWith("    ", System.StringComparison.Ordinal) ? line.Substring(4) : line);
        }
        _fns.AppendLine("    }");
    }

    private static string EnumCall(INamedTypeSymbol e, string luaName)
    {
        var names = new List<string>();
        var values = new List<string>();
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue || ProviderBuilder.IsHidden(f)) continue;
            names.Add(Literal(f.Name));
            long v = f.ConstantValue switch
            {
                ulong u => unchecked((long)u),
                object o => System.Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture),
                _ => 0,
            };
            values.Add(v == long.MinValue ? "long.MinValue" : v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L");
        }
        return "global::Orrery.Lua.LuaClassBuilder.Enum(L, " + Literal(luaName) + ", typeof(" + TypeMap.Name(e) +
               "), new string[] { " + string.Join(", ", names) + " }, new long[] { " + string.Join(", ", values) + " });";
    }

    internal static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
