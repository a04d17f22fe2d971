/*
 * Turns event, property and enum models into C# source text for Lua bindings. For an event or
 * property, a name is first claimed through FunctionName, a body is built in a local
 * StringBuilder, AppendFunction wraps it into _fns, and a matching builder call goes into _reg.
 * The generated function and its registration must use the same claimed name, or the emitted code
 * will not compile. Enums need no functions: EnumCall only returns an expression, which Emit
 * places in _reg or _after.
 */
using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Rendering events, properties and fields, and the output pieces every function shares.</summary>
internal sealed partial class TypeEmitter
{
    // ---- events: subscribe and unsubscribe functions ----

    /// <summary>An event as two functions, <c>add_name(f)</c> and <c>remove_name(f)</c>; the same Lua function gives
    /// the same handler, so removing it unsubscribes what adding it subscribed.</summary>
    private void EmitEvent(EventModel ev)
    {
        bool isStatic = ev.IsStatic;
        // An instance accessor has self at Lua stack index 1, which moves the handler to index 2;
        // a static one has the handler at 1.
        int arg = isStatic ? 1 : 2;
        var target = Target(isStatic, ev.DeclaringType, ev.IsInherited) + "." + Escape(ev.Name);
        // The two passes differ in the reader as well as the operator: ToHandler pairs with += and
        // TakeHandler with -=.
        foreach (var (verb, op, reader) in new[] { ("add", "+=", "ToHandler"), ("remove", "-=", "TakeHandler") })
        {
            var member = verb + "_" + ev.Name;
            // FunctionName may add a suffix such as _2 on a clash, but Lua still sees the plain
            // member name, for example add_Changed.
            var fn = FunctionName(_mangled + "__" + member);
            var body = new StringBuilder();
            if (!isStatic) AppendSelf(body, member, isMethod: true);
            body.Append("            var h = ").Append(M).Append('.').Append(reader).Append('<').Append(ev.HandlerType).Append(">(L, ").Append(arg)
                .Append(", ").Append(isStatic ? "null" : "self").Append(", ").Append(Literal(ev.Name)).AppendLine(");");
            // The reader can yield null, and the emitted check then leaves the event untouched.
            body.Append("            if (h is not null) ").Append(target).Append(' ').Append(op).AppendLine(" h;");
            body.AppendLine("            return 0;");
            AppendFunction(fn, body);
            _reg.Append("        c.").Append(isStatic ? "StaticMethod" : "Method").Append("(\"").Append(member)
                .Append("\", &").Append(fn).AppendLine(");");
        }
    }

    // ---- properties and fields ----

    private void EmitProperty(PropertyModel p)
    {
        var pm = p.Marshaller;
        var access = Target(p.IsStatic, p.DeclaringType, p.IsInherited) + "." + Escape(p.Name);
        // These stay the text null when an accessor is absent, so the registration call passes a
        // null pointer for it.
        string getter = "null", setter = "null";

        if (p.CanGet)
        {
            // The leading & makes this the address expression for the registration; Substring(1)
            // strips it again for the declaration.
            getter = "&" + FunctionName(_mangled + "__get_" + p.Name);
            var body = new StringBuilder();
            if (!p.IsStatic) AppendSelf(body, p.Name, isMethod: false);
            body.Append("            ").Append(pm.Push(access)).AppendLine(";");
            // Reading the property may change the local self, so this follows the access and
            // updates the caller's value at index 1.
            if (p.GetWritesBack) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 1;");
            AppendFunction(getter.Substring(1), body);
        }
        if (p.CanSet)
        {
            setter = "&" + FunctionName(_mangled + "__set_" + p.Name);
            var body = new StringBuilder();
            if (!p.IsStatic) AppendSelf(body, p.Name, isMethod: false);
            // The assigned value sits at index 2 behind self, or at index 1 for a static property.
            body.Append("            ").Append(access).Append(" = ").Append(pm.Read(p.IsStatic ? 1 : 2)).AppendLine(";");
            if (p.SetWritesBack) body.Append("            ").Append(M).AppendLine(".WriteBack(L, 1, self);");
            body.AppendLine("            return 0;");
            AppendFunction(setter.Substring(1), body);
        }
        _reg.Append("        c.").Append(p.IsStatic ? "StaticProperty" : "Property").Append("(\"").Append(p.Name)
            .Append("\", ").Append(getter).Append(", ").Append(setter).AppendLine(");");
    }

    // ---- output pieces ----

    private void AppendFunction(string name, StringBuilder body)
    {
        // The entry point only guards: the JIT does not inline native calls inside a protected region, so the
        // body, whose every step is a native call, is a method of its own outside the try.
        _fns.AppendLine();
        // Native code calls this method directly, so exceptions must be caught inside it rather
        // than cross the unmanaged boundary.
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
        // Without NoInlining the JIT could merge the body back into the try and defeat the split.
        _fns.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        _fns.Append("    private static int ").Append(name).AppendLine("_body(global::System.IntPtr L)");
        _fns.AppendLine("    {");
        // Bodies arrive indented by twelve spaces and lose four here, since they no longer sit
        // inside a try. Line endings are normalised first because AppendLine follows the platform,
        // and empty lines are dropped.
        foreach (string line in body.ToString().Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            _fns.AppendLine(line.StartsWith("    ", System.StringComparison.Ordinal) ? line.Substring(4) : line);
        }
        _fns.AppendLine("    }");
    }

    private static string EnumCall(EnumModel e)
    {
        var names = new List<string>();
        var values = new List<string>();
        foreach (var v in e.Values)
        {
            names.Add(Literal(v.Name));
            // Names and values are parallel arrays matched by index. The invariant culture keeps
            // digits and sign valid C#, so -1 becomes -1L.
            values.Add(v.Value == long.MinValue ? "long.MinValue" : v.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L");
        }
        return "global::Orrery.Lua.LuaClassBuilder.Enum(L, " + Literal(e.LuaName) + ", typeof(" + e.TypeOf +
               "), new string[] { " + string.Join(", ", names) + " }, new long[] { " + string.Join(", ", values) + " });";
    }

    internal static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
