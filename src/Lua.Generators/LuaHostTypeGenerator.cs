using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GameHall.Lua.Generators;

/// <summary>
/// For an assembly marked [assembly: LuaHostTypes(...)]: a binding table per level of every class and struct
/// scripts can meet (its own, and the public ones of the named referenced assemblies, with each base type as a
/// level of its own), and a factory per delegate type those members and the [LuaStaticClass] exports take. A
/// module initializer registers one entry per type; a level's members are built only when a script asks for
/// one by name. The member set and the conversions are those of the runtime's reflection path, which a test
/// compares type by type.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaHostTypeGenerator : IIncrementalGenerator
{
    private const string OptInAttr = "GameHall.Lua.Binding.LuaHostTypesAttribute";
    private const string StaticClassAttr = "GameHall.Lua.Binding.LuaStaticClassAttribute";
    private const string ExportAttr = "GameHall.Lua.Binding.LuaExportAttribute";
    private const string B = "global::GameHall.Lua.Binding.";
    private const string N = "global::GameHall.Lua.Native.LuaNative.";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The output is one string, compared by value, so an edit that changes no bound member writes nothing.
        var source = context.CompilationProvider.Select(static (c, ct) => Emit(c, ct) ?? "");
        context.RegisterSourceOutput(source, static (spc, src) =>
        {
            if (src.Length > 0) spc.AddSource("LuaHostTypes.g.cs", src);
        });
    }

    private static readonly SymbolDisplayFormat s_Full = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private static string Full(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(s_Full);

    private static string Id(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Str(string s) => SymbolDisplay.FormatLiteral(s, true);

    // ------------------------------------------------------------------ which types

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
            foreach (var x in WithNested(t)) yield return x;
        foreach (var child in ns.GetNamespaceMembers())
            foreach (var x in AllTypes(child)) yield return x;
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var n in t.GetTypeMembers())
            foreach (var x in WithNested(n)) yield return x;
    }

    private static bool IsCandidate(Compilation c, INamedTypeSymbol t)
    {
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Struct) || t.IsStatic || t.IsRefLikeType || !t.CanBeReferencedByName) return false;
        for (var x = t; x != null; x = x.ContainingType)
            if (x.Arity > 0 || x.IsFileLocal) return false;
        if (IsObsoleteError(t) || HasExperimental(t)) return false;
        // A generator can not see what other generators add; the JSON source generator writes the members of
        // these contexts, which scripts never meet (one handed to a script would be bound by reflection, and logged).
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.ToDisplayString() == "System.Text.Json.Serialization.JsonSerializerContext") return false;
        return c.IsSymbolAccessibleWithin(t, c.Assembly);
    }

    private static bool HasAttr(ISymbol s, string fullName) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == fullName);

    private static bool IsObsoleteError(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
                                   && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    private static bool HasExperimental(ISymbol s) => HasAttr(s, "System.Diagnostics.CodeAnalysis.ExperimentalAttribute");

    // Members needing unreferenced or dynamic code are left out (the runtime's reflection path leaves them out too).
    private static bool NeedsDynamicCode(ISymbol s) =>
        HasAttr(s, "System.Diagnostics.CodeAnalysis.RequiresUnreferencedCodeAttribute")
        || HasAttr(s, "System.Diagnostics.CodeAnalysis.RequiresDynamicCodeAttribute")
        || HasAttr(s, "System.Diagnostics.CodeAnalysis.RequiresAssemblyFilesAttribute")
        || IsObsoleteError(s) || HasExperimental(s);

    private static bool IsBindable(ITypeSymbol t) =>
        t.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Error or TypeKind.TypeParameter)
        && !t.IsRefLikeType && !ContainsTypeParameter(t);

    private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    private static bool IsBindable(IMethodSymbol m) =>
        m.MethodKind == MethodKind.Ordinary && !m.IsStatic && m.DeclaredAccessibility == Accessibility.Public && !m.IsGenericMethod
        && m.CanBeReferencedByName && !m.IsVararg && !m.ReturnsByRef && !m.ReturnsByRefReadonly && !NeedsDynamicCode(m)
        && (m.ReturnsVoid || IsBindable(m.ReturnType))
        && m.Parameters.All(p => IsBindable(p.Type) && !HasAttr(p, Dam));

    private const string Dam = "System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembersAttribute";

    // A Type the trimmer must keep members of can not be written from a script's value (read-only to scripts).
    private static bool TypeCarriesAnnotation(IPropertySymbol p) =>
        HasAttr(p, Dam) || (p.SetMethod is { } s && (HasAttr(s, Dam) || s.Parameters.Any(x => HasAttr(x, Dam))));

    private static bool IsPublic(IMethodSymbol? m) => m != null && m.DeclaredAccessibility == Accessibility.Public;

    private static bool IsBindable(IPropertySymbol p) =>
        !p.IsStatic && !p.IsIndexer && p.Parameters.Length == 0 && p.CanBeReferencedByName && (IsPublic(p.GetMethod) || IsPublic(p.SetMethod))
        && !p.ReturnsByRef && !p.ReturnsByRefReadonly && IsBindable(p.Type) && !NeedsDynamicCode(p)
        && !(p.GetMethod != null && NeedsDynamicCode(p.GetMethod)) && !(p.SetMethod != null && NeedsDynamicCode(p.SetMethod));

    private static bool IsBindable(IFieldSymbol f) =>
        !f.IsStatic && !f.IsConst && f.DeclaredAccessibility == Accessibility.Public && f.CanBeReferencedByName && !f.IsFixedSizeBuffer
        && f.RefKind == RefKind.None && IsBindable(f.Type) && !NeedsDynamicCode(f);

    // ------------------------------------------------------------------ emit

    private sealed class Output
    {
        public readonly StringBuilder Levels = new();
        public readonly StringBuilder Register = new();
        public readonly StringBuilder Accessors = new();
        public readonly List<INamedTypeSymbol> Delegates = new();
        public readonly HashSet<string> DelegateNames = new();
        public readonly SortedSet<string> Suppress = new() { "CS0618", "CS0612", "CS0672", "CS8500", "CS0108", "CS0114", "CS0162" };
        public int Next;
    }

    private static string? Emit(Compilation c, CancellationToken ct)
    {
        var opt = c.Assembly.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == OptInAttr);
        if (opt is null) return null;
        var names = new HashSet<string>();
        foreach (var arg in opt.ConstructorArguments)
        {
            if (arg.Kind == TypedConstantKind.Array) foreach (var v in arg.Values) { if (v.Value is string s) names.Add(s); }
            else if (arg.Value is string s) names.Add(s);
        }
        var assemblies = new List<IAssemblySymbol> { c.Assembly };
        assemblies.AddRange(c.SourceModule.ReferencedAssemblySymbols.Where(a => names.Contains(a.Name)));

        var bound = new List<INamedTypeSymbol>();
        foreach (var a in assemblies)
            foreach (var t in AllTypes(a.GlobalNamespace))
                if (IsCandidate(c, t)) bound.Add(t);

        var o = new Output();
        var done = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var boundSet = new HashSet<ITypeSymbol>(bound, SymbolEqualityComparer.Default);
        foreach (var t in bound)
        {
            ct.ThrowIfCancellationRequested();
            for (var level = t; level != null; level = level.BaseType)
            {
                if (!done.Add(level)) continue;
                EmitLevel(c, o, level, boundSet.Contains(level));
            }
        }
        // The delegate types the static script API takes.
        foreach (var t in AllTypes(c.Assembly.GlobalNamespace))
        {
            if (!HasAttr(t, StaticClassAttr)) continue;
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                if (HasAttr(m, ExportAttr))
                    foreach (var p in m.Parameters) NoteDelegate(c, o, p.Type);
        }
        foreach (var d in o.Delegates) EmitDelegate(o, d);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable " + string.Join(", ", o.Suppress));
        sb.AppendLine("namespace GameHall.Lua.Generated;");
        sb.AppendLine();
        sb.AppendLine("/// <summary>Binding tables of the host types scripts can meet, and the delegate adapters they use.</summary>");
        sb.AppendLine("internal static class LuaHostTypeTables");
        sb.AppendLine("{");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register()");
        sb.AppendLine("    {");
        sb.Append(o.Register);
        sb.AppendLine("    }");
        sb.Append(o.Levels);
        sb.Append(o.Accessors);
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static void NoteDelegate(Compilation c, Output o, ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } d || !IsBindable(d) || !c.IsSymbolAccessibleWithin(d, c.Assembly)) return;
        var invoke = d.DelegateInvokeMethod;
        if (invoke is null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly || (!invoke.ReturnsVoid && !IsBindable(invoke.ReturnType))) return;
        // Delegates with ref or out parameters keep the run-time adapter.
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || !IsBindable(p.Type))) return;
        if (o.DelegateNames.Add(Full(d))) o.Delegates.Add(d);
    }

    private static void EmitDelegate(Output o, INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        string full = Full(d);
        string ps = string.Join(", ", invoke.Parameters.Select((p, i) => $"{Full(p.Type)} a{i}"));
        string args = invoke.Parameters.Length == 0 ? "global::System.Array.Empty<object>()"
            : "new object[] { " + string.Join(", ", invoke.Parameters.Select((_, i) => $"a{i}")) + " }";
        string body = invoke.ReturnsVoid
            ? $"{{ {B}LuaDelegates.Invoke(fn, {args}, false); }}"
            : $"{B}LuaDelegates.Result<{Full(invoke.ReturnType)}>(fn, {B}LuaDelegates.Invoke(fn, {args}, true))";
        o.Register.AppendLine($"        {B}LuaHostTypes.RegisterDelegate(typeof({full}), static fn => new {full}(({ps}) => {body}));");
    }

    private static void NoteSuppressions(Output o, ISymbol s)
    {
        foreach (var a in s.GetAttributes())
        {
            string? n = a.AttributeClass?.ToDisplayString();
            if (n != "System.ObsoleteAttribute") continue;
            foreach (var kv in a.NamedArguments)
                if (kv.Key == "DiagnosticId" && kv.Value.Value is string id) o.Suppress.Add(id);
        }
    }

    private static void EmitLevel(Compilation c, Output o, INamedTypeSymbol type, bool bound)
    {
        int id = o.Next++;
        var groups = new List<(string Name, List<ISymbol> Members)>();
        var byName = new Dictionary<string, List<ISymbol>>();
        foreach (var m in type.GetMembers())
        {
            bool ok = m switch
            {
                IMethodSymbol ms => IsBindable(ms),
                IPropertySymbol p => IsBindable(p),
                IFieldSymbol f => IsBindable(f),
                _ => false,
            };
            if (!ok) continue;
            if (!byName.TryGetValue(m.Name, out var list))
            {
                list = new List<ISymbol>();
                byName[m.Name] = list;
                groups.Add((m.Name, list));
            }
            list.Add(m);
        }
        string target = Full(type);
        var sb = o.Levels;
        sb.AppendLine();
        sb.AppendLine($"    // {type.ToDisplayString()}");
        sb.AppendLine($"    private static {B}LuaTypeMember L{id}(string name)");
        sb.AppendLine("    {");
        sb.AppendLine("        switch (name)");
        sb.AppendLine("        {");
        foreach (var (name, members) in groups)
        {
            sb.AppendLine($"            case {Str(name)}:");
            var methods = members.OfType<IMethodSymbol>().ToList();
            if (methods.Count > 0)
            {
                sb.AppendLine($"                return {B}LuaTypeMember.Methods(");
                for (int i = 0; i < methods.Count; i++)
                {
                    NoteSuppressions(o, methods[i]);
                    foreach (var p in methods[i].Parameters) NoteDelegate(c, o, p.Type);
                    sb.Append("                    ").Append(Overload(type, target, methods[i])).AppendLine(i < methods.Count - 1 ? "," : ");");
                }
                continue;
            }
            var member = members[0];
            NoteSuppressions(o, member);
            if (member is IPropertySymbol prop)
            {
                NoteDelegate(c, o, prop.Type);
                string get = IsPublic(prop.GetMethod) ? Getter(target, prop.Type, "." + Id(prop.Name)) : "null";
                string set = IsPublic(prop.SetMethod) && !TypeCarriesAnnotation(prop) ? PropertySetter(o, type, target, prop) : "null";
                sb.AppendLine($"                return {B}LuaTypeMember.Property(typeof({Full(prop.Type)}), {get}, {set});");
            }
            else if (member is IFieldSymbol field)
            {
                NoteDelegate(c, o, field.Type);
                string get = Getter(target, field.Type, "." + Id(field.Name));
                string set = field.IsReadOnly || HasAttr(field, Dam) ? "null" : Setter(type, target, field.Type, v => $"{Place(type, target)}.{Id(field.Name)} = {v};");
                sb.AppendLine($"                return {B}LuaTypeMember.Field(typeof({Full(field.Type)}), {get}, {set});");
            }
        }
        sb.AppendLine("            default:");
        sb.AppendLine("                return null;");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        o.Register.AppendLine($"        {B}LuaHostTypes.Register(typeof({target}), {Str(string.Join(",", groups.Select(g => g.Name)))}, L{id}, {(bound ? "true" : "false")});");
    }

    /// <summary>The object as an lvalue: a struct is written in its box, as the script holds it.</summary>
    private static string Place(INamedTypeSymbol type, string target) =>
        type.IsValueType ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{target}>(target)" : $"(({target})target)";

    private static string Getter(string target, ITypeSymbol valueType, string access) =>
        $"static (env, L, target) => {{ {Push(valueType, $"(({target})target){access}")} }}";

    private static string Setter(INamedTypeSymbol type, string target, ITypeSymbol valueType, System.Func<string, string> assign) =>
        $"static (env, L, target, idx) => {{ {assign(Read(valueType, "idx"))} }}";

    private static string PropertySetter(Output o, INamedTypeSymbol type, string target, IPropertySymbol prop)
    {
        if (prop.SetMethod!.IsInitOnly)
        {
            // An init accessor is an ordinary setter at run time (reflection calls it); C# reaches it through an accessor.
            if (type.IsGenericType) return "null";
            string acc = $"InitSet{o.Next++}";
            string self = type.IsValueType ? $"ref {target} target" : $"{target} target";
            o.Accessors.AppendLine();
            o.Accessors.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = {Str(prop.SetMethod.Name)})]");
            o.Accessors.AppendLine($"    private static extern void {acc}({self}, {Full(prop.Type)} value);");
            string arg = type.IsValueType ? $"ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{target}>(target)" : $"({target})target";
            return Setter(type, target, prop.Type, v => $"{acc}({arg}, {v});");
        }
        return Setter(type, target, prop.Type, v => $"{Place(type, target)}.{Id(prop.Name)} = {v};");
    }

    private static string Overload(INamedTypeSymbol type, string target, IMethodSymbol m)
    {
        var body = new StringBuilder();
        body.Append("new ").Append(B).Append("LuaOverload(static (env, L, target, argBase) => { ");
        body.Append($"int top = {N}lua_gettop(L); ");
        var args = new List<string>();
        int input = 0;
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            string v = "a" + i;
            string t = Full(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                body.Append($"{t} {v}; ");
                args.Add("out " + v);
                continue;
            }
            string idx = $"argBase + {input++}";
            string read = Read(p.Type, $"({idx})");
            if (p.HasExplicitDefaultValue) read = $"{idx} > top ? {Literal(p)} : {read}";
            body.Append($"{t} {v} = {read}; ");
            args.Add(p.RefKind switch { RefKind.Ref => "ref ", RefKind.None => "", _ => "in " } + v);
        }
        string call = $"(({target})target).{Id(m.Name)}({string.Join(", ", args)})";
        int n = 0;
        if (m.ReturnsVoid) body.Append(call).Append("; ");
        else
        {
            body.Append($"var ret = {call}; ").Append(Push(m.ReturnType, "ret")).Append(' ');
            n++;
        }
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            if (m.Parameters[i].RefKind == RefKind.None) continue;
            body.Append(Push(m.Parameters[i].Type, "a" + i)).Append(' ');
            n++;
        }
        body.Append($"return {n}; }}");
        foreach (var p in m.Parameters)
        {
            string mode = p.RefKind == RefKind.Out ? "Out" : p.RefKind == RefKind.None ? "Value" : "Ref";
            body.Append($", new {B}LuaParameter(typeof({Full(p.Type)}), {B}LuaParameterMode.{mode}, {(p.HasExplicitDefaultValue ? "true" : "false")})");
        }
        body.Append(')');
        return body.ToString();
    }

    // ------------------------------------------------------------------ conversions (those of the runtime's ExpressionConverters)

    private static bool IsNullableValue(ITypeSymbol t, out ITypeSymbol inner)
    {
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
        {
            inner = n.TypeArguments[0];
            return true;
        }
        inner = t;
        return false;
    }

    private static bool IsNumberKind(ITypeSymbol u) => u.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Decimal;

    private static string Read(ITypeSymbol t, string idx)
    {
        bool nullable = IsNullableValue(t, out var u);
        string e = ReadValue(u, idx);
        // A nullable value given nil (or nothing) is null.
        return nullable ? $"({N}lua_type(L, {idx}) <= 0 ? default({Full(t)}) : ({Full(t)}){e})" : e;
    }

    private static string ReadValue(ITypeSymbol u, string idx)
    {
        string full = Full(u);
        switch (u.SpecialType)
        {
            case SpecialType.System_Int32: return $"{B}LuaArgs.ToInt32(L, {idx})";
            case SpecialType.System_Int64: return $"{B}LuaArgs.ToInt64(L, {idx})";
            case SpecialType.System_Double: return $"{B}LuaArgs.ToDouble(L, {idx})";
            case SpecialType.System_Single: return $"{B}LuaArgs.ToSingle(L, {idx})";
            case SpecialType.System_Boolean: return $"{B}LuaArgs.ToBoolean(L, {idx})";
            case SpecialType.System_String: return $"{B}LuaArgs.ToStr(L, {idx})";
            case SpecialType.System_Object: return $"{B}LuaArgs.ToAny(L, {idx})";
            case SpecialType.System_Decimal: return $"(decimal){B}LuaArgs.ToDouble(L, {idx})";
            case SpecialType.System_Int16: case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_UInt64:
            case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Char:
                return $"unchecked(({full}){B}LuaArgs.ToInt64(L, {idx}))";
        }
        if (u is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return $"{B}LuaArgs.ToBytes(L, {idx})";
        string name = u.ToDisplayString();
        if (name == "GameHall.Lua.LuaTable") return $"{B}LuaArgs.ToTable(L, {idx})";
        if (name == "GameHall.Lua.LuaFunction") return $"{B}LuaArgs.ToFunction(L, {idx})";
        if (u.TypeKind == TypeKind.Enum) return $"unchecked(({full}){B}LuaArgs.ToInt64(L, {idx}))";
        if (u.TypeKind == TypeKind.Delegate) return $"({full})env.ToDelegate(L, {idx}, typeof({full}))";
        if (u.IsValueType) return $"({full})env.ToHostObject(L, {idx})";
        return $"env.ToHostObject(L, {idx}) as {full}";
    }

    private static string Push(ITypeSymbol t, string value)
    {
        if (t.TypeKind == TypeKind.Enum) return $"{N}lua_pushinteger(L, (long){value});";
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_Byte:
            case SpecialType.System_SByte: case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_Char:
                return $"{N}lua_pushinteger(L, (long){value});";
            case SpecialType.System_Double: case SpecialType.System_Single:
                return $"{N}lua_pushnumber(L, (double){value});";
            case SpecialType.System_Boolean: return $"{B}LuaArgs.PushBool(L, {value});";
            case SpecialType.System_String: return $"{B}LuaArgs.PushStr(L, {value});";
        }
        if (t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return $"{B}LuaArgs.PushBytesOrNil(L, {value});";
        return $"env.Push(L, (object){value});";
    }

    private static string Literal(IParameterSymbol p)
    {
        object? v = p.ExplicitDefaultValue;
        string full = Full(p.Type);
        var inv = CultureInfo.InvariantCulture;
        switch (v)
        {
            case null: return $"default({full})";
            case string s: return $"({full}){Str(s)}";
            case bool b: return b ? "true" : "false";
            case char ch: return $"({full}){SymbolDisplay.FormatLiteral(ch, true)}";
            case float f when float.IsNaN(f): return $"({full})float.NaN";
            case float f when float.IsPositiveInfinity(f): return $"({full})float.PositiveInfinity";
            case float f when float.IsNegativeInfinity(f): return $"({full})float.NegativeInfinity";
            case float f: return $"({full}){f.ToString("R", inv)}f";
            case double d when double.IsNaN(d): return $"({full})double.NaN";
            case double d when double.IsPositiveInfinity(d): return $"({full})double.PositiveInfinity";
            case double d when double.IsNegativeInfinity(d): return $"({full})double.NegativeInfinity";
            case double d: return $"({full}){d.ToString("R", inv)}d";
            case decimal m: return $"({full}){m.ToString(inv)}m";
            case System.DateTime dt: return $"new global::System.DateTime({dt.Ticks}L)";
            default: return $"({full})({System.Convert.ToString(v, inv)})";
        }
    }
}
