using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Com.Game.Proto;

/// <summary>The binary protocol-buffers input, read through the runtime's <see cref="CodedInputStream"/>.</summary>
public sealed class CodedMessageInput : IMessageInput
{
    private readonly CodedInputStream m_Input;
    private EmbeddedTarget? m_Target;

    public CodedMessageInput(CodedInputStream input)
    {
        m_Input = input ?? throw new ArgumentNullException(nameof(input));
    }

    public bool ReadTag(out uint tag, out string? fieldName)
    {
        fieldName = null;
        // The runtime answers 0 at the end of the input (or of an embedded message's limit) and
        // throws its invalid-tag error for a tag that names field 0.
        tag = m_Input.ReadTag();
        return tag != 0;
    }

    public int ReadInt32() => m_Input.ReadInt32();

    public long ReadInt64() => m_Input.ReadInt64();

    public string ReadString() => m_Input.ReadString();

    public void SkipField() => m_Input.SkipLastField();

    public void ReadMessage(IMessageBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // The runtime's own ReadMessage handles the length prefix, the limit and the recursion
        // depth; it calls back into MergeFrom of the adapter over the same stream. One adapter
        // serves every depth: the builder of the outer level is put back when the inner returns.
        EmbeddedTarget target = m_Target ??= new EmbeddedTarget(this);
        IMessageBuilder? outer = target.Builder;
        target.Builder = builder;
        try
        {
            m_Input.ReadMessage(target);
        }
        finally
        {
            target.Builder = outer;
        }
    }

    private sealed class EmbeddedTarget : IMessage
    {
        private readonly CodedMessageInput m_Owner;

        public EmbeddedTarget(CodedMessageInput owner)
        {
            m_Owner = owner;
        }

        public IMessageBuilder? Builder { get; set; }

        public void MergeFrom(CodedInputStream input)
        {
            IMessageBuilder builder = Builder ?? throw new InvalidOperationException("No embedded message is being read.");
            builder.MergeFrom(ReferenceEquals(input, m_Owner.m_Input) ? m_Owner : new CodedMessageInput(input));
        }

        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException("Read-only adapter.");

        public int CalculateSize() => throw new NotSupportedException("Read-only adapter.");

        public MessageDescriptor Descriptor => throw new NotSupportedException("Hand-written messages carry no descriptor.");
    }
}
