/*
 * Pins down how CMessenger adds, removes, calls and clears listeners, including the exact texts of
 * several exceptions. xUnit makes a new instance of the class for each test, so a test starts with
 * an empty messenger and an empty _calls list. The helpers A and B append their letter and the
 * payload to _calls, and comparing that list shows which listeners ran, in what order and with
 * what value. Where a refusal is expected, several tests broadcast afterwards to show what the
 * failed call left behind.
 */
using Game.Framework;

namespace Game.Tests.Framework;

public enum Key { Alpha, Beta, Gamma }

public class MessengerTests
{
    private readonly CMessenger<Key> _messenger = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// A and B are passed as method groups. Two delegates made from the same method and target are
    /// equal, which is how RemoveListener can find one added earlier.
    /// </summary>
    private void A(int v) => _calls.Add("A" + v);
    private void B(int v) => _calls.Add("B" + v);

    [Fact]
    public void Listeners_run_in_subscription_order_with_repeats()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.AddListener<int>(Key.Alpha, B);
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.Broadcast(Key.Alpha, 1);

        // Takes away the last A of A, B, A, leaving A, B. Removing the first one would give "B2",
        // "A2" in the second broadcast.
        _messenger.RemoveListener<int>(Key.Alpha, A);
        _messenger.Broadcast(Key.Alpha, 2);

