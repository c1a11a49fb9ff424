namespace GameHall.DevServer.Voice;

/// <summary>A stored voice message: who sent it, its id, its text (kept as it came) and its sample rate.</summary>
public sealed record VoiceMessage(long VoiceId, string Uid, string VoiceBytes, int Frequency);

/// <summary>
/// Voice messages in memory under increasing ids, bounded by count and by total text length: the oldest go
/// first when a new one would not fit.
/// </summary>
public sealed class VoiceStore
{
    private readonly object m_Lock = new();
    private readonly Dictionary<long, VoiceMessage> m_Messages = new();
    private readonly Queue<long> m_Order = new();
    private long m_NextId;
    private long m_TotalChars;

    public VoiceStore(int maxMessages, long maxTotalChars)
    {
        if (maxMessages < 1) throw new ArgumentOutOfRangeException(nameof(maxMessages));
        if (maxTotalChars < 1) throw new ArgumentOutOfRangeException(nameof(maxTotalChars));
        MaxMessages = maxMessages;
        MaxTotalChars = maxTotalChars;
    }

    public int MaxMessages { get; }

    public long MaxTotalChars { get; }

    public int Count
    {
        get { lock (m_Lock) return m_Messages.Count; }
    }

    /// <summary>Stores a message and returns it with its new id.</summary>
    public VoiceMessage Add(string uid, string voiceBytes, int frequency)
    {
        ArgumentNullException.ThrowIfNull(uid);
        ArgumentNullException.ThrowIfNull(voiceBytes);
        if (voiceBytes.Length > MaxTotalChars) throw new ArgumentException($"a voice text of {voiceBytes.Length} characters can never fit", nameof(voiceBytes));
        lock (m_Lock)
        {
            while (m_Messages.Count >= MaxMessages || m_TotalChars + voiceBytes.Length > MaxTotalChars)
            {
                var oldest = m_Messages[m_Order.Dequeue()];
                m_Messages.Remove(oldest.VoiceId);
                m_TotalChars -= oldest.VoiceBytes.Length;
            }
            var message = new VoiceMessage(++m_NextId, uid, voiceBytes, frequency);
            m_Messages.Add(message.VoiceId, message);
            m_Order.Enqueue(message.VoiceId);
            m_TotalChars += voiceBytes.Length;
            return message;
        }
    }

    public VoiceMessage? Get(long voiceId)
    {
        lock (m_Lock) return m_Messages.GetValueOrDefault(voiceId);
    }
}
