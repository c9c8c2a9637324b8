/*
 * Builds the key and value maps of monitoring lines and hands them to ZVCLog.traceMonitoring under
 * an event name. traceMonitorEvent writes the outcome into the caller's map and then picks a
 * report method by event name; the report methods can also be called directly. The pay, verify and
 * create reports start a fresh map from Outcome, and the last two add chosen keys through
 * CopyText, while reportMonitor passes the caller's map on. Each report method catches its
 * exceptions and logs them, so a failed report loses its line without stopping the caller.
 */
using System.Globalization;

namespace ZolVane.SDK.ZVC;

/// <summary>Shapes payment and order outcomes and other monitored events into monitoring lines of the tracking log.</summary>
public sealed class ZVCMonitorLog
{
    private static volatile ZVCMonitorLog? Instance;
    private static readonly object Syslock = new();

    /// <summary>
    /// Pairs the key written to the line with the key read from the order. One source may feed two
    /// line keys: an amount of 499 gives both product_amount "499" and paid_amount "499". The line
    /// keys must differ from one another and from Outcome's three, because CopyText uses Add, which
    /// throws on a duplicate.
    /// </summary>
    private static readonly (string line, string source)[] s_orderKeys =
    {
        ("product_id", "product_id"),
        ("product_amount", "amount"),
        ("paid_amount", "amount"),
        ("product_currency", "currency"),
        ("paid_currency", "currency"),
        ("order_id", "order_id"),
        ("transaction_id", "transaction_id"),
        ("url", "url"),
    };

    private static readonly string[] s_productKeys = { "product_id", "product_amount", "paid_amount", "product_currency", "paid_currency", "url" };

    private ZVCMonitorLog() { }

    public static ZVCMonitorLog GetInstance()
    {
        if (Instance is null)
        {
            // Two threads can both see null above; the second test, made under the lock by ??=,
            // lets only the first of them create the instance.
            lock (Syslock)
            {
                Instance ??= new ZVCMonitorLog();
            }
        }
        return Instance;
    }

    /// <summary>
    /// Adds "error_code" and "error_message" to the caller's map and sets "channel", then reports by event name.
    /// Catches nothing: a null map, or one already holding "error_code" or "error_message", raises.
    /// </summary>
    public void traceMonitorEvent(string envetName, int code, string? message, string? channel, Dictionary<string, object?> sdkLogDict)
    {
        // Add makes the map good for one call: passing the same map again throws here, outside any
        // try, before anything is reported.
        sdkLogDict.Add("error_code", code);
        sdkLogDict.Add("error_message", message);
        sdkLogDict["channel"] = channel;
        // The three named cases build their own map, so an extra entry of the caller's map reaches
        // the line only through the default case.
        switch (envetName)
        {
            case "pay": reportPay(code, message, channel, sdkLogDict); break;
            case "payment_callback": reportVerifyOrder(code, message, channel, sdkLogDict); break;
            case "create_order": reportCreateOrder(code, message, channel, sdkLogDict); break;
            default: reportMonitor(envetName, sdkLogDict); break;
        }
    }

    public void reportPay(int code, string? message, string? channel, Dictionary<string, object?>? product)
    {
        try
        {
            // The throw lands in the catch below, so a null product gives an error line and no
            // "pay" line. The product's entries are not copied.
            ArgumentNullException.ThrowIfNull(product);
            ZVCLog.GetInstance().traceMonitoring("pay", Outcome(code, message, channel));
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] reportPay exception = " + ex.Message);
        }
    }

    public void reportVerifyOrder(int code, string? message, string? channel, Dictionary<string, object?>? order)
    {
        try
        {
            var map = Outcome(code, message, channel);
            if (order is not null)
            {
                // An absent key is skipped, but a null value throws out of the loop before
                // traceMonitoring, so the whole line is lost and not just that field.
                foreach (var (line, source) in s_orderKeys) CopyText(order, source, map, line);
            }
            ZVCLog.GetInstance().traceMonitoring("payment_callback", map);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] reportVerifyOrder exception = " + ex.Message);
        }
    }

    public void reportCreateOrder(int code, string? message, string? channel, Dictionary<string, object?>? product)
    {
        try
        {
            var map = Outcome(code, message, channel);
            if (product is not null)
            {
                foreach (var key in s_productKeys) CopyText(product, key, map, key);
            }
            ZVCLog.GetInstance().traceMonitoring("create_order", map);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] reportCreateOrder exception = " + ex.Message);
        }
    }

    /// <summary>One monitoring line of the caller's map as it is.</summary>
    public void reportMonitor(string envetName, Dictionary<string, object?>? sdkLogDict)
    {
        try
        {
            ZVCLog.GetInstance().traceMonitoring(envetName, sdkLogDict);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] reportAccount exception = " + ex.Message);
        }
    }

    private static Dictionary<string, object?> Outcome(int code, string? message, string? channel) => new()
    {
        ["error_code"] = code,
        ["error_message"] = message,
        ["channel"] = channel,
    };

    /// <summary>Copies a present key's value as text; a present null value is a failure of the report.</summary>
    private static void CopyText(Dictionary<string, object?> from, string source, Dictionary<string, object?> to, string key)
    {
        if (!from.TryGetValue(source, out var value)) return;
        if (value is null) throw new InvalidOperationException($"\"{source}\" is null");
        // The invariant culture keeps a number's text the same on every machine: 4.99 gives "4.99"
        // even where the decimal sign is a comma.
        to.Add(key, value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    internal static void ResetForTests()
    {
        lock (Syslock) Instance = null;
    }
}
