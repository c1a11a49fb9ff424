using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Com.Game.Proto;

/// <summary>The binary protocol-buffers input, read through the runtime's <see cref="CodedInputStream"/>.</summary>
public sealed class CodedMessageInput : IMessageInput
{
    private readonly CodedInputStream m_Input;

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
        // The runtime's own ReadMessage handles the length prefix, the limit and the recursion
        // depth; it calls back into MergeFrom of this adapter over the same stream.
        m_Input.ReadMessage(new EmbeddedTarget(this, builder));
    }

    private sealed class EmbeddedTarget : IMessage
    {
        private readonly CodedMessageInput m_Owner;
        private readonly IMessageBuilder m_Builder;

        public EmbeddedTarget(CodedMessageInput owner, IMessageBuilder builder)
        {
            m_Owner = owner;
            m_Builder = builder;
        }

        public void MergeFrom(CodedInputStream input)
        {
            m_Builder.MergeFrom(ReferenceEquals(input, m_Owner.m_Input) ? m_Owner : new CodedMessageInput(input));
        }

        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException("Read-only adapter.");

        public int CalculateSize() => throw new NotSupportedException("Read-only adapter.");

        public MessageDescriptor Descriptor => throw new NotSupportedException("Hand-written messages carry no descriptor.");
    }
}
