using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Game;

/// <summary>Builds outgoing messages and decodes server contents of a given message type.</summary>
public static class NetSerializeUtil
{
    public static CSPacketHeader GenerateCSPackerHeader(int msgId, int contentLength)
    {
        return new CSPacketHeader
        {
            TransId = PackUtil.GenMsgTransactionId(),
            MsgId = msgId,
            PacketLength = contentLength + PacketHeaderBase.HeadPartLength,
        };
    }

    /// <summary>
    /// Every outgoing message is built here, with a fresh transaction id. A message id or content
    /// that the packet's 16-bit fields cannot carry is refused with <see cref="ArgumentOutOfRangeException"/>
    /// (and takes no id).
    /// </summary>
    public static NetMessage GetCSNetMsg(int msgId, byte[]? content)
    {
        content ??= Array.Empty<byte>();
        PackUtil.CheckFits(msgId, content.Length);
        return new NetMessage(GenerateCSPackerHeader(msgId, content.Length), content);
    }

    /// <summary>
    /// Decodes content with the static "ParseFrom(byte[])" of the given message type. Parse failures
    /// propagate unchanged; a type without that operation is an <see cref="ArgumentException"/>.
    /// </summary>
    public static object DeserializeSC([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type SCtype, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(SCtype);
        ArgumentNullException.ThrowIfNull(content);
        MethodInfo parse = FindParseFrom(SCtype);
        try
        {
            return parse.Invoke(null, new object[] { content })
                ?? throw new InvalidOperationException($"{SCtype.Name}.ParseFrom returned null.");
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static T DeserializeSC<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(byte[] content) where T : class => (T)DeserializeSC(typeof(T), content);

    private static readonly Dictionary<Type, MethodInfo> s_ParseMethods = new();

    private static MethodInfo FindParseFrom([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        lock (s_ParseMethods)
        {
            if (s_ParseMethods.TryGetValue(type, out MethodInfo? cached)) return cached;
            MethodInfo method = type.GetMethod("ParseFrom",
                                    BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy,
                                    new[] { typeof(byte[]) })
                                ?? throw new ArgumentException($"{type.FullName} has no static ParseFrom(byte[]).", nameof(type));
            s_ParseMethods[type] = method;
            return method;
        }
    }
}
