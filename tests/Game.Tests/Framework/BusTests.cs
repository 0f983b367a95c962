/*
 * Pins down the event and input buses: the numeric values and declared payloads of their
 * enumerations, and how messages are delivered. The first tests compare the catalogue with fixed
 * samples through Payloads. The later ones add listeners, broadcast, and check both what arrived
 * and which CMessenger exception a mismatch raises. Buses register themselves in the shared
 * service locator, so it is reset before and after each test.
 */
using System.Net;
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Online;
using Game.Board;

namespace Game.Tests.Framework;

public class BusTests : IDisposable
{
    public BusTests() => CServiceLocator.ResetForTests();

    public void Dispose() => CServiceLocator.ResetForTests();

    /// <summary>
    /// Null and an empty array are different answers here, and the samples expect both, so a change
    /// from one to the other fails.
    /// </summary>
    private static Type[]? PayloadOf(ETypeEvent value) => Payloads.Of(value);

    private static Type[]? PayloadOf(EInputEvent value) => Payloads.Of(value);

    [Fact]
    public void Each_payload_is_declared_once_on_the_catalogue_or_with_its_game_type()
    {
        Assert.Empty(Payloads.Conflicts());
        // The catalogue's own attributes name no type of a game folder.
        foreach (var field in typeof(ETypeEvent).GetFields().Concat(typeof(EInputEvent).GetFields()))
        {
            // Fields without the attribute count as naming no types. System types and those
            // directly in Game.Framework pass; a type such as Game.Items.EColor would fail, as its
            // payload has to be declared with the type itself.
            foreach (var t in field.GetCustomAttribute<PayloadAttribute>()?.Types ?? [])
                Assert.False(t.Namespace is { } ns && ns.StartsWith("Game.", StringComparison.Ordinal) && ns != "Game.Framework", field.Name + " names " + t);
        }
    }

