/*
 * Checks how a purchase turns into a payment page, and how payments are listed and consumed,
 * against a local server. A test builds an Fx, queues an answer and calls Buy; the handler asks
 * the payment server for an authority, and the outcome shows up later as an opened address or as a
 * recorded listener call. Because Buy does not wait for the answer, tests use WaitFor to keep the
 * frame loop going until the outcome is there. The PaymentServer calls in the consume test return
 * their result directly.
 */
using System.Net;
using Game.Framework;
using Game.Online;
using Game.Tests.LevelEnd;
using LocalServer;

namespace Game.Tests.Online;

public sealed class PaymentServerTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Ends in a slash because the authority is appended to it directly.
    /// </summary>
    private const string StartPay = "https://pay.example/StartPay/";

    private readonly GameServerHost _server;

    public PaymentServerTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Holds what one purchase test needs and must be disposed by the test, which the using
    /// declarations do.
    /// </summary>
    private sealed class Fx : IDisposable
    {
        public readonly OnlineFixture Online;
        public readonly List<Call> Calls = new();
        public readonly WindowsIAPHandler Handler = new();

        public Fx(GameServerHost server, string startPay = StartPay)
        {
            // Sends payment requests to the local server. The prefix can be replaced, so that a
            // test can supply one that must not be opened.
            Online = new OnlineFixture(server, extra: new() { [StoreSettings.PaymentServerSetting] = server.BaseAddress, [StoreSettings.StartPayPrefixSetting] = startPay });
            // Contains characters with a meaning in addresses, so a missing escape would change
            // the query.
            Online.Profile.Token = "tok/en?&x=1";
            // The recorder stands in for the billing listener and adds the calls made on it to
            // Calls.
            Handler.Initialization(Recorder<IBillingListener>.Create(Calls).Service);
        }

        public void Buy(string sku)
        {
            // TryToPurchase takes the payload by reference, so it needs a variable.
            var payload = "p";
            Handler.TryToPurchase(1000, sku, "name", ref payload);
        }

        public void Dispose() => Online.Dispose();
    }

    [Fact]
    public void An_answered_request_opens_the_start_pay_page_with_the_authority_and_escapes_every_value()
    {
        using var fx = new Fx(_server);
        _server.Enqueue("PaymentRequest", ScriptedAnswer.Ok("A00012345"));
        // Unescaped, this id would add a second lang parameter to the query.
        fx.Buy("pack 1&lang=x");
        Assert.True(fx.Online.WaitFor(() => fx.Online.Host.OpenedUrls.Count == 1));
        Assert.Equal([StartPay + "A00012345"], fx.Online.Host.OpenedUrls);
        var request = Assert.Single(fx.Online.RequestsOf("PaymentRequest"));
        Assert.Equal("/Zarinpay/PaymentRequest/Lumbrel?version=1.0&guid=tok%2Fen%3F%26x%3D1&playerId=42&purhcaseId=pack%201%26lang%3Dx&lang=Farsi", request.RawTarget);
        // Opening the page alone reports nothing to the listener, neither success nor error.
        Assert.Empty(fx.Calls);
        Assert.DoesNotContain(fx.Online.Log.Lines, l => l.Text.Contains("tok/en"));
    }

    /// <summary>
    /// The authority comes from the server's answer and is escaped as one segment. The dots remain,
    /// but with its slashes turned into %2F the path cannot climb, and no query or fragment can
    /// begin.
    /// </summary>
    [Fact]
    public void An_authority_cannot_change_the_opened_address()
    {
        using var fx = new Fx(_server);
        _server.Enqueue("PaymentRequest", ScriptedAnswer.Ok("x/../../evil?y=1#z"));
        fx.Buy("pack1");
        Assert.True(fx.Online.WaitFor(() => fx.Online.Host.OpenedUrls.Count == 1));
        Assert.Equal([StartPay + "x%2F..%2F..%2Fevil%3Fy%3D1%23z"], fx.Online.Host.OpenedUrls);
    }

    [Theory]
    [InlineData("http://pay.example/StartPay/")]
    [InlineData("javascript:alert(1)//")]
    public void Only_an_https_start_pay_page_is_opened(string prefix)
    {
        using var fx = new Fx(_server, prefix);
        _server.Enqueue("PaymentRequest", ScriptedAnswer.Ok("A1"));
        fx.Buy("pack1");
        Assert.True(fx.Online.WaitFor(() => fx.Online.RequestsOf("PaymentRequest").Length == 1));
        // That nothing opens cannot be waited for, so the loop runs on a little after the request
        // has arrived.
        fx.Online.Settle(0.3);
        Assert.Empty(fx.Online.Host.OpenedUrls);
    }

    /// <summary>
    /// Both statuses give the listener the same code and text, so the HTTP status does not reach
    /// it.
    /// </summary>
    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    public void A_refused_request_reports_code_20_with_the_payment_error(int status)
    {
        using var fx = new Fx(_server);
        _server.Enqueue("PaymentRequest", ScriptedAnswer.Code(status));
        fx.Buy("pack1");
        Assert.True(fx.Online.WaitFor(() => fx.Calls.Count == 1));
        Assert.Equal("IBillingListener.OnError", fx.Calls[0].Name);
        Assert.Equal([20, "PaymentRequestError"], fx.Calls[0].Args);
        Assert.Empty(fx.Online.Host.OpenedUrls);
    }

    /// <summary>
    /// The answer takes 800 ms while Buy must return within 400 ms, so a Buy that blocked would
    /// fail. More than ten evaluations of the condition then show that the loop kept turning.
    /// </summary>
    [Fact]
    public void The_frame_loop_keeps_running_while_the_server_delays_its_answer()
    {
        using var fx = new Fx(_server);
        _server.Enqueue("PaymentRequest", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(800), "A7"));
        var started = DateTime.UtcNow;
        fx.Buy("pack1");
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromMilliseconds(400));
        var frames = 0;
        Assert.True(fx.Online.WaitFor(() => { frames++; return fx.Online.Host.OpenedUrls.Count == 1; }));
        Assert.True(frames > 10);
    }

    [Fact]
    public void An_empty_authority_sends_nothing_and_a_real_one_is_consumed_once_on_the_server()
    {
        using var fx = new Fx(_server);
        // NoContent is produced without contacting the server, as the next line confirms.
        Assert.Equal(HttpStatusCode.NoContent, PaymentServer.TryToConsumePayment("Lumbrel", "1.0.0", 42, "t", ""));
        Assert.Empty(fx.Online.RequestsOf("ConsumePayment"));

        _server.Enqueue("ConsumePayment", ScriptedAnswer.Code(200));
        _server.Enqueue("LostPayments", ScriptedAnswer.Ok("[\"A1\"]"));
        Assert.Equal(HttpStatusCode.OK, PaymentServer.TryToConsumePayment("Lumbrel", "1.0.0", 42, "t", "A1"));
        var consume = Assert.Single(fx.Online.RequestsOf("ConsumePayment"));
        Assert.Equal("A1", consume.BodyText);
        // Compares only the start, so a charset parameter may follow.
        Assert.StartsWith("text/plain", consume.Headers["Content-Type"]);
        Assert.Equal(("[\"A1\"]", HttpStatusCode.OK), PaymentServer.GetUnconsumePurchases("Lumbrel", "1.0.0", 42, "t"));
        Assert.Equal("/Zarinpay/LostPayments/Lumbrel?version=1.0.0&guid=t&playerId=42", Assert.Single(fx.Online.RequestsOf("LostPayments")).RawTarget);
    }

    /// <summary>
    /// The values hold on a new handler, so IsInitialized is true even before Initialization is
    /// called.
    /// </summary>
    [Fact]
    public void The_back_end_keeps_its_fixed_values()
    {
        var h = new WindowsIAPHandler();
        Assert.Equal(("Windows", (string?)null, "T", true), (h.VendorName, h.VendorPackageName, h.PriceUnit, h.IsInitialized));
    }
}
