using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The payment module: fetches the product list from the products service or takes the one the native side pushes,
/// and asks the native side to open its payment window. Nothing here marks a purchase done.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZVCPayment : Component
{
    public static ZVCPayment? Instance { get; private set; }

    internal Action<List<ZVCProduct>>? _productListCallBack;
    private Action<bool, string>? actionInitBack;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        ZVCGameBrigeProxy.Instance?.AddGameMessageHandler(OnMessage);
        actionInitBack = OnProductsReply;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetPCProductListCallBack(Action<List<ZVCProduct>>? callback) => _productListCallBack = callback;

    /// <summary>Asks the products service for the list; a failed request calls nothing back. lang is not used.</summary>
    public void GetProductList(string? lang)
    {
        var body = ZVCJson.Serialize(new Dictionary<string, object?>
        {
            ["game_project"] = ZVCSDKDataProvider.GetPayProject(),
            ["country"] = ZVCGameBrigeProxy.Instance?.GetDeviceInfo("country_code"),
        });
        ZVCHttpRequest.Instance.Post(ZVCSDKDataProvider.GetProductsInfoUrl(), body, actionInitBack);
    }

    public void pay(string? uid, string? productId, string? sku_id, string? group_id, string? name)
        => ZVCGameBrigeProxy.Instance?.pay(uid, productId, sku_id, group_id, name);

    private void OnProductsReply(bool isError, string text)
    {
        if (isError) return;
        try
        {
            var products = ZVCProduct.FromList(text);
            _productListCallBack?.Invoke(products);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCPayment] get_iapProducts return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    private void OnMessage(string cmd, Dictionary<string, object?> message)
    {
        if (cmd != "get_iapProducts" || !message.TryGetValue("data", out var data)) return;
        try
        {
            var text = data as string ?? ZVCJson.Serialize(data);
            if (ZVCJson.Deserialize(text) is not Dictionary<string, object?> map || !map.TryGetValue("products", out var products))
                throw new FormatException("the products message has no \"products\"");
            var list = ZVCProduct.FromList(products as List<object?>);
            _productListCallBack?.Invoke(list);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCPayment] get_iapProducts return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    internal static void ResetForTests() => Instance = null;
}
