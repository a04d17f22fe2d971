using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator;

/// <summary>Overload dispatch and the calls themselves: which signature a Lua call picks and how arguments are read.</summary>
internal sealed partial class TypeEmitter
{
    // ---- overloaded calls ----

    private void EmitDispatcher(string fn, string memberName, EquatableArray<CallModel> cands, bool instance)
    {
        var body = new StringBuilder();
        int argBase = instance ? 2 : 1;
        if (instance) AppendSelf(body, memberName, isMethod: true);

        if (cands.Count == 1 && cands[0].Min == cands[0].Max)
        {
            AppendCall(body, cands[0], cands[0].Max, argBase, "            ");
        }
        else
        {
            body.Append("            int n = ").Append(M).AppendLine(".ArgCount(L);");
            if (cands.Count == 1)
            {
                // A single signature with optional parameters: pick by count only; missing required
                // arguments reach the readers, which name the argument at fault.
                var c = cands[0];
                for (int k = c.Min; k <= c.Max; k++)
                {
                    bool last = k == c.Max;
                    if (!last) body.Append("            if (n <= ").Append(k + argBase - 1).AppendLine(")");
                    else if (c.Min != c.Max) body.AppendLine("            else");
                    if (!last || c.Min != c.Max) body.AppendLine("            {");
                    AppendCall(body, c, k, argBase, "                ");
                    if (!last || c.Min != c.Max) body.AppendLine("            }");
                }
            }
            else
            {
                // Every signature and every count it accepts, grouped by count; within one count the
                // narrowest tests come first so that a catch-all parameter does not win over a typed one.
                var variants = new List<(int Count, CallModel C, int Order)>();
                for (int i = 0; i < cands.Count; i++)
                    for (int k = cands[i].Min; k <= cands[i].Max; k++)
                        variants.Add((k, cands[i], i));
                variants.Sort((a, b) =>
                {
                    if (a.Count != b.Count) return a.Count.CompareTo(b.Count);
                    int ca = CatchAll(a.C, a.Count), cb = CatchAll(b.C, b.Count);
                    if (ca != cb) return ca.CompareTo(cb);
                    int sa = Specificity(a.C, a.Count), sb = Specificity(b.C, b.Count);
                    if (sa != sb) return sb.CompareTo(sa);
                    return a.Order.CompareTo(b.Order);
                });
                foreach (var (k, c, _) in variants)
                {
                    body.Append("            if (n == ").Append(k + argBase - 1);
                    int j = 0;
                    foreach (var p in c.Params)
                    {
                        if (p.RefKind == RefKind.Out) continue;
                        if (j >= k) break;
                        if (!p.Marshaller.AcceptsAnything) body.Append(" && ").Append(p.Marshaller.Test(argBase + j));
                        j++;
                    }
                    body.AppendLine(")");
                    body.AppendLine("            {");
                    AppendCall(body, c, k, argBase, "                ");
                    body.AppendLine("            }");
                }
                AppendRemainingArguments(body, cands, argBase);
                var shown = string.Join(" | ", cands.Select(c => Signature(memberName, c)));
                body.Append("            return global::Orrery.Lua.LuaErrors.NoOverload(L, ")
                    .Append(Literal(_lua + (instance ? ":" : ".") + memberName)).Append(", ").Append(argBase).Append(", ")
                    .Append(Literal(shown)).AppendLine(");");
            }
        }
        AppendFunction(fn, body);
    }

