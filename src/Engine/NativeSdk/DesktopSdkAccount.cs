using System.Text.Json.Nodes;

namespace Engine.NativeSdk;

/// <summary>One social binding of the stand-in's account.</summary>
public sealed record DesktopSdkBinding(int BindType, string Id, string? Name = null, string? Email = null);

/// <summary>The account the native SDK stand-in reports when asked for the account or a binding.</summary>
public sealed record DesktopSdkAccount
{
    public string Zvid { get; init; } = "10001";
    public string UserName { get; init; } = "Player";
    public string AccountType { get; init; } = "express";

    /// <summary>A session key made for each run; never a fixed one.</summary>
    public string SessionKey { get; init; } = Guid.NewGuid().ToString("N");

    public long CreateTimeMs { get; init; } = 1_767_225_600_000;
    public bool IsNew { get; init; }
    public string AccountId { get; init; } = "1";
    public string SnsPlatform { get; init; } = "pc";
    public IReadOnlyList<DesktopSdkBinding> Bindings { get; init; } = Array.Empty<DesktopSdkBinding>();

    /// <summary>The account as the native side sends it: a JSON text of {"data": {user fields}}.</summary>
    public string ToUserInfo()
    {
        var bindings = new JsonArray();
        foreach (var b in Bindings)
        {
            var info = new JsonObject { ["id"] = b.Id };
            if (b.Name is not null) info["name"] = b.Name;
            if (b.Email is not null) info["email"] = b.Email;
            bindings.Add(new JsonObject { ["bindType"] = b.BindType, ["bindInfo"] = info });
        }
        var user = new JsonObject
        {
            ["zvid"] = Zvid,
            ["username"] = UserName,
            ["account_type"] = AccountType,
            ["sessionKey"] = SessionKey,
            ["createTimeMs"] = CreateTimeMs,
            ["isNew"] = IsNew,
            ["accountId"] = AccountId,
            ["sns_platform"] = SnsPlatform,
            ["bindInfos"] = bindings,
        };
        return new JsonObject { ["data"] = user }.ToJsonString();
    }
}
