/*
 * Checks in-app purchase product lists, the pay command and the privacy callback, from service or
 * native message through to the registered callback. A loopback HTTP server plays the product
 * service, and JSON strings passed to the proxy's FromNativeSdkMessage play the native side.
 * Product lists handed to the payment callback collect in one shared list, which the tests read by
 * count and position. Replies that take time are awaited with StepUntil, while pushed messages are
 * asserted on straight after the call.
 */
using System.Globalization;
using Engine.NativeSdk;
using Host.Tests.resources.patch;
using Host.Tests.TestSupport;
using ZolVane.SDK.ZVC;
using Reply = Host.Tests.resources.patch.LoopbackHttpServer.Reply;

namespace Host.Tests.sdk.payment;

public sealed class PaymentAndPrivacyTests : SdkTest
{
    private readonly LoopbackHttpServer _server = new();
    private readonly ZVCGameBrigeProxy _proxy;
    private readonly List<List<ZVCProduct>> _lists = new();

    /// <summary>
    /// Supplies the service address and project name to the product request. Url is set per test
    /// because it comes from that test's server, and the object has to be registered before the
    /// request is made.
    /// </summary>
    private sealed class Shop : ToZVCSDKData
    {
        public string? Url;
        public override string? GetProductsInfoUrl() => Url;
        public override string? GetPayProject() => "proj";
    }

