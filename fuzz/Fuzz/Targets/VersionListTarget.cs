using System.Text;
using Com.Game.Proto;
using Game;
using GameHall.Framework;
using NSec.Cryptography;

namespace GameHall.Fuzz;

/// <summary>
/// The version lists and the version-check answer, the decoder picked by the first byte: the signed list's check
/// (then its payload when the signature holds), the payload reader itself, and the answer in binary and JSON.
/// </summary>
public sealed class VersionListTarget : IFuzzTarget
{
    /// <summary>A fixed key so that seeds signed with it pass the check and reach the payload.</summary>
    public static readonly Key SigningKey = Key.Import(SignatureAlgorithm.Ed25519, Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(),
        KeyBlobFormat.RawPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    private static readonly PublicKey[] s_Keys = { SigningKey.PublicKey };

    public const int Signed = 0, Payload = 1, CheckAnswer = 2, CheckAnswerJson = 3;

    public string Name => "version-lists";

    public string Decoders => "VersionListSignature.TryVerify, VersionList.Parse, SCVersionResourceCheck (binary and JSON)";

    public void Run(byte[] data)
    {
        var (mode, rest) = FuzzTargets.Split(data, 4);
        switch (mode)
        {
            case Signed:
                if (VersionListSignature.TryVerify(rest, s_Keys, out var payload, out string error))
                    ParsePayload(payload.Span);
                else if (error.Length == 0)
                    throw new FuzzFindingException("a refused version list has no reason");
                break;
            case Payload:
                ParsePayload(rest);
                break;
            case CheckAnswer:
                try
                {
                    var answer = NetSerializeUtil.DeserializeSC<SCVersionResourceCheck>(rest);
                    _ = answer.ToString();
                }
                catch (IOException) { }
                break;
            default:
                try
                {
                    _ = SCVersionResourceCheck.ParseFromJson(Encoding.UTF8.GetString(rest)).ToString();
                }
                catch (IOException) { }
                break;
        }
    }

    private static void ParsePayload(ReadOnlySpan<byte> payload)
    {
        VersionList list;
        try { list = VersionList.Parse(payload); }
        catch (InvalidDataException) { return; }
        foreach (var resource in list.Resources)
        {
            // What the reader let through is used as file names and indexes; check it holds.
            if (!VersionList.IsSafeRelativePath(resource.Name)) throw new FuzzFindingException($"unsafe resource name '{resource.Name}' was read");
            foreach (int d in resource.Dependencies)
                if ((uint)d >= (uint)list.Resources.Length) throw new FuzzFindingException($"dependency {d} of {list.Resources.Length} was read");
            foreach (int g in resource.Groups)
                if ((uint)g >= (uint)list.Groups.Length) throw new FuzzFindingException($"group {g} of {list.Groups.Length} was read");
            _ = resource.RemoteFileName;
        }
    }
}