        Assert.Equal(["A1", "B1", "A1", "A2", "B2"], _calls);
    }

    [Fact]
    public void All_payload_counts_deliver_their_values()
    {
        var seen = new List<string>();
        // A key of its own for each payload count, because one key holds listeners of one
        // signature.
        _messenger.AddListener(Key.Alpha, () => seen.Add("0"));
        _messenger.AddListener<int, string>(Key.Beta, (a, b) => seen.Add($"{a}{b}"));
        _messenger.AddListener<int, int, int, int>(Key.Gamma, (a, b, c, d) => seen.Add($"{a}{b}{c}{d}"));

        _messenger.Broadcast(Key.Alpha);
        _messenger.Broadcast(Key.Beta, 7, "x");
        _messenger.Broadcast(Key.Gamma, 1, 2, 3, 4);

        Assert.Equal(["0", "7x", "1234"], seen);
    }

    [Fact]
    public void Removing_a_listener_that_was_never_added_changes_nothing()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        // B has the right signature but was not added, so the call is silent. A wrong signature or
        // an unknown key raises an exception instead, as other tests here show.
        _messenger.RemoveListener<int>(Key.Alpha, B);
        _messenger.Broadcast(Key.Alpha, 1);
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public void Removing_the_last_listener_drops_the_key()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.RemoveListener<int>(Key.Alpha, A);

        // The first removal emptied the key and dropped it, so the same call now meets an unknown
        // key.
        var e = Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.RemoveListener<int>(Key.Alpha, A));
        Assert.Equal("Attempting to remove listener for type \"Alpha\" but Messenger doesn't know about this event type.", e.Message);
        // With the key gone its signature is forgotten too: a string broadcast raises nothing, and
        // a string listener can be added where an int one was before.
        _messenger.Broadcast(Key.Alpha, "any signature");
        _messenger.AddListener<string>(Key.Alpha, _ => _calls.Add("S"));
        _messenger.Broadcast(Key.Alpha, "x");
        Assert.Equal(["S"], _calls);
    }

    [Fact]
    public void Adding_a_listener_of_another_signature_is_refused_and_keeps_the_list()
    {
        _messenger.AddListener<int>(Key.Alpha, A);

        var e = Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.AddListener<int, int>(Key.Alpha, (_, _) => _calls.Add("bad")));
        // Callback`1 is the runtime name of the delegate with one type parameter. The messages are
        // compared in full, so rewording one in CMessenger breaks these tests.
        Assert.Equal("Attempting to add listener with inconsistent signature for event type Alpha. Current listeners have type Callback`1 and listener being added has type Callback`2", e.Message);
        // The refused add must leave the earlier listener in place and callable.
        _messenger.Broadcast(Key.Alpha, 3);
        Assert.Equal(["A3"], _calls);
    }

    [Fact]
    public void Removing_a_listener_of_another_signature_is_refused()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        var e = Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.RemoveListener(Key.Alpha, () => { }));
        Assert.Equal("Attempting to remove listener with inconsistent signature for event type Alpha. Current listeners have type Callback`1 and listener being removed has type Callback", e.Message);
        _messenger.Broadcast(Key.Alpha, 1);
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public void Broadcast_of_another_signature_raises_only_when_someone_listens()
    {
        // With no listener there is no signature to compare, so any payload passes silently.
        _messenger.Broadcast(Key.Alpha, 1, 2);

        _messenger.AddListener<int>(Key.Alpha, A);
        var e = Assert.Throws<CMessenger<Key>.BroadcastException>(() => _messenger.Broadcast(Key.Alpha, 1, 2));
        Assert.Equal("Broadcasting message \"Alpha\" but listeners have a different signature than the broadcaster.", e.Message);
        // The signature is checked before any listener is called, so A has not run.
        Assert.Empty(_calls);
    }

    /// <summary>
    /// X and Key.Alpha share the underlying number 0, so a messenger that compared numbers instead
    /// of types would confuse them.
    /// </summary>
    public enum Other { X }
    public record BaseRecord;
    /// <summary>
    /// A derived record converts to its base on an ordinary call, yet the messenger must still tell
    /// the two payload types apart.
    /// </summary>
    public record DerivedRecord : BaseRecord;

    // Same payload count, different types: no conversion may let these through.
    public static TheoryData<string, Action<CMessenger<Key>>, Action<CMessenger<Key>>> Mismatches => new()
    {
        { "int vs uint", m => m.AddListener<int>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, 1u) },
        { "enum vs int", m => m.AddListener<Key>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, 0) },
        { "enum vs enum", m => m.AddListener<Key>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, Other.X) },
        { "record vs base", m => m.AddListener<BaseRecord>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, new DerivedRecord()) },
        { "object vs string", m => m.AddListener<object>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, "s") },
        { "float vs double", m => m.AddListener<float>(Key.Alpha, _ => { }), m => m.Broadcast(Key.Alpha, 1.0) },
    };

    /// <summary>
    /// The string parameter just names the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Signatures_match_exactly(string _, Action<CMessenger<Key>> listen, Action<CMessenger<Key>> broadcast)
    {
        // The listener has to be added first, since a broadcast to a key without listeners raises
        // nothing and the test would fail.
        listen(_messenger);
        Assert.Throws<CMessenger<Key>.BroadcastException>(() => broadcast(_messenger));
    }

    [Fact]
    public void Changes_during_a_broadcast_apply_from_the_next_one()
    {
        Callback<int>? self = null;
        // self is declared on its own line so that the lambda can refer to the very delegate it
        // removes.
        self = v => { _calls.Add("self" + v); _messenger.RemoveListener(Key.Alpha, self); };
        _messenger.AddListener(Key.Alpha, self);
        // The test for 1 keeps B from being added again during the second broadcast.
        _messenger.AddListener<int>(Key.Alpha, v => { _calls.Add("adder" + v); if (v == 1) _messenger.AddListener<int>(Key.Alpha, B); });
        _messenger.AddListener<int>(Key.Alpha, A);

        // Runs the list as it stood at the start: self1, adder1, A1. B, added halfway, waits for
        // the second broadcast, where self is already gone: adder2, A2, B2.
        _messenger.Broadcast(Key.Alpha, 1);
        _messenger.Broadcast(Key.Alpha, 2);

        Assert.Equal(["self1", "adder1", "A1", "adder2", "A2", "B2"], _calls);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_still_runs_in_that_broadcast()
    {
        // Removes B while the first broadcast is under way; B still runs there and is absent from
        // the second. The repeated removal in the second broadcast is harmless, because this
        // listener itself keeps the key alive.
        _messenger.AddListener<int>(Key.Alpha, _ => _messenger.RemoveListener<int>(Key.Alpha, B));
        _messenger.AddListener<int>(Key.Alpha, B);
        _messenger.Broadcast(Key.Alpha, 1);
        _messenger.Broadcast(Key.Alpha, 2);
        Assert.Equal(["B1"], _calls);
    }

    [Fact]
    public void An_inner_broadcast_runs_completely_inside_the_listener()
    {
        _messenger.AddListener<int>(Key.Beta, B);
        // The inner broadcast is a plain nested call, so B5 lands between "outer" and "after" and
        // is not queued until later.
        _messenger.AddListener<int>(Key.Alpha, v => { _calls.Add("outer"); _messenger.Broadcast(Key.Beta, v); _calls.Add("after"); });
        _messenger.Broadcast(Key.Alpha, 5);
        Assert.Equal(["outer", "B5", "after"], _calls);
    }

    [Fact]
    public void A_throwing_listener_ends_the_broadcast_and_reaches_the_caller()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.AddListener<int>(Key.Alpha, _ => throw new InvalidOperationException("boom"));
        _messenger.AddListener<int>(Key.Alpha, B);

        // The listener's own exception type arrives unwrapped. A ran before the throw, and B, next
        // in line, is never reached.
        Assert.Throws<InvalidOperationException>(() => _messenger.Broadcast(Key.Alpha, 1));
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public void A_null_listener_leaves_the_key_present_and_empty()
    {
        // The cast selects the overload with one payload. The key is now stored with a null
        // delegate, a state unlike an absent key: broadcasting raises, and removing gives a
        // message of its own.
        _messenger.AddListener(Key.Alpha, (Callback<int>?)null);

        Assert.Throws<CMessenger<Key>.BroadcastException>(() => _messenger.Broadcast(Key.Alpha, 1));
        var e = Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.RemoveListener<int>(Key.Alpha, A));
        Assert.Equal("Attempting to remove listener with for event type \"Alpha\" but current listener is null.", e.Message);
    }

    [Fact]
    public void Cleanup_keeps_only_permanent_keys_with_their_listeners()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.AddListener<int>(Key.Beta, B);
        _messenger.MarkAsPermanent(Key.Beta);

        _messenger.Cleanup();

        // Raises nothing and calls nothing because Alpha is gone; the failing removal at the end
        // confirms that the key itself was dropped and not just emptied.
        _messenger.Broadcast(Key.Alpha, 1);
        _messenger.Broadcast(Key.Beta, 2);
        Assert.Equal(["B2"], _calls);
        Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.RemoveListener<int>(Key.Alpha, A));
    }

    [Fact]
    public void ClearListener_drops_the_key_and_refuses_a_value_of_another_type()
    {
        _messenger.AddListener<int>(Key.Alpha, A);
        _messenger.AddListener<int>(Key.Alpha, B);

        _messenger.ClearListener(Key.Alpha);
        // Clearing a key that was never used is allowed.
        _messenger.ClearListener(Key.Gamma);

        _messenger.Broadcast(Key.Alpha, 1);
        Assert.Empty(_calls);
        Assert.Throws<CMessenger<Key>.ListenerException>(() => _messenger.RemoveListener<int>(Key.Alpha, A));
        // Both 0 and Other.X have Alpha's underlying number, so the refusal rests on the value's
        // type. It comes at run time, as an invalid cast.
        Assert.Throws<InvalidCastException>(() => _messenger.ClearListener(0));
        Assert.Throws<InvalidCastException>(() => _messenger.ClearListener(Other.X));
    }
}