    public PaymentAndPrivacyTests()
    {
        _proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        // Hooked up before any test body runs, so _lists[0] is the first list delivered in a test.
        ZVCComponentFactory.GetComponent<ZVCPayment>()!.SetPCProductListCallBack(_lists.Add);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The price keeps at most nine decimals here and loses trailing zeros: 0.12345678901 becomes
    /// "0.123456789" and 5.0 becomes "5". The formatted price is the currency code followed by that
    /// text, as in "USD4.99".
    /// </summary>
    [Theory]
    [InlineData(4.99, "4.99")]
    [InlineData(5.0, "5")]
    [InlineData(0.12345678901, "0.123456789")]
    public void Service_prices_are_written_short_in_the_invariant_culture(double price, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give "4,99"
        // and fail the test. The JSON below is built with the invariant culture for the same
        // reason, and the finally block restores the saved culture for whatever runs next on this
        // thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var json = "{\"code\":0,\"data\":[{\"product_id\":\"p1\",\"currency\":\"USD\",\"price\":" + price.ToString(CultureInfo.InvariantCulture) + "}]}";
            var product = Assert.Single(ZVCProduct.FromList(json));
            Assert.Equal(("p1", "USD", text, "USD" + text, "", ""), (product.GetProductId(), product.GetPriceCurrencyCode(), product.GetPrice(),
                product.GetFormattedPrice(), product.GetTitle(), product.GetDescription()));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_products_request_posts_the_project_and_country_and_a_reply_without_data_gives_an_empty_list()
    {
        new Shop { Url = _server.Url("products") }.Register();
        _server.Handler = _ => Reply.Text("{\"code\":0,\"message\":\"ok\"}");
        ZVCPayment.Instance!.GetProductList("en");
        StepUntil(() => _lists.Count == 1);

        Assert.Empty(_lists[0]);
        // The missing data is logged as a parse failure, yet the callback still receives a list,
        // an empty one.
        Assert.Single(ErrorLines, l => l.StartsWith("[zvsdk] Failed to parse products info: "));
        var request = _server.Requests.Single();
        Assert.Equal("{\"game_project\":\"proj\",\"country\":" + ZVCJson.Serialize(_proxy.GetCountryCode()) + "}", request.BodyText);
        Assert.Equal("application/json;charset=utf-8", request.Header("Content-Type"));
    }

    [Fact]
    public void A_failed_products_request_or_an_unreadable_reply_calls_nothing_back()
    {
        new Shop { Url = _server.Url("products") }.Register();
        // The first request gets status 500 and the second gets status 200 with text that is not
        // JSON, so neither yields a product list.
        _server.Handler = r => r.Number == 1 ? Reply.Text("", 500) : Reply.Text("not json");
        ZVCPayment.Instance!.GetProductList("en");
        ZVCPayment.Instance.GetProductList("en");
        StepUntil(() => ErrorLines.Any());
        Assert.Empty(_lists);
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCPayment] get_iapProducts return : "));
    }

    /// <summary>
    /// Entry "a" has a text price, which is kept as written and joined to its currency as
    /// "EUR1,99". Entry "b" has the number 2, which ends the reading with a logged error, but the
    /// entry read before it is still delivered.
    /// </summary>
    [Fact]
    public void A_pushed_product_list_stops_at_an_entry_whose_price_is_a_number()
    {
        var products = "{\"products\":[{\"product_id\":\"a\",\"currency\":\"EUR\",\"price\":\"1,99\"},{\"product_id\":\"b\",\"currency\":null,\"price\":2}]}";
        // The data field is itself a string of JSON, so the product text is escaped a second time
        // when the message is serialized.
        _proxy.FromNativeSdkMessage(ZVCJson.Serialize(new Dictionary<string, object?> { ["cmd"] = "get_iapProducts", ["data"] = products }));
        var product = Assert.Single(Assert.Single(_lists));
        Assert.Equal(("a", "EUR1,99"), (product.ProductId, product.FormattedPrice));
        Assert.Single(ErrorLines, l => l.StartsWith("[zvsdk] Failed to parse products info: "));

        // One message has no data and the next has a number where the product array belongs. The
        // next list delivered after the valid one is empty.
        _proxy.FromNativeSdkMessage("{\"cmd\":\"get_iapProducts\"}");
        _proxy.FromNativeSdkMessage("{\"cmd\":\"get_iapProducts\",\"data\":\"{\\\"products\\\":5}\"}");
        Assert.Empty(_lists[1]);
    }

    [Fact]
    public void Native_store_products_are_read_from_a_list()
    {
        // In this format "price" already includes the currency sign and fills FormattedPrice,
        // while Price takes the text of "price_amount_micros". An object in place of the array
        // gives an empty list.
        var product = Assert.Single(ZVCProduct.FromMessage("[{\"productId\":\"p\",\"title\":\"T\",\"description\":\"D\",\"currency\":\"JPY\",\"price\":\"¥100\",\"price_amount_micros\":\"100000000\"}]"));
        Assert.Equal(("p", "T", "D", "JPY", "¥100", "100000000"), (product.ProductId, product.Title, product.Description, product.Currency, product.FormattedPrice, product.Price));
        Assert.Empty(ZVCProduct.FromMessage("{}"));
    }

    [Fact]
    public void Pay_asks_the_native_side_to_open_its_window_with_a_null_name()
    {
        ZVCPayment.Instance!.pay("u", "p", "s", "g", null);
        // The whole text is compared, so field names and their order matter, and a null name must
        // be sent as JSON null instead of being left out.
        Assert.Equal("{\"cmd\":\"open_pay\",\"sku_id\":\"s\",\"productId\":\"p\",\"group_id\":\"g\",\"name\":null,\"uid\":\"u\"}", DesktopSdkLibrary.Loaded!.Commands[^1]);
    }

    /// <summary>
    /// An expected value of -1 marks data that is logged and not passed on, null marks data that is
    /// dropped with no callback and no error, and other values are the code received. 4294967297 is
    /// 2^32 + 1, so its low 32 bits give 1. A code written as 1.0 or as text is not accepted as an
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("\"{\\\"code\\\":1}\"", 1)]
    [InlineData("\"{\\\"code\\\":0}\"", 0)]
    [InlineData("\"{\\\"code\\\":7}\"", 7)]
    [InlineData("\"{\\\"code\\\":4294967297}\"", 1)]
    [InlineData("\"not json\"", null)]
    [InlineData("\"{\\\"other\\\":1}\"", null)]
    [InlineData("\"{\\\"code\\\":1.0}\"", -1)]
    [InlineData("\"{\\\"code\\\":\\\"1\\\"}\"", -1)]
    [InlineData("null", -1)]
    public void Privacy_codes_reach_the_callback_or_are_logged(string data, int? expected)
    {
        var codes = new List<int>();
        ZVCComponentFactory.GetComponent<ZVCPrivacy>()!.SetPrivacyCallBack(codes.Add);
        _proxy.FromNativeSdkMessage("{\"cmd\":\"open_privacy\",\"data\":" + data + "}");
        if (expected is -1)
        {
            Assert.Empty(codes);
            Assert.Single(ErrorLines, l => l.StartsWith("[ZVCPrivacy] open_privacy return : "));
        }
        else
        {
            Assert.Equal(expected is null ? Array.Empty<int>() : new[] { expected.Value }, codes);
            Assert.Empty(ErrorLines);
        }
    }

    [Fact]
    public void Opening_the_privacy_agreement_is_answered_by_the_library_with_code_1()
    {
        var codes = new List<int>();
        ZVCComponentFactory.GetComponent<ZVCPrivacy>()!.SetPrivacyCallBack(codes.Add);
        ZVCPrivacy.Instance!.OpenPrivacy();
        // The answer comes back from the library while the engine steps, so the test has to wait
        // for it instead of asserting straight after the call.
        StepUntil(() => codes.Count == 1);
        Assert.Equal(1, codes[0]);
        Assert.Equal("{\"cmd\":\"open_privacy\",\"data\":\"\"}", DesktopSdkLibrary.Loaded!.Commands[^1]);
    }
}