    /// <summary>
    /// A count of 119 means values 0 to 118, so adding a member means raising the number here. Two
    /// members that swap places would still pass, and the samples below are what can catch that.
    /// </summary>
    [Theory]
    [InlineData(typeof(ETypeEvent), 119)]
    [InlineData(typeof(EInputEvent), 26)]
    public void Enumerations_run_without_gaps_from_zero(Type enumType, int count)
    {
        var values = Enum.GetValues(enumType).Cast<int>().ToArray();
        Assert.Equal(Enumerable.Range(0, count), values);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(enumType));
    }

    /// <summary>
    /// Each row gives the member, its number and its payload types in the order they are broadcast.
    /// </summary>
    public static TheoryData<ETypeEvent, int, Type[]?> EventSamples => new()
    {
        { ETypeEvent.StartCollectItems, 0, [] },
        { ETypeEvent.OnItemCollect, 2, [typeof(Item), typeof(Vector2)] },
        { ETypeEvent.OnStartQuitGamePlay, 5, null },
        { ETypeEvent.OnWinGamePlay, 10, [typeof(int), typeof(uint)] },
        { ETypeEvent.OnCoinCountChange, 17, [typeof(uint), typeof(uint)] },
        { ETypeEvent.OnStartPositionSet, 19, [typeof(float), typeof(float), typeof(float)] },
        { ETypeEvent.OnObjectivesSet, 38, [typeof(EItemType), typeof(uint), typeof(uint)] },
        { ETypeEvent.OnColorBeadCollect, 60, [typeof(EColor), typeof(bool)] },
        { ETypeEvent.OnPlayerLogin, 72, [typeof(PlayerServerData), typeof(PlayerCookie), typeof(int)] },
        { ETypeEvent.OnPlayerAuthenticationFailed, 76, [typeof(HttpStatusCode)] },
        { ETypeEvent.OnRealTimeServiceStop, 78, [typeof(HttpStatusCode)] },
        { ETypeEvent.OnUserKicked, 81, [typeof(long), typeof(string)] },
        { ETypeEvent.OnJoinedToPrivateTeam, 82, [] },
        { ETypeEvent.OnTextMessageReceived, 90, [typeof(string), typeof(ChatMessageData)] },
        { ETypeEvent.OnPlayerDonated, 97, [typeof(long), typeof(long), typeof(int)] },
        { ETypeEvent.OnLoseGamePlay, 105, [typeof(int), typeof(bool)] },
        { ETypeEvent.OnPurchaseSuccess, 107, null },
        { ETypeEvent.OnCurrencyChange, 112, [typeof(string), typeof(int), typeof(string), typeof(string)] },
        { ETypeEvent.OnRemainMoveIsCritical, 116, [] },
        { ETypeEvent.OnPlayerNameChange, 118, [typeof(string), typeof(int), typeof(long)] },
    };

    [Theory]
    [MemberData(nameof(EventSamples))]
    public void Events_have_their_values_and_payloads(ETypeEvent e, int value, Type[]? payload)
    {
        Assert.Equal(value, (int)e);
        Assert.Equal(payload, PayloadOf(e));
    }

    public static TheoryData<EInputEvent, int, Type[]?> InputSamples => new()
    {
        { EInputEvent.ItemClick, 0, [typeof(Cell)] },
        { EInputEvent.AbilityUseClick, 1, null },
        { EInputEvent.RetireGamePlayClick, 3, [] },
        { EInputEvent.ContinuGamePlay, 10, [typeof(int)] },
        { EInputEvent.PowerUpCancelClick, 12, [typeof(EPowerUpType)] },
        { EInputEvent.OnTeamInfoClick, 16, [typeof(TeamPrimaryData)] },
        { EInputEvent.OnClaimTourRewardClick, 19, [typeof(ETournamentType), typeof(bool)] },
        { EInputEvent.SocialButtons, 23, [typeof(string)] },
        { EInputEvent.OnChangeLanguageClick, 24, [] },
        { EInputEvent.OnApplyReport, 25, null },
    };

    [Theory]
    [MemberData(nameof(InputSamples))]
    public void Inputs_have_their_values_and_payloads(EInputEvent e, int value, Type[]? payload)
    {
        Assert.Equal(value, (int)e);
        Assert.Equal(payload, PayloadOf(e));
    }

    [Fact]
    public void Buses_register_themselves()
    {
        var events = new EventManager();
        var inputs = new InputManager();
        Assert.Same(events, CServiceLocator.Resolve<IEventManager>());
        Assert.Same(inputs, CServiceLocator.Resolve<IInputManager>());
        // A new input manager starts with world input unlocked.
        Assert.False(inputs.IsWorldInputLock);
    }

    [Fact]
    public void Win_reaches_every_listener_in_order_with_both_values()
    {
        IEventManager bus = new EventManager();
        // Broadcasting with no listener must neither throw nor be stored: the listeners added
        // below see level 4 and not this level 3.
        bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 3, 1200u);

        var seen = new List<string>();
        bus.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (level, score) => seen.Add($"first {level} {score}"));
        bus.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (level, score) => seen.Add($"second {level} {score}"));
        bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 4, 900u);

        Assert.Equal(["first 4 900", "second 4 900"], seen);
    }

    [Fact]
    public void Wrong_signatures_raise_the_bus_errors()
    {
        IEventManager bus = new EventManager();
        bus.ListenToEvent<int, int>(ETypeEvent.OnObjectiveUpdate, (_, _) => { });

        // The listener takes two ints and the broadcast carries one, so the signatures differ in
        // length.
        var e = Assert.Throws<CMessenger<ETypeEvent>.BroadcastException>(() => bus.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, 0));
        Assert.Equal("Broadcasting message \"OnObjectiveUpdate\" but listeners have a different signature than the broadcaster.", e.Message);
        // a score as uint where the event carries int, uint
        bus.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (_, _) => { });
        // The literal 2 is an int, not a uint, and the bus does not convert it. Adding a listener
        // of another signature to an event in use raises ListenerException instead.
        Assert.Throws<CMessenger<ETypeEvent>.BroadcastException>(() => bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 2));
        Assert.Throws<CMessenger<ETypeEvent>.ListenerException>(() => bus.ListenToEvent<float>(ETypeEvent.OnWinGamePlay, _ => { }));
    }

    [Fact]
    public void Removing_a_quit_listener_twice_raises()
    {
        IEventManager bus = new EventManager();
        Callback onQuit = () => { };
        bus.ListenToEvent(ETypeEvent.OnQuitGamePlay, onQuit);
        bus.RemoveEventListener(ETypeEvent.OnQuitGamePlay, onQuit);

        // The first removal took away the sole listener, so the second finds nothing to remove and
        // raises, naming the event in its message.
        var e = Assert.Throws<CMessenger<ETypeEvent>.ListenerException>(() => bus.RemoveEventListener(ETypeEvent.OnQuitGamePlay, onQuit));
        Assert.Contains("\"OnQuitGamePlay\"", e.Message);
    }

    [Fact]
    public void Item_click_carries_the_cell_by_reference()
    {
        IInputManager bus = new InputManager();
        var cell = new Cell();
        // Neither input has a listener yet, so both broadcasts pass without effect.
        bus.BroadcastInput(EInputEvent.ItemClick, cell);
        bus.BroadcastInput(EInputEvent.OnChangeLanguageClick);

        Cell? got = null;
        bus.ListenToInput<Cell>(EInputEvent.ItemClick, c => got = c);
        bus.BroadcastInput(EInputEvent.ItemClick, cell);
        Assert.Same(cell, got);

        // The payload type is inferred as object, which does not match the listener's Cell.
        Assert.Throws<CMessenger<EInputEvent>.BroadcastException>(() => bus.BroadcastInput(EInputEvent.ItemClick, new object()));
    }

    private enum Custom { One, Two }

    /// <summary>
    /// These two close the generic systems over a private enum, so the test exercises the base
    /// classes without the game's own events.
    /// </summary>
    private sealed class CustomEvents : FEventSystem<Custom> { }

    private sealed class CustomInputs : FInputSystem<Custom> { }

    [Fact]
    public void Generic_systems_behave_like_the_buses()
    {
        var events = new CustomEvents();
        var inputs = new CustomInputs();
        var seen = new List<string>();
        Callback<int> listener = v => seen.Add("e" + v);
        events.ListenToEvent(Custom.One, listener);
        // Adding the same delegate twice is allowed and makes it run twice per broadcast, hence
        // two "e1" entries in the result.
        events.ListenToEvent(Custom.One, listener);
        inputs.ListenToInput<string>(Custom.One, s => seen.Add("i" + s));

        events.BroadcastEvent(Custom.One, 1);
        inputs.BroadcastInput(Custom.One, "x");
        Assert.Throws<CMessenger<Custom>.BroadcastException>(() => inputs.BroadcastInput(Custom.One, 2));

        // Clearing drops both registrations at once. The next broadcast is silent, and removing
        // the listener afterwards raises because the event is no longer known.
        events.ClearListener(Custom.One);
        events.BroadcastEvent(Custom.One, 2);
        var e = Assert.Throws<CMessenger<Custom>.ListenerException>(() => events.RemoveEventListener(Custom.One, listener));
        Assert.Contains("doesn't know about this event type", e.Message);
        Assert.Equal(["e1", "e1", "ix"], seen);
    }

    [Fact]
    public void Messenger_helper_survives_resets_and_keeps_only_permanent_keys()
    {
        // The host is set up before the GameObject is created and disposed when the test ends.
        using var host = new HeadlessHost();
        var helper = new GameObject("helper").AddComponent<MessengerHelper>();
        Assert.True(helper.gameObject.KeepOnReset);

        var messenger = new CMessenger<Custom>();
        int kept = 0;
        messenger.AddListener(Custom.One, () => kept++);
        messenger.AddListener(Custom.Two, () => { });
        // Marking has to come before the clean-up, which keeps the listener on One and drops the
        // unmarked Two.
        messenger.MarkAsPermanent(Custom.One);
        helper.CleanupMessenger(0, messenger);

        messenger.Broadcast(Custom.One);
        Assert.Equal(1, kept);
        Assert.Throws<CMessenger<Custom>.ListenerException>(() => messenger.RemoveListener(Custom.Two, () => { }));
    }
}