    /// <summary>The overloads whose params array takes the remaining Lua arguments themselves
    /// (<c>Pick(1, 'a', 'b')</c> beside <c>Pick(int)</c>): tried after every call by count has failed, so a table
    /// in the params position keeps its meaning; the fixed parameters must all be given and match, and each remaining
    /// argument must pass the element's test. Among several that match, the narrowest wins, as for calls by count.</summary>
    private void AppendRemainingArguments(StringBuilder body, EquatableArray<CallModel> cands, int argBase)
    {
        var forms = new List<(CallModel C, Marshaller Element, int Order)>();
        for (int i = 0; i < cands.Count; i++)
        {
            var c = cands[i];
            if (c.Params.Count > 0 && c.Params[c.Params.Count - 1].Rest is { } element) forms.Add((c, element, i));
        }
        forms.Sort((a, b) =>
        {
            int ca = CatchAll(a.C, a.C.Max - 1) + (a.Element.AcceptsAnything ? 1 : 0);
            int cb = CatchAll(b.C, b.C.Max - 1) + (b.Element.AcceptsAnything ? 1 : 0);
            if (ca != cb) return ca.CompareTo(cb);
            int sa = Specificity(a.C, a.C.Max - 1) + a.Element.Specificity, sb = Specificity(b.C, b.C.Max - 1) + b.Element.Specificity;
            if (sa != sb) return sb.CompareTo(sa);
            return a.Order.CompareTo(b.Order);
        });
        foreach (var (c, element, _) in forms)
        {
            int first = argBase + c.Max - 1;   // the stack index of the first element
            body.Append("            if (n >= ").Append(first);
            int j = 0;
            foreach (var p in c.Params)
            {
                if (p.RefKind == RefKind.Out) continue;
                if (j >= c.Max - 1) break;
                if (!p.Marshaller.AcceptsAnything) body.Append(" && ").Append(p.Marshaller.Test(argBase + j));
                j++;
            }
            body.AppendLine(")");
            body.AppendLine("            {");
            body.AppendLine("                bool rest = true;");
            if (!element.AcceptsAnything)
                body.Append("                for (int r = ").Append(first).Append("; rest && r <= n; r++) rest = ").Append(element.Test("r")).AppendLine(";");
            body.AppendLine("                if (rest)");
            body.AppendLine("                {");
            AppendCall(body, c, c.Max, argBase, "                    ");
            body.AppendLine("                }");
            body.AppendLine("            }");
        }
    }

    /// <summary>A signature as an overload-mismatch error lists it: the Lua arguments it takes, an optional one
    /// with '?'.</summary>
    private static string Signature(string memberName, CallModel c)
    {
        var parts = new List<string>();
        foreach (var p in c.Params)
            if (p.RefKind != RefKind.Out) parts.Add(p.Display);
        return (c.Kind == CallKind.Constructor ? "New" : memberName) + "(" + string.Join(", ", parts) + ")";
    }

    private static IEnumerable<Marshaller> Consumed(CallModel c, int k) =>
        c.Params.Where(p => p.RefKind != RefKind.Out).Take(k).Select(p => p.Marshaller);

    private static int CatchAll(CallModel c, int k) => Consumed(c, k).Count(m => m.AcceptsAnything);
    private static int Specificity(CallModel c, int k) => Consumed(c, k).Sum(m => m.Specificity);

    /// <summary>Reads the object an instance member works on; a missing object is an error naming the
    /// member and showing the call form (the usual slip is obj.Method() for obj:Method()).</summary>
    private void AppendSelf(StringBuilder body, string member, bool isMethod)
    {
        body.Append(_self.Kind == SelfKind.Boxed ? "            ref var self = ref " : "            var self = ").Append(SelfReader()).AppendLine(";");
        if (_self.Kind != SelfKind.Object) return;
        var usage = isMethod ? $"call it as obj:{member}(...)" : $"use it as obj.{member}";
        body.Append("            if (self is null) throw new global::Orrery.Lua.LuaArgumentException(")
            .Append(Literal($"{_lua}.{member}: self is nil; {usage} on a {_lua}"))
            .AppendLine(");");
        if (_self.IsEngineObject && !_self.AnswersWhenDestroyed.Items.Contains(member))
            body.Append("            if (self.isDestroyed) throw global::Orrery.Lua.LuaErrors.Destroyed(self, ")
                .Append(Literal($"{_lua}.{member}")).AppendLine(");");
    }

