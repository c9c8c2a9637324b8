/*
 * Turns three forms of product data into one list of ZVCProduct: the products service's JSON
 * reply, the already parsed list of a native message, and a JSON list of native store products.
 * The service's reply is read into typed records, while the two native forms go entry by entry
 * through Entry and Text, which throw FormatException on a wrong shape. In all three, such a
 * failure is logged and the products read before it are returned, so a short or empty list can
 * mean bad data as well as few products.
 */
using System.Globalization;
using Engine;
using Engine.Serialization;

namespace ZolVane.SDK.ZVC;

/// <summary>A product as the game sees it; prices are display texts, nothing here completes a purchase.</summary>
public sealed class ZVCProduct
{
    /// <summary>The products service's reply, read as a plain record.</summary>
    public sealed class ProductLisst
    {
        public int code;
        /// <summary>
        /// FromList judges a reply by this field alone: null is a failure, an empty list gives an
        /// empty result, and code and message play no part.
        /// </summary>
        public List<product>? data;
        public string? message;
    }

    /// <summary>One entry of the products service's reply; only the id, currency and price are used.</summary>
#pragma warning disable CS8981 // the reply's record name is contract
    public sealed class product
    {
        public int coin;
        public string? currency;
        public string? currency_symbol;
        public double level_currency_price;
        public double no_tax_price;
        public double price;
        public string? product_id;
        public int tax_rate;
        public int taxation;
        public int type;
    }
#pragma warning restore CS8981

    private const string ParseFailure = "[zvsdk] Failed to parse products info: ";

    public string? ProductId { get; set; }
    public string? Title { get; set; }
    public string? Description { get; set; }
    public string? Currency { get; set; }
    public string? FormattedPrice { get; set; }
    /// <summary>
    /// The meaning depends on the source: both FromList methods put the plain price here,
    /// FromMessage the text of "price_amount_micros".
    /// </summary>
    public string? Price { get; set; }

    public string? GetProductId() => ProductId;
    public string? GetTitle() => Title;
    public string? GetDescription() => Description;
    public string? GetPriceCurrencyCode() => Currency;
    public string? GetFormattedPrice() => FormattedPrice;
    public string? GetPrice() => Price;

    /// <summary>The products of the service's reply; an entry that fails ends the list with an engine error line.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text does not read as the reply record.</exception>
    public static List<ZVCProduct> FromList(string str)
    {
        var reply = new ProductLisst();
        // This stands outside the try, so unreadable text throws to the caller instead of giving
        // an empty list.
        PlainJson.Overwrite(str, reply);
        var result = new List<ZVCProduct>();
        try
        {
            foreach (var entry in reply.data ?? throw new FormatException("the reply has no \"data\""))
            {
                // The format drops trailing zeros and keeps at most ten decimals: 4.50 gives "4.5"
                // and 5 gives "5". With currency "USD" the formatted price of the first is
                // "USD4.5". A null entry throws NullReferenceException here, which the filter
                // below catches, so a null in second place leaves one product.
                var price = entry.price.ToString("0.##########", CultureInfo.InvariantCulture);
                result.Add(new ZVCProduct
                {
                    ProductId = entry.product_id,
                    Title = "",
                    Description = "",
                    Currency = entry.currency,
                    Price = price,
                    FormattedPrice = entry.currency + price,
                });
            }
        }
        catch (Exception ex) when (ex is FormatException or NullReferenceException)
        {
            EngineLog.LogError(ParseFailure + ex.Message);
        }
        return result;
    }

    /// <summary>The products of a native "get_iapProducts" list; a bad entry ends the list with an engine error line.</summary>
    public static List<ZVCProduct> FromList(List<object?>? obList)
    {
        var result = new List<ZVCProduct>();
        try
        {
            // ZVCPayment passes null here when "products" is not a list, so that case ends as an
            // error line and an empty result.
            foreach (var item in obList ?? throw new FormatException("there is no product list"))
            {
                var map = Entry(item);
                var currency = Text(map, "currency");
                // The price must already be text: a JSON number makes Text throw and ends the
                // list, unlike in the service's reply, where the price is a double.
                var price = Text(map, "price");
                result.Add(new ZVCProduct
                {
                    ProductId = Text(map, "product_id"),
                    Title = "",
                    Description = "",
                    Currency = currency,
                    Price = price,
                    FormattedPrice = currency + price,
                });
            }
        }
        catch (FormatException ex)
        {
            EngineLog.LogError(ParseFailure + ex.Message);
        }
        return result;
    }

    /// <summary>The products of a JSON list of native store products, as <see cref="FromList(List{object})"/> fails.</summary>
    public static List<ZVCProduct> FromMessage(string message)
    {
        var result = new List<ZVCProduct>();
        try
        {
            // Both throws are inside the try, so a null message or JSON that is not a list gives
            // an empty result and an error line.
            if (ZVCJson.Deserialize(message ?? throw new FormatException("the message is null")) is not List<object?> list)
                throw new FormatException("the message is not a JSON list");
            foreach (var item in list)
            {
                var map = Entry(item);
                // Here "price" goes to FormattedPrice as it stands, with no currency put in front,
                // and the title and description come from the entry instead of being left empty.
                result.Add(new ZVCProduct
                {
                    ProductId = Text(map, "productId"),
                    Title = Text(map, "title"),
                    Description = Text(map, "description"),
                    Currency = Text(map, "currency"),
                    FormattedPrice = Text(map, "price"),
                    Price = Text(map, "price_amount_micros"),
                });
            }
        }
        catch (FormatException ex)
        {
            EngineLog.LogError(ParseFailure + ex.Message);
        }
        return result;
    }

    /// <summary>
    /// The cast yields null for a null item as well as for one of another type, so both fail alike.
    /// </summary>
    private static Dictionary<string, object?> Entry(object? item) => item as Dictionary<string, object?> ?? throw new FormatException("a product entry is not an object");

    private static string? Text(Dictionary<string, object?> map, string key)
    {
        // A missing key is a failure, but a key present with null passes as null, so a product's
        // texts can be null.
        if (!map.TryGetValue(key, out var value)) throw new FormatException($"\"{key}\" is missing");
        return value switch
        {
            null => null,
            string s => s,
            _ => throw new FormatException($"\"{key}\" is not a text"),
        };
    }
}
