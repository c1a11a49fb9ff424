using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace GameHall.Lua.Generators;

/// <summary>
/// For a static partial class marked [LuaStaticClass]: per [LuaExport] method a patch slot, the
/// public function that consults the slot first, and a Lua entry that checks and converts the
/// arguments without reflection; plus a module initializer that registers the class.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaStaticClassGenerator : IIncrementalGenerator
{
    private const string ClassAttr = "GameHall.Lua.Binding.LuaStaticClassAttribute";
    private const string ExportAttr = "GameHall.Lua.Binding.LuaExportAttribute";

    private static readonly DiagnosticDescriptor s_BadName = new(
        "GHLUA001", "Export name missing", "Method '{0}' marked [LuaExport] must be named XxxImpl or name its export",
        "GameHall.Lua", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
            ClassAttr,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => Model.From((INamedTypeSymbol)ctx.TargetSymbol));
        context.RegisterSourceOutput(classes, static (spc, model) =>
        {
            foreach (var d in model.Errors) spc.ReportDiagnostic(Diagnostic.Create(s_BadName, Location.None, d));
            spc.AddSource(model.HintName, model.Source);
        });
    }

    // The model is plain strings so the incremental pipeline can compare it by value.
    private sealed class Model : System.IEquatable<Model>
    {
        public string HintName = "";
        public string Source = "";
        public ImmutableArray<string> Errors = ImmutableArray<string>.Empty;

        public bool Equals(Model? other) => other != null && other.Source == Source && other.HintName == HintName;
        public override bool Equals(object? obj) => Equals(obj as Model);
        public override int GetHashCode() => Source.GetHashCode();

        public static Model From(INamedTypeSymbol type)
        {
            var errors = new List<string>();
            var exports = new List<(string Name, IMethodSymbol Method)>();
            foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
            {
                var attr = m.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ExportAttr);
                if (attr == null || !m.IsStatic) continue;
                string? name = attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value as string : null;
                if (name == null)
                {
                    if (!m.Name.EndsWith("Impl") || m.Name.Length == 4) { errors.Add(m.Name); continue; }
                    name = m.Name.Substring(0, m.Name.Length - 4);
                }
                exports.Add((name, m));
            }
            var src = Emit(type, exports);
            return new Model
            {
                HintName = type.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".Lua.g.cs",
                Source = src,
                Errors = errors.ToImmutableArray(),
            };
        }
    }

    private static readonly SymbolDisplayFormat s_Full = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);
    private static readonly SymbolDisplayFormat s_Short = SymbolDisplayFormat.MinimallyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private static string Full(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(s_Full);

    private enum Kind { Integer, Number, Boolean, String, Bytes, Table, Function, Delegate, Object, Any }

    private static Kind KindOf(ITypeSymbol t)
    {
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable) return KindOf(nullable.TypeArguments[0]);
        if (t.TypeKind == TypeKind.Enum) return Kind.Integer;
        switch (t.SpecialType)
        {
            case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Decimal: return Kind.Number;
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_Byte:
            case SpecialType.System_SByte: case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_UInt64:
            case SpecialType.System_Char: return Kind.Integer;
            case SpecialType.System_Boolean: return Kind.Boolean;
            case SpecialType.System_String: return Kind.String;
            case SpecialType.System_Object: return Kind.Any;
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return Kind.Bytes;
        string n = t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString();
        if (n == "GameHall.Lua.LuaTable") return Kind.Table;
        if (n == "GameHall.Lua.LuaFunction") return Kind.Function;
        if (t.TypeKind == TypeKind.Delegate) return Kind.Delegate;
        return Kind.Object;
    }

    private static string Read(ITypeSymbol t, string idx)
    {
        string full = Full(t);
        // A nullable value (int?, float?): nil or none reads as null, anything else as the value itself.
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
            return $"(global::GameHall.Lua.Native.LuaNative.lua_isnoneornil(L, {idx}) ? default({full}) : ({full}){Read(nullable.TypeArguments[0], idx)})";
        switch (KindOf(t))
        {
            case Kind.Integer:
                return t.SpecialType == SpecialType.System_Int32 ? $"global::GameHall.Lua.Binding.LuaArgs.ToInt32(L, {idx})"
                    : t.SpecialType == SpecialType.System_Int64 ? $"global::GameHall.Lua.Binding.LuaArgs.ToInt64(L, {idx})"
                    : $"({full})global::GameHall.Lua.Binding.LuaArgs.ToInt64(L, {idx})";
            case Kind.Number:
                return t.SpecialType == SpecialType.System_Double ? $"global::GameHall.Lua.Binding.LuaArgs.ToDouble(L, {idx})"
                    : t.SpecialType == SpecialType.System_Single ? $"global::GameHall.Lua.Binding.LuaArgs.ToSingle(L, {idx})"
                    : $"({full})global::GameHall.Lua.Binding.LuaArgs.ToDouble(L, {idx})";
            case Kind.Boolean: return $"global::GameHall.Lua.Binding.LuaArgs.ToBoolean(L, {idx})";
            case Kind.String: return $"global::GameHall.Lua.Binding.LuaArgs.ToStr(L, {idx})";
            case Kind.Bytes: return $"global::GameHall.Lua.Binding.LuaArgs.ToBytes(L, {idx})";
            case Kind.Table: return $"global::GameHall.Lua.Binding.LuaArgs.ToTable(L, {idx})";
            case Kind.Function: return $"global::GameHall.Lua.Binding.LuaArgs.ToFunction(L, {idx})";
            case Kind.Delegate: return $"global::GameHall.Lua.Binding.LuaArgs.ToDelegate<{full}>(L, {idx})";
            case Kind.Any: return $"global::GameHall.Lua.Binding.LuaArgs.ToAny(L, {idx})";
            default:
                if (!t.IsValueType) return $"global::GameHall.Lua.Binding.LuaArgs.ToObject<{full}>(L, {idx})";
                // A type pattern can not name a nullable type; match its underlying type (nil gives null).
                string v = "__v" + idx.Replace(" ", "").Replace("+", "_");
                if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
                {
                    var inner = n.TypeArguments[0];
                    // Numbers, booleans and enums read as their own kind, so an integer result fills an int?.
                    if (KindOf(inner) != Kind.Object)
                        return $"(global::GameHall.Lua.Native.LuaNative.lua_type(L, {idx}) <= 0 ? default({full}) : ({full}){Read(inner, idx)})";
                    return $"(global::GameHall.Lua.Binding.LuaArgs.ToAny(L, {idx}) is {Full(inner)} {v} ? ({full}){v} : default({full}))";
                }
                return $"(global::GameHall.Lua.Binding.LuaArgs.ToAny(L, {idx}) is {full} {v} ? {v} : default({full}))";
        }
    }

    private static string Push(ITypeSymbol t, string value)
    {
        // A nullable value pushes nil or the value, boxed as its own type.
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return $"global::GameHall.Lua.Binding.LuaArgs.PushAny(L, {value});";
        switch (KindOf(t))
        {
            case Kind.Integer: return $"global::GameHall.Lua.Native.LuaNative.lua_pushinteger(L, (long){value});";
            case Kind.Number: return $"global::GameHall.Lua.Native.LuaNative.lua_pushnumber(L, (double){value});";
            case Kind.Boolean: return $"global::GameHall.Lua.Binding.LuaArgs.PushBool(L, {value});";
            case Kind.String: return $"global::GameHall.Lua.Binding.LuaArgs.PushStr(L, {value});";
            case Kind.Bytes: return $"global::GameHall.Lua.Binding.LuaArgs.PushBytesOrNil(L, {value});";
            default: return $"global::GameHall.Lua.Binding.LuaArgs.PushAny(L, {value});";
        }
    }

    private static string Literal(IParameterSymbol p)
    {
        object? v = p.ExplicitDefaultValue;
        string full = Full(p.Type);
        if (v == null) return $"default({full})";
        if (v is string s) return SymbolDisplay.FormatLiteral(s, true);
        if (v is bool b) return b ? "true" : "false";
        if (v is char c) return SymbolDisplay.FormatLiteral(c, true);
        if (v is float f) return $"({full}){f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f";
        if (v is double d) return $"({full}){d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}d";
        return $"({full})({System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)})";
    }

    private static string RefPrefix(IParameterSymbol p) => p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : p.RefKind == RefKind.In ? "in " : "";

    private static string Emit(INamedTypeSymbol type, List<(string Name, IMethodSymbol Method)> exports)
    {
        var sb = new StringBuilder();
        string cls = type.Name;
        string qual = type.ContainingNamespace.IsGlobalNamespace ? cls : type.ContainingNamespace.ToDisplayString() + "." + cls;
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS8500, CS0168, CS0219, CS0162, CS0164");
        if (!type.ContainingNamespace.IsGlobalNamespace) sb.AppendLine($"namespace {type.ContainingNamespace.ToDisplayString()};");
        sb.AppendLine();
        string access = type.DeclaredAccessibility == Accessibility.Public ? "public" : "internal";
        sb.AppendLine($"{access} static unsafe partial class {cls}");
        sb.AppendLine("{");
        var slots = new List<string>();
        var functions = new List<string>();
        int k = 0;
        foreach (var group in exports.GroupBy(e => e.Name))
        {
            var overloads = group.Select(g => (g.Method, Id: k++)).ToList();
            foreach (var (m, id) in overloads) EmitOverload(sb, group.Key, m, id, slots);
            EmitEntry(sb, cls, group.Key, overloads);
            functions.Add($"new global::GameHall.Lua.Binding.LuaStaticFunction(\"{group.Key}\", (global::System.IntPtr)(delegate* unmanaged<global::System.IntPtr, int>)&__Lua_{group.Key})");
        }
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void __LuaRegister()");
        sb.AppendLine("    {");
        sb.AppendLine($"        global::GameHall.Lua.Binding.LuaStaticClasses.Register(new global::GameHall.Lua.Binding.LuaStaticClassInfo(typeof({cls}),");
        sb.AppendLine("            new global::GameHall.Lua.Binding.LuaStaticFunction[] {");
        foreach (var f in functions) sb.AppendLine($"                {f},");
        sb.AppendLine("            },");
        sb.AppendLine("            new global::GameHall.Lua.Binding.LuaPatchSlot[] {");
        foreach (var s in slots) sb.AppendLine($"                {s},");
        sb.AppendLine("            }));");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString().Replace("__QUAL__", qual);
    }

    private static void EmitOverload(StringBuilder sb, string name, IMethodSymbol m, int id, List<string> slots)
    {
        string ret = m.ReturnsVoid ? "void" : Full(m.ReturnType);
        string decl = string.Join(", ", m.Parameters.Select(p => $"{RefPrefix(p)}{Full(p.Type)} @{p.Name}"));
        string declDefaults = string.Join(", ", m.Parameters.Select(p => $"{RefPrefix(p)}{Full(p.Type)} @{p.Name}" + (p.HasExplicitDefaultValue ? " = " + Literal(p) : "")));
        string pass = string.Join(", ", m.Parameters.Select(p => $"{RefPrefix(p)}@{p.Name}"));
        string slot = $"s_LuaPatch_{name}_{id}";
        string del = $"__LuaPatch_{name}_{id}";
        sb.AppendLine($"    private delegate {ret} {del}({decl});");
        sb.AppendLine($"    private static {del} {slot};");
        sb.AppendLine();
        sb.AppendLine($"    /// <summary>Runs the script's replacement when one is installed, else <see cref=\"{m.Name}\"/>.</summary>");
        sb.AppendLine($"    public static {ret} {name}({declDefaults})");
        sb.AppendLine("    {");
        sb.AppendLine($"        var __p = {slot};");
        sb.AppendLine($"        if (__p != null) {(m.ReturnsVoid ? $"{{ __p({pass}); return; }}" : $"return __p({pass});")}");
        sb.AppendLine($"        {(m.ReturnsVoid ? "" : "return ")}{m.Name}({pass});");
        sb.AppendLine("    }");
        sb.AppendLine();

        // The replacement: call the Lua function with the inputs, read result then ref/out values.
        var inputs = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
        var outputs = m.Parameters.Where(p => p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out).ToList();
        int nres = (m.ReturnsVoid ? 0 : 1) + outputs.Count;
        var body = new StringBuilder();
        body.Append($"__fn => {slot} = __fn == null ? null : ({decl}) => {{ ");
        body.Append("var L = global::GameHall.Lua.Binding.PatchSupport.Begin(__fn, out var __top); ");
        foreach (var p in inputs) body.Append(Push(p.Type, "@" + p.Name) + " ");
        body.Append($"if (!global::GameHall.Lua.Binding.PatchSupport.Call(__fn, L, __top, {inputs.Count}, {nres})) {{ ");
        foreach (var p in m.Parameters.Where(p => p.RefKind == RefKind.Out)) body.Append($"@{p.Name} = default; ");
        body.Append(m.ReturnsVoid ? "return; } " : "return default; } ");
        int r = 1;
        if (!m.ReturnsVoid) body.Append($"var __r = {Read(m.ReturnType, $"__top + {r++}")}; ");
        foreach (var p in outputs) body.Append($"@{p.Name} = {Read(p.Type, $"__top + {r++}")}; ");
        body.Append("global::GameHall.Lua.Binding.PatchSupport.End(L, __top); ");
        if (!m.ReturnsVoid) body.Append("return __r; ");
        body.Append("}");
        string sig = "(" + string.Join(",", m.Parameters.Select(p => p.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(s_Short))) + ")";
        slots.Add($"new global::GameHall.Lua.Binding.LuaPatchSlot(\"{name}\", \"{sig}\", {body})");
    }

    private static void EmitEntry(StringBuilder sb, string cls, string name, List<(IMethodSymbol Method, int Id)> overloads)
    {
        sb.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"    private static int __Lua_{name}(global::System.IntPtr L)");
        sb.AppendLine("    {");
        sb.AppendLine("        var __env = global::GameHall.Lua.Binding.LuaArgs.Enter(L, out var __prev);");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine("            int __top = global::GameHall.Lua.Native.LuaNative.lua_gettop(L);");
        sb.AppendLine("            int __best = -1, __score = 0, __s, __t;");
        int o = 0;
        foreach (var (m, _) in overloads)
        {
            var inputs = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            sb.AppendLine($"            if (__top <= {inputs.Count})");
            sb.AppendLine("            {");
            sb.AppendLine("                __s = 2;");
            for (int i = 0; i < inputs.Count; i++)
            {
                var p = inputs[i];
                var kind = KindOf(p.Type);
                // Integers pass their type too, so that a value out of its range is refused.
                string typeArg = kind is Kind.Object or Kind.Integer ? $"typeof({Full(p.Type)})" : "null";
                // Reference parameters declared non-nullable refuse nil, so the script sees a clear wrong-call error.
                bool nullable = p.Type.IsValueType ? p.Type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T : p.NullableAnnotation != NullableAnnotation.NotAnnotated;
                string score = $"global::GameHall.Lua.Binding.LuaArgs.Score(L, {i + 1}, global::GameHall.Lua.Binding.ArgKind.{kind}, {typeArg}, {(nullable ? "true" : "false")})";
                if (p.HasExplicitDefaultValue) score = $"(__top < {i + 1} ? 2 : {score})";
                sb.AppendLine($"                __t = {score}; if (__t < __s) __s = __t;");
            }
            sb.AppendLine($"                if (__s > __score) {{ __score = __s; __best = {o}; }}");
            if (o < overloads.Count - 1) sb.AppendLine("                if (__score == 2) goto __call;");
            sb.AppendLine("            }");
            o++;
        }
        if (overloads.Count > 1) sb.AppendLine("        __call:");
        sb.AppendLine("            switch (__best)");
        sb.AppendLine("            {");
        o = 0;
        foreach (var (m, _) in overloads)
        {
            sb.AppendLine($"                case {o++}:");
            sb.AppendLine("                {");
            int idx = 1;
            var args = new List<string>();
            foreach (var p in m.Parameters)
            {
                string v = "__a_" + p.Name;
                if (p.RefKind == RefKind.Out)
                {
                    sb.AppendLine($"                    {Full(p.Type)} {v};");
                    args.Add("out " + v);
                    continue;
                }
                string read = Read(p.Type, idx.ToString());
                if (p.HasExplicitDefaultValue) read = $"__top < {idx} ? {Literal(p)} : {read}";
                sb.AppendLine($"                    {Full(p.Type)} {v} = {read};");
                args.Add(RefPrefix(p) + v);
                idx++;
            }
            string call = $"{name}({string.Join(", ", args)})";
            int n = 0;
            if (m.ReturnsVoid) sb.AppendLine($"                    {call};");
            else
            {
                sb.AppendLine($"                    var __ret = {call};");
                sb.AppendLine($"                    {Push(m.ReturnType, "__ret")}");
                n++;
            }
            foreach (var p in m.Parameters.Where(p => p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out))
            {
                sb.AppendLine($"                    {Push(p.Type, "__a_" + p.Name)}");
                n++;
            }
            sb.AppendLine($"                    return {n};");
            sb.AppendLine("                }");
        }
        sb.AppendLine("            }");
        string sigs = string.Join(", ", overloads.Select(x => SymbolDisplay.FormatLiteral(
            "(" + string.Join(", ", x.Method.Parameters.Select(p => RefPrefix(p) + p.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(s_Short))) + ")", true)));
        sb.AppendLine($"            throw global::GameHall.Lua.Binding.LuaArgs.BadCall(L, 1, \"{cls}.{name}\", {sigs});");
        sb.AppendLine("        }");
        sb.AppendLine("        catch (global::System.Exception __e) { return global::GameHall.Lua.Binding.LuaArgs.Fail(L, __e); }");
        sb.AppendLine("        finally { global::GameHall.Lua.Binding.LuaArgs.Leave(__env, __prev); }");
        sb.AppendLine("    }");
        sb.AppendLine();
    }
}
