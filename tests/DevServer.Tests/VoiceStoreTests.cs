/*
 * Checks which messages VoiceStore keeps under its two limits, a message count and a total of
 * characters. The ids Add hands out run from 1 in order of adding, and Get answers null for a
 * message that has been evicted.
 */
using GameHall.DevServer.Voice;

namespace GameHall.Tests.DevServer;

public sealed class VoiceStoreTests
{
    /// <summary>
    /// With room for 25 characters, lengths 10, 10, 25 leave only id 3: the last text fills the
    /// store exactly, so both earlier ones must go.
    /// </summary>
    [Theory]
    // capacity in messages, in characters; the texts stored in order; the ids still there afterwards
    [InlineData(3, 100, new[] { 10, 10, 10 }, new long[] { 1, 2, 3 })]
    [InlineData(2, 100, new[] { 10, 10, 10 }, new long[] { 2, 3 })]
    [InlineData(10, 25, new[] { 10, 10, 10 }, new long[] { 2, 3 })]
    [InlineData(10, 25, new[] { 10, 10, 25 }, new long[] { 3 })]
    public void The_oldest_messages_go_first_when_a_new_one_would_not_fit(int maxMessages, long maxChars, int[] lengths, long[] kept)
    {
        var store = new VoiceStore(maxMessages, maxChars);
        var ids = lengths.Select(n => store.Add("u", new string('A', n), 16000).VoiceId).ToArray();
        Assert.Equal(Enumerable.Range(1, lengths.Length).Select(i => (long)i), ids);
        Assert.Equal(kept, ids.Where(id => store.Get(id) != null));
        Assert.Equal(kept.Length, store.Count);
    }

    [Fact]
    public void A_text_longer_than_the_whole_store_is_refused_and_keeps_what_is_there()
    {
        var store = new VoiceStore(10, 25);
        store.Add("u", "AAAA", 8000);
        Assert.Throws<ArgumentException>(() => store.Add("u", new string('A', 26), 8000));
        Assert.Equal(new VoiceMessage(1, "u", "AAAA", 8000), store.Get(1));
    }
}
