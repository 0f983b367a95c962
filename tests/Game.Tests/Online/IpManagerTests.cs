/*
 * Tests how IpManager learns the public address from a list of web pages and checks it against
 * address ranges to decide the shop flag. A test scripts the answers of a local server; Run then
 * hands the pages and ranges to a manager and steps the headless host until the lookup is done.
 * The found address, the flag and the instance are static, so the constructor and Dispose both
 * reset them, or one test's result would leak into the next.
 */
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

public sealed class IpManagerTests : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly GameServerHost _server;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = Log.Capture();

    public IpManagerTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.Reset();
        IpManager.ResetForTests();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        IpManager.ResetForTests();
    }

    /// <summary>
    /// Pages are asked in the given order, and a page listed twice takes two scripted answers in
    /// turn.
    /// </summary>
    private IpManager Run(string ranges, params string[] pages)
    {
        var manager = new GameObject("Ip").AddComponent<IpManager>();
        manager.RequestIPAddressURL = pages.ToList();
        manager.getips(ranges);
        _host.Step();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The pattern also holds for a null Lookup, so the loop covers a lookup not yet begun as
        // well as one still running, for at most ten seconds.
        while (manager.Lookup is not { IsDone: true } && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(manager.Lookup!.IsDone);
        return manager;
    }

    /// <summary>
    /// The last row hits only its third range, whose two ends are equal, so both bounds count as
    /// inside and a miss on an earlier range does not end the search.
    /// </summary>
    [Theory]
    [InlineData("5.10.0.0,5.10.255.255", true)]
    [InlineData("5.9.200.0,5.10.20.0", false)]
    [InlineData("1.1.1.1,1.1.1.2 5.9.200.0,5.10.20.0 5.10.20.30,5.10.20.30", true)]
    public void A_quoted_address_with_a_port_is_cleaned_and_tested_octet_by_octet(string ranges, bool inside)
    {
        _server.Enqueue(Operations.PublicAddressFirst, ScriptedAnswer.Ok("\"5.10.20.30:443\""));

        var manager = Run(ranges, _server.PublicAddressPages[0], _server.PublicAddressPages[1]);

        Assert.Same(manager, IpManager.instance);
        Assert.Equal("5.10.20.30", IpManager.ip);
        Assert.Equal(inside, IpManager.CanAccessShop);
        Assert.Contains(_log.Lines, l => l.Text.Contains(inside ? "Can Access Shop!" : "Can not Access Shop!"));
        // The first answer that passes the test ends the lookup.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_failing_address_is_logged_and_the_next_one_asked_and_a_local_address_is_passed_over()
    {
        _server.Enqueue(Operations.PublicAddressFirst, ScriptedAnswer.Code(500, "down"), ScriptedAnswer.Ok("192.168.1.20"));
        _server.Enqueue(Operations.PublicAddressSecond, ScriptedAnswer.Ok("5.10.1.1"));
        var first = _server.PublicAddressPages[0];

        Run("5.10.0.0,5.10.255.255", first, first, _server.PublicAddressPages[1]);

        Assert.Equal(3, _server.Requests.Count);
        var error = Assert.Single(_log.Errors);
        Assert.Contains("500", error);
        Assert.Contains(": down", error);
        Assert.Contains(_log.Lines, l => l.Text.Contains("its local IP!: my url: =" + first + "  my Ip =192.168.1.20"));
        Assert.Equal("5.10.1.1", IpManager.ip);
        Assert.True(IpManager.CanAccessShop);
    }

    [Fact]
    public void An_answer_that_is_not_an_address_goes_on_with_the_next_and_without_one_the_flag_keeps_its_value()
    {
        _server.Enqueue(Operations.PublicAddressFirst, ScriptedAnswer.Ok("not-an-address"), ScriptedAnswer.Ok(""));

        Run("0.0.0.0,0.0.0.1", _server.PublicAddressPages[0], _server.PublicAddressPages[0]);

        Assert.Equal(2, _server.Requests.Count);
        Assert.True(IpManager.CanAccessShop);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Range_parts_without_a_comma_or_with_other_than_dotted_numbers_are_skipped_with_a_warning_each()
    {
        var manager = new GameObject("Ip").AddComponent<IpManager>();

        // Four parts are bad: one has no comma, one has letters, one has three numbers and one
        // holds a number that is too large. The double space and the final line break add no
        // warning.
        manager.getips("5.10.0.0,5.10.255.255 5.10.0.0  a.b.c.d,1.2.3.4 1.2.3,1.2.3.4 1.2.3.4,1.2.3.999999999999 9.9.9.9,9.9.9.10\n");

        Assert.Equal(["5.10.0.0-5.10.255.255", "9.9.9.9-9.9.9.10"], manager.Ranges.Select(r => r.ip1 + "-" + r.ip2));
        Assert.Equal([9f, 9, 9, 10], manager.Ranges[1].Vip2);
        Assert.Equal(4, _log.Warnings.Count);

        // The shipped list is empty, so the test never passes.
        manager.getips();
        Assert.Empty(manager.Ranges);
        IpManager.ip = "5.10.20.30";
        Assert.False(manager.CheckIpCountryIIII());
        IpManager.ip = "5.10.20";
        // An address of three numbers throws even with no ranges loaded, so callers need a
        // complete address in ip first.
        Assert.Throws<FormatException>(() => manager.CheckIpCountryIIII());
    }
}
