/*
 * Feeds random and damaged input to the packet, message and JSON decoders and accepts either
 * success or a documented exception. Inputs yields a repeatable series of byte arrays; the two
 * OnlyDocumented wrappers swallow the permitted errors and let anything else fail the test.
 * Messages that parse must also survive encoding and a second parse. Counters at the end make sure
 * that some inputs got through, so a decoder that rejects everything cannot pass.
 */
using Com.Game.Proto;
using Game;
using GameHall.Framework.Network;
using GameHall.Tests.Support;

namespace GameHall.Tests.Net;

/// <summary>
/// Throws arbitrary and mutated bytes at every decoder: none may crash, and each fails only with the
/// errors it documents. Seeded, so a failure reproduces.
/// </summary>
[Collection(ProcessStatics.Name)] // the packet decoders log warnings through the shared log
public class DecoderRobustnessTests
{
    private const int Cases = 3000;

    /// <summary>
    /// Starting points for the mutated half of the inputs. They are shared by the whole run, so
    /// they must never be edited in place.
    /// </summary>
    private static readonly byte[][] s_Seeds =
    {
        Hex.Bytes("08 01 12 03 31 2E 30"),
        Hex.Bytes("0A 05 0A 01 61 10 01 12 0F 08 03 12 01 70 18 04 20 05 28 06 30 08"),
        Hex.Bytes("000C 0000000000000005 00CB AAAA BBCC"),
        Hex.Bytes("00000014 0000000000000001 000000CA 08011203"),
        Hex.Bytes("0A 01 76 3B 08 2A 3C 10 01"),
    };

    private static IEnumerable<byte[]> Inputs(int seed)
    {
        // The sequence depends on the seed and on the exact order of the draws below. Adding or
        // moving one draw changes the inputs that follow it.
        var random = new Random(seed);
        for (int i = 0; i < Cases; i++)
        {
            // Even rounds give 0 to 39 random bytes, odd rounds a damaged seed, so 3000 cases
            // split into 1500 of each.
            if (i % 2 == 0)
            {
                var bytes = new byte[random.Next(0, 40)];
                random.NextBytes(bytes);
                yield return bytes;
                continue;
            }
            // Cloned because two of the edits write into the array; without the copy the damage
            // would pile up in the seeds.
            byte[] mutated = (byte[])s_Seeds[random.Next(s_Seeds.Length)].Clone();
            // The upper bound is exclusive, so there are one to three edits. A cut can leave
            // nothing, and the length check in the loop then stops further edits, which would
            // index into an empty array.
            int edits = random.Next(1, 4);
            for (int e = 0; e < edits && mutated.Length > 0; e++)
            {
                switch (random.Next(3))
                {
                    case 0: mutated[random.Next(mutated.Length)] = (byte)random.Next(256); break;
                    // Keeps fewer bytes than before, possibly none, because the drawn length is
                    // below the current one.
                    case 1: mutated = mutated[..random.Next(mutated.Length)]; break;
                    default: mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8)); break;
                }
            }
            yield return mutated;
        }
    }

    /// <summary>
    /// The filter matches subclasses as well. Anything not listed, a failed assertion inside the
    /// action included, passes through and fails the test.
    /// </summary>
    private static void OnlyDocumented(Action decode, params Type[] documented)
    {
        try
        {
            decode();
        }
        catch (Exception e) when (documented.Any(t => t.IsInstanceOfType(e)))
        {
        }
    }

    /// <summary>The framing wraps every helper failure; only its own checks and the helper's documented errors may be inside.</summary>
    private static void OnlyDocumentedFraming(Action decode)
    {
        try
        {
            decode();
        }
        catch (PacketFramingException e) when (e.InnerException is null or EndOfStreamException or InvalidDataException)
        {
        }
    }

    [Fact]
    public void DecodersFailOnlyWithTheirDocumentedErrors()
    {
        var helper = new NetworkChannelHelper();
        using var log = new CapturedLog();
        // One parser for each message type the protocol lists, so a newly listed type is covered
        // without a change here.
        var parsers = GameProto.MessageTypes.Select(t => (Func<byte[], object>)(b => NetSerializeUtil.DeserializeSC(t, b))).ToArray();
        int decodedPackets = 0, parsedMessages = 0;
        foreach (byte[] input in Inputs(20240611))
        {
            _ = UnpackUtil.UnpackMessage(input); // never throws

            // The TCP steps and the WebSocket message framing, as the channel runs them.
            OnlyDocumentedFraming(() =>
            {
                // The length is capped for inputs shorter than a header, so the decoder meets a
                // truncated header rather than a range outside the array.
                var header = PacketFraming.DecodeHeader(helper, input, 0, Math.Min(input.Length, helper.PacketHeaderLength), out _);
                // The body starts after the 12 header bytes; an input of 12 bytes or fewer leaves
                // an empty one.
                byte[] rest = input.Length > 12 ? input[12..] : Array.Empty<byte>();
                if (PacketFraming.DecodePacket(helper, header, rest, 0, rest.Length, out _) != null) decodedPackets++;
            });

            OnlyDocumentedFraming(() => PacketFraming.DecodeMessage(helper, input));

            foreach (Func<byte[], object> parse in parsers)
            {
                OnlyDocumented(() =>
                {
                    var message = (GameMessage)parse(input);
                    // Whatever parses must encode, and parse back to itself.
                    Assert.Equal(message, parse(message.ToByteArray()));
                    // Reached only when the parse, the encoding and the second parse all worked,
                    // so it counts complete round trips.
                    parsedMessages++;
                }, typeof(IOException));
            }
        }
        // Without this the test would also pass if every input were rejected at the first check.
        Assert.True(decodedPackets > 0 && parsedMessages > 0, $"{decodedPackets} packets, {parsedMessages} messages");
    }

    [Fact]
    public void NamedInputFailsOnlyWithParseErrors()
    {
        const string json = "{\"version_info\":{\"server_version\":\"1\",\"client_upgrade_state\":2},\"resource_info\":{\"internal_resource_version\":1}}";
        // A plain list of characters, not a pattern: "0-9" stands for the three characters 0, -
        // and 9.
        const string noise = "{}[]\":,0-9a\\ ";
        var random = new Random(7);
        for (int i = 0; i < Cases; i++)
        {
            char[] text = json.ToCharArray();
            // The number of replacements, one to three, is drawn once when the loop starts. The
            // text keeps its length, as characters are replaced and never removed.
            for (int e = random.Next(1, 4); e > 0; e--) text[random.Next(text.Length)] = noise[random.Next(noise.Length)];
            // A damaged text that still parses is fine as well; only an exception other than an
            // IOException fails.
            OnlyDocumented(() => SCVersionResourceCheck.ParseFromJson(new string(text)), typeof(IOException));
        }
    }
}