    /// <summary>The call with the first <paramref name="k"/> Lua arguments: locals for every argument,
    /// the direct call, then the result and the ref/out values pushed in order.</summary>
    private void AppendCall(StringBuilder body, CallModel c, int k, int argBase, string indent)
    {
        var args = new List<string>();
        int j = 0;
        for (int i = 0; i < c.Params.Count; i++)
        {
            var p = c.Params[i];
            var local = "a" + i;
            var type = p.AnnotatedType;
            if (p.RefKind == RefKind.Out)
            {
                // [MaybeNullWhen(false)] and the like: the value may be null whatever the declared type.
                args.Add("out " + (p.IsReference ? p.TypeName + "?" : type) + " " + local);
                continue;
            }
            // Every argument is passed as a local of the parameter's exact type, the omitted optional ones
            // with their default values, so that the call binds to this overload and no other.
            // a params array takes a table or the remaining arguments themselves (LayerMask.GetMask('Water', 'UI'))
            var value = j >= k ? DefaultValue(p)
                : p.Rest is not null
                    ? $"{M}.ToParams<{p.ArrayElement}>(L, {argBase + j})" + (p.NullForgiving ? "!" : "")
                    : p.Marshaller.Read(argBase + j);
            body.Append(indent).Append(type).Append(' ').Append(local).Append(" = ").Append(value).AppendLine(";");
            j++;
            args.Add(p.RefKind switch
            {
                RefKind.Ref => "ref " + local,
                RefKind.In or RefKind.RefReadOnlyParameter => "in " + local,
                _ => local,
            });
        }

        var target = Target(c.IsStatic, c.Target, c.IsInherited);
        var argList = string.Join(", ", args);
        string call = c.Kind switch
        {
            CallKind.Constructor => "new " + _typeName + "(" + argList + ")",
            CallKind.IndexGet => target + "[" + argList + "]",
            CallKind.IndexSet => target + "[" + string.Join(", ", args.Take(args.Count - 1)) + "] = " + args.Last(),
            _ => target + "." + Escape(c.Name) + "(" + argList + ")",
        };

        int results = 0;
        if (c.Result is not null)   // for a constructor, the new instance
        {
            body.Append(indent).Append(c.Result.Push(call)).AppendLine(";");
            results = 1;
        }
        else
        {
            body.Append(indent).Append(call).AppendLine(";");
        }
        if (c.MutatesSelf && _self.Kind != SelfKind.Boxed) body.Append(indent).Append(M).AppendLine(".WriteBack(L, 1, self);");

        j = 0;
        for (int i = 0; i < c.Params.Count; i++)
        {
            var p = c.Params[i];
            if (p.RefKind != RefKind.Out && j++ >= k) break; // an omitted argument has no caller's value to update
            if (p.RefKind is not (RefKind.Ref or RefKind.Out)) continue;
            if (p.RefKind == RefKind.Ref && p.Marshaller.WriteBack)
                body.Append(indent).Append(M).Append(".WriteBack(L, ").Append(argBase + j - 1).Append(", a").Append(i).AppendLine(");");
            body.Append(indent).Append(p.Marshaller.Push("a" + i)).AppendLine(";");
            results++;
        }
        body.Append(indent).Append("return ").Append(results).AppendLine(";");
    }

    /// <summary>What a member is reached through. An inherited member goes through its declaring type, so
    /// that a derived overload or an interface diamond cannot capture the call meant for it (virtual calls
    /// still dispatch to the override).</summary>
    private static string Target(bool isStatic, string declaring, bool inherited) =>
        isStatic ? declaring : inherited ? "((" + declaring + ")self)" : "self";

    /// <summary>Reads the object an instance member works on. For a reference type, a plain cast on the common path;
    /// the generic reader (shared code, a dictionary look-up per cast) only for nil and the error.</summary>
    private string SelfReader() => _self.Kind switch
    {
        SelfKind.Boxed => $"{M}.UnboxSelf<{_typeName}>(L, 1)",
        SelfKind.ValueTable => $"{M}.To{_self.Suffix}(L, 1)",
        _ => $"({M}.ToObjectOrNull(L, 1) as {_typeName} ?? {M}.ToObject<{_typeName}>(L, 1))",
    };

    /// <summary>The value the compiler would insert for an omitted optional parameter.</summary>
    private static string DefaultValue(ParamModel p)
    {
        if (p.IsParams && p.ArrayElement is { } element)
            return "global::System.Array.Empty<" + element + ">()";
        if (p.IsParams)
            return "[]"; // a params collection of another type: empty, as the compiler would pass it
        if (!p.HasDefault || p.Default is null)
            return p.NullForgiving ? "default!" : "default";
        var v = p.Default;
        if (p.IsEnum)
            return "(" + p.TypeName + ")(" + Primitive(v) + ")";
        return Primitive(v);
    }

    private static string Primitive(object v) => v switch
    {
        float f when float.IsNaN(f) => "float.NaN",
        float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
        float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
        double d when double.IsNaN(d) => "double.NaN",
        double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
        double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "F",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "D",
        long l when l == long.MinValue => "long.MinValue",
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
        ulong u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "UL",
        uint u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "U",
        int i when i == int.MinValue => "int.MinValue",
        bool b => b ? "true" : "false",
        string str => Literal(str),
        char ch => SymbolDisplay.FormatLiteral(ch, quote: true),
        _ => System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}
