/*
 * Turns a serialized descriptor set into lookup tables of messages, enums and fields keyed by
 * dotted full name. Load first registers the types of all files, recursing into nested ones, and
 * then links fields to the types they name, so declaration order does not matter. Wire type,
 * packing and presence are worked out once while a field is built and are read from there later.
 * The link pass relies on type names having the same leading-dot form as the dictionary keys.
 */
using Google.Protobuf.Reflection;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace GameHall.Lua.Modules.Pb;

internal sealed class PbField
{
    public string Name = "";
    public int Number;
    public Type Type;
    public Label Label;
    public string TypeName = "";       // ".pkg.Msg" for messages and enums
    public bool Packed;
    public bool HasPresence;           // proto2 singular, proto3 optional or oneof member: defaults are still written
    public string? DefaultText;
    public string? Oneof;
    public PbMessage? Message;         // resolved after loading
    public PbEnum? Enum;
    /// <summary>
    /// Depends on the resolved Message, so it is false until linking has run, even for a real map
    /// field.
    /// </summary>
    public bool IsMap => Message?.IsMapEntry == true && Label == Label.Repeated;
    public bool Repeated => Label == Label.Repeated;

    public string TypeText => Type switch
    {
        Type.Message or Type.Group or Type.Enum => TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label == Label.Repeated ? (Packed ? "packed" : "repeated") : Label == Label.Required ? "required" : "optional";

    /// <summary>Wire type a well-formed writer uses for this field's values (fixed when loaded).</summary>
    public int WireType;
    /// <summary>
    /// True for numeric, bool and enum types, repeated or not; Packed tells whether this field's
    /// writer packs.
    /// </summary>
    public bool Packable;

    public int ComputeWireType() => Type switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => 1,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => 5,
        Type.String or Type.Bytes or Type.Message => 2,
        Type.Group => 3,
        _ => 0,
    };
}

internal sealed class PbMessage
{
    public string FullName = "";   // ".pkg.Msg"
    public string BaseName = "";
    public bool IsMapEntry;
    public bool Proto3;
    public PbField[] Fields = [];
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed directly by field number. Stays empty when the highest number is 4096 or more, and
    /// then all fields are in ByNumberSparse.
    /// </summary>
    public PbField?[] ByNumberDense = [];
    public readonly Dictionary<int, PbField> ByNumberSparse = new();
    public int DefaultsRef = -2;   // registry ref of the cached defaults table

    /// <summary>
    /// The unsigned casts send negative numbers past the array check, so -1 falls through to the
    /// sparse lookup and gives null.
    /// </summary>
    public PbField? Find(int number) =>
        (uint)number < (uint)ByNumberDense.Length ? ByNumberDense[number] : ByNumberSparse.GetValueOrDefault(number);
}

internal sealed class PbEnum
{
    public string FullName = "";
    public string BaseName = "";
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
    /// <summary>
    /// Number of the first declared value, which is the enum's default when a field has no explicit
    /// one; 0 for an empty enum.
    /// </summary>
    public int First;
}

/// <summary>Message and enum types loaded from FileDescriptorSet bytes.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets callers leave out the leading dot: game.Item and .game.Item both look up .game.Item.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? Message(string name) => Messages.GetValueOrDefault(Normalize(name));
    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(Normalize(name));

    /// <summary>Adds every type of the set.</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        }
        // Runs after all files are registered because a field may name a type declared later. A
        // type missing from this set leaves the link null.
        foreach (var m in Messages.Values)
            foreach (var f in m.Fields)
            {
                if (f.Type is Type.Message or Type.Group) f.Message = Messages.GetValueOrDefault(f.TypeName);
                else if (f.Type == Type.Enum) f.Enum = Enums.GetValueOrDefault(f.TypeName);
            }
    }

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var en = new PbEnum { FullName = prefix + "." + e.Name, BaseName = e.Name };
        foreach (var v in e.Value)
        {
            en.ByName[v.Name] = v.Number;
            // With aliases the first name wins for decoding: A=1, B=1 maps 1 to A, while both
            // names still map to 1.
            en.ByNumber.TryAdd(v.Number, v.Name);
        }
        en.First = e.Value.Count > 0 ? e.Value[0].Number : 0;
        Enums[en.FullName] = en;
    }

    private void AddMessage(string prefix, DescriptorProto d, bool proto3)
    {
        string full = prefix + "." + d.Name;
        var m = new PbMessage { FullName = full, BaseName = d.Name, IsMapEntry = d.Options?.MapEntry == true, Proto3 = proto3 };
        var fields = new List<PbField>();
        foreach (var fd in d.Field)
        {
            var f = new PbField
            {
                Name = fd.Name,
                Number = fd.Number,
                Type = fd.Type,
                Label = fd.Label,
                TypeName = fd.TypeName ?? "",
                DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
                Oneof = fd.HasOneofIndex && fd.OneofIndex < d.OneofDecl.Count ? d.OneofDecl[fd.OneofIndex].Name : null,
            };
            f.WireType = f.ComputeWireType();
            f.Packable = f.WireType is 0 or 1 or 5;
            // An explicit packed option wins; without one proto3 packs and proto2 does not. A
            // repeated proto3 int32 is packed, a repeated string never is.
            f.Packed = f.Packable && f.Label == Label.Repeated && (fd.Options?.HasPacked == true ? fd.Options.Packed : proto3);
            // A plain proto3 int32 has no presence; the same field marked optional, placed in a
            // oneof or declared in proto2 has it.
            f.HasPresence = f.Label != Label.Repeated && (!proto3 || fd.Proto3Optional || fd.HasOneofIndex || f.Type == Type.Message);
            fields.Add(f);
        }
        // Ascending order is relied on: the last element gives the highest number here and in the
        // plan builder, and pb.fields iterates in this order.
        m.Fields = fields.OrderBy(f => f.Number).ToArray();
        int max = m.Fields.Length == 0 ? 0 : m.Fields[^1].Number;
        // A highest number of 3 gives four slots, with slot 0 unused; a highest number of 5000
        // puts even field 1 in the sparse map.
        if (max < 4096) m.ByNumberDense = new PbField?[max + 1];
        foreach (var f in m.Fields)
        {
            m.ByName[f.Name] = f;
            if (max < 4096) m.ByNumberDense[f.Number] = f;
            else m.ByNumberSparse[f.Number] = f;
        }
        Messages[full] = m;
        // The message's full name becomes the prefix, so Kind inside .game.Item is registered as
        // .game.Item.Kind.
        foreach (var e in d.EnumType) AddEnum(full, e);
        foreach (var n in d.NestedType) AddMessage(full, n, proto3);
    }
}
