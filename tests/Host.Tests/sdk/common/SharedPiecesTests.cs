/*
 * Checks the helpers that the SDK components share: the game data provider, error records, the log
 * gate, hashes, clocks, stored ids, dictionary conversion and the component factory. The tests are
 * independent of each other, but much of what they touch is static, such as the registered data
 * source, the log switch and the server time. A test therefore sets the state it needs before it
 * makes its call.
 */
using Engine;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.common;

public sealed class SharedPiecesTests : SdkTest
{
    /// <summary>
    /// Covers three cases at once: a getter that returns empty text, one with a value and one with
    /// a number. The getters left alone show what happens when a source has no answer.
    /// </summary>
    private sealed class GameData : ToZVCSDKData
    {
        public override string? GetGameId() => "";
        public override string? GetZvid() => "77";
        public override long GetGameUidCreateTs() => 5;
    }

    [Fact]
    public void The_provider_gives_its_defaults_without_a_source_and_keeps_a_sources_empty_text()
    {
        Assert.Equal("st_zolvane_pc", ZVCSDKDataProvider.GetPkgChannel());
        Assert.Equal("1.0.0", ZVCSDKDataProvider.GetAppVersion());
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, new[]
        {
            ZVCSDKDataProvider.GetCityLevel(), ZVCSDKDataProvider.GetVipLevel(), ZVCSDKDataProvider.GetGameId(),
            ZVCSDKDataProvider.GetServerId(), ZVCSDKDataProvider.GetZvid(),
        });
        Assert.Equal(0, ZVCSDKDataProvider.GetGameUidCreateTs());
        // Finds the remaining text getters by reflection, leaving out those with a default of
        // their own. A new getter changes the count of 26 and must then be sorted into one of the
        // two groups.
        var others = typeof(ZVCSDKDataProvider).GetMethods()
            .Where(m => m.Name.StartsWith("Get") && m.ReturnType == typeof(string) && m.GetParameters().Length == 0)
            .Where(m => m.Name is not ("GetPkgChannel" or "GetAppVersion" or "GetCityLevel" or "GetVipLevel" or "GetGameId" or "GetServerId" or "GetZvid"))
            .ToArray();
        Assert.Equal(26, others.Length);
        // Passing null as the target works because the provider's getters are static.
        Assert.All(others, m => Assert.Equal("", m.Invoke(null, null)));

        new GameData().Register();
        // Empty text from a source is an answer and is kept, while the server id, which the source
        // does not override, falls back to "0".
        Assert.Equal("", ZVCSDKDataProvider.GetGameId());
        Assert.Equal("77", ZVCSDKDataProvider.GetZvid());
        Assert.Equal("0", ZVCSDKDataProvider.GetServerId());
        Assert.Equal(5, ZVCSDKDataProvider.GetGameUidCreateTs());
    }

    /// <summary>
    /// Gives every value a distinct text, so a result shows which getter it came from.
    /// </summary>
    private sealed class Secrets : ToZVCSDKData
    {
        public override string? GetLogAppid() => "log-app";
        public override string? GetLogSecret() => "log-secret";
        public override string? GetTicketsSecretKey() => "tickets-secret";
        public override string? GetCrashAppKey() => "crash-key";
    }

    [Fact]
    public void Scripts_cannot_read_the_signing_secrets_nor_the_crash_key_but_read_the_other_values()
    {
        var secrets = new Secrets();
        secrets.Register();
        using var lua = new Engine.Lua.LuaEnv();
        // The whole namespace is exposed and the source object is handed over too, so a script has
        // two ways to each getter, and both need to be closed for the hidden ones.
        lua.Expose(typeof(ZVCSDKDataProvider).Assembly, "ZolVane.SDK.ZVC");
        lua.SetGlobal("source", secrets);

        // For each hidden name the script joins four results: the member on the provider, the
        // member on the source, and whether calling each succeeded. A hidden member reads as nil
        // and calling nil fails under pcall, which gives "nilnilfalsefalse".
        var r = lua.Run("""
            local P = CS.ZolVane.SDK.ZVC.ZVCSDKDataProvider
            local seen = {}
            for _, name in ipairs({ 'GetLogSecret', 'GetTicketsSecretKey', 'GetCrashAppKey' }) do
              local ok = pcall(function() return P[name]() end)
              local own = pcall(function() return source[name](source) end)
              seen[#seen + 1] = tostring(P[name]) .. tostring(source[name]) .. tostring(ok) .. tostring(own)
            end
            return table.concat(seen, ' '), P.GetLogAppid(), source:GetLogAppid()
            """);

        Assert.Equal(new object?[] { "nilnilfalsefalse nilnilfalsefalse nilnilfalsefalse", "log-app", "log-app" }, r);
        // Hiding applies to scripts; C# code still gets the value.
        Assert.Equal("log-secret", ZVCSDKDataProvider.GetLogSecret());
    }

    /// <summary>
    /// All three error members must be present. The localized text may be null, but leaving it out
    /// fails. The code must be written as an integer, so 1001.0 is refused, and a data member that
    /// is not an object is ignored without failing the message.
    /// </summary>
    public static TheoryData<string, long, string?, string?, bool> Messages => new()
    {
        { "{\"errorCode\":1001,\"errorMsg\":\"m\",\"errorLocalizedMsg\":\"l\"}", 1001, "m", "l", false },
        { "{\"errorCode\":1001,\"errorMsg\":\"m\",\"errorLocalizedMsg\":null,\"data\":{\"k\":1}}", 1001, "m", null, true },
        { "{\"errorCode\":1001,\"errorMsg\":\"m\",\"errorLocalizedMsg\":\"l\",\"data\":5}", 1001, "m", "l", false },
        { "{\"errorCode\":1001.0,\"errorMsg\":\"m\",\"errorLocalizedMsg\":\"l\"}", 9999, null, null, false },
        { "{\"errorCode\":1,\"errorMsg\":\"m\"}", 9999, null, null, false },
        { "{\"errorCode\":1,\"errorMsg\":2,\"errorLocalizedMsg\":\"l\"}", 9999, null, null, false },
        { "[1]", 9999, null, null, false },
        { "not json", 9999, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void An_error_message_is_read_or_gives_code_9999_with_a_logged_line(string message, long code, string? msg, string? localized, bool hasData)
    {
        // Logging is switched off on purpose: the parse error line must appear even so, which
        // means it does not depend on this switch.
        ZVCDebug.EnableLog = false;
        var error = ZVCError.FromMessage(message);
        Assert.Equal(code, error.GetErrorCode());
        Assert.Equal(hasData, error.Data is not null);
        if (code == 9999)
        {
            Assert.Single(ErrorLines, l => l.StartsWith("[zvsdk] JSON parse error: "));
            return;
        }
        Assert.Equal(msg, error.GetErrorMsg());
        Assert.Equal(localized, error.GetErrorLocalizedMsg());
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void Error_records_take_table_messages_and_write_their_fixed_text_form()
    {
        // With a code alone, the texts come from a built-in table.
        Assert.Equal("Failed to load zvxgame.dll", ZVCError.E(1000).ErrorMsg);
        Assert.Equal("No error", ZVCError.E(0).ErrorLocalizedMsg);
        // The form is compared character by character, including the capital in "Data" and the
        // missing space before it, so it can't be swapped for the ordinary serializer's output.
        Assert.Equal("{\"errorCode\": 1001, \"errorMsg\": \"Failed to connect to pc_launcher\", \"errorLocalizedMsg\": \"Failed to connect to pc_launcher\",\"Data\": \"\"}",
            ZVCError.E(1001).ToJsonString());
        Assert.Equal("{\"errorCode\": 7, \"errorMsg\": \"a\", \"errorLocalizedMsg\": \"b\",\"Data\": \"{\"x\":1}\"}",
            ZVCError.E(7, "a", "b", new Dictionary<string, object?> { ["x"] = 1 }).ToJsonString());
    }

    [Fact]
    public void The_log_gate_writes_errors_only_and_only_while_enabled()
    {
        // Plain and warning messages are dropped even while the gate is open. Only "one" remains,
        // because "two" comes after the switch is turned off.
        ZVCDebug.Log("plain");
        ZVCDebug.LogWarning("warn");
        ZVCDebug.LogError("one");
        ZVCDebug.EnableLog = false;
        ZVCDebug.LogError("two");
        Assert.Equal(new[] { (LogType.Error, "one") }, Logs.Entries);
    }

    /// <summary>
    /// The letter é is two bytes in UTF-8, so its row would fail if the text were encoded with one
    /// byte per letter.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5_is_of_the_utf8_bytes_in_lower_case_hexadecimal(string text, string expected)
        => Assert.Equal(expected, ZVCUtils.Md5Sum(text));

    [Fact]
    public void Hmac_takes_both_texts_as_ascii_with_question_marks_for_the_rest()
    {
        // The key comes first and the text second. The result is the Base64 form of a 32-byte
        // HMAC-SHA256.
        Assert.Equal("97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=", ZVCUtils.HmacSum("key", "The quick brown fox jumps over the lazy dog"));
        // Letters outside ASCII turn into question marks, so different keys or texts can give the
        // same result. A null key counts as an empty one.
        Assert.Equal(ZVCUtils.HmacSum("k?y", "caf?"), ZVCUtils.HmacSum("kéy", "café"));
        Assert.Equal(ZVCUtils.HmacSum("", "x"), ZVCUtils.HmacSum(null, "x"));
    }

    [Fact]
    public void Clocks_follow_the_engine_clock_and_the_server_offset()
    {
        Clock.SetLocalNow(new DateTime(2026, 3, 1, 8, 0, 0, 123));
        Assert.Equal(1772352000123L, ZVCUtils.getTimeStampNow());
        // Until a server time has been stored, the server clock equals the local one.
        Assert.Equal(1772352000123L, ZVCUtils.getServerTimeStampNow());
        ZVCUtils.zvcServerTs = 1000;
        ZVCUtils.zvcServerResponseTs = 1772352000000L;
        // Server time is the stored server time plus the time passed since the response: 1000 +
        // (1772352000123 - 1772352000000) = 1123.
        Assert.Equal(1123L, ZVCUtils.getServerTimeStampNow());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ZVCUtils.getGuid());
    }

    [Fact]
    public void The_install_time_is_kept_across_runs_and_an_empty_stored_text_is_replaced()
    {
        // An empty stored text differs from a missing key, and it must be replaced as well, not
        // returned as the install time.
        PlayerPrefs.SetString(ZVCUtils.ZVC_APP_INSTALL_TS, "");
        var first = ZVCUtils.getAppInstallTs();
        Assert.Equal(NowMs.ToString(), first);

        Frames(10);
        PlayerPrefs.ResetForTests();
        // Getting the first value back after the reset shows that it had reached storage and was
        // not merely held in memory.
        Assert.Equal(first, ZVCUtils.getAppInstallTs());
    }

    [Fact]
    public void Refreshing_the_device_id_changes_it_and_tells_subscribers_once()
    {
        // The first read creates the id and keeps it, so a second read must agree.
        var first = ZVCUtils.getDeviceUuid();
        Assert.Equal(first, ZVCUtils.getDeviceUuid());
        var told = new List<string>();
        ZVCUtils.OnDeviceUuidRefresh += told.Add;

        var fresh = ZVCUtils.refreshDeviceUuid();

        Assert.NotEqual(first, fresh);
        Assert.Equal(fresh, ZVCUtils.getDeviceUuid());
        // Subscribers receive the new id, and exactly once per refresh.
        Assert.Equal(new[] { fresh }, told);
        ZVCUtils.saveDeviceUuid("mine");
        Assert.Equal("mine", ZVCUtils.getDeviceUuid());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, "NotReachable")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1, "Mobile")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2, "Wifi")]
    public void The_rum_record_names_the_reachability(NetworkReachability reachability, int type, string state)
    {
        Application.InternetReachability = reachability;
        Assert.Equal(type, ZVCUtils.GetNetworkReachabilityType());
        // The caller does not pass current_state; it is taken from the reachability at the time of
        // the call and placed between response_size and req_id.
        var rum = ZVCUtils.buildRUMDictionary("s", "u", "200", 5, 1, 2, "r", 10, 20);
        Assert.Equal(new[] { "service_name", "http_url", "http_status", "http_latency", "request_size", "response_size", "current_state", "req_id", "request_ts", "received_ts" }, rum.Keys);
        Assert.Equal(state, rum["current_state"]);
        // The status is passed as text and keeps its quotes, while latency, sizes and times are
        // written as numbers.
        Assert.Equal("{\"service_name\":\"s\",\"http_url\":\"u\",\"http_status\":\"200\",\"http_latency\":5,\"request_size\":1,\"response_size\":2,\"current_state\":\"" + state + "\",\"req_id\":\"r\",\"request_ts\":10,\"received_ts\":20}",
            ZVCJson.Serialize(rum));
    }

    [Fact]
    public void A_record_becomes_a_map_in_declaration_order_without_nulls()
    {
        var user = new ZVCBIUserData("12", 3, "g", null, null, "x", "4", null) { gameserver_id = null };
        // A dictionary passed in is emptied before it is filled, so the stale key must be gone,
        // and the same instance is returned.
        var reused = new Dictionary<string, object?> { ["stale"] = 1 };

        var map = ZVCObjToDict.ToDictionary(user, reused);

        Assert.Same(reused, map);
        Assert.Equal(new[] { "user_id", "zvid_create_ts", "game_uid", "game_uid_create_ts", "level", "vip_level", "lang" }, map.Keys);
        // No argument above was "0", so the constructor itself replaces a null with this default.
        // The server id was set to null afterwards, which is why its key is missing.
        Assert.Equal("0", map["level"]);
        var app = new ZVCAppData(null, null, null, null, null, null, null, null, null, null, null, null, null, null, 0, null, null, null,
            null, 0, null, null, null, null, null, null, null, null, null, null, null, null, null);
        // Although nearly all arguments are null, 37 keys come out, since the constructor fills in
        // values that are not null. Both ends of the key list are pinned to hold the declaration
        // order.
        var appKeys = ZVCObjToDict.ToDictionary(app).Keys.ToArray();
        Assert.Equal(37, appKeys.Length);
        Assert.Equal(new[] { "gaid", "imei", "android_id" }, appKeys[..3]);
        Assert.Equal(new[] { "zv_device_id", "cpu_type", "gpu_type", "product_name" }, appKeys[^4..]);
        var error = Assert.Throws<ArgumentNullException>(() => ZVCObjToDict.ToDictionary(null!));
        // .NET appends the parameter name to this exception's message, so only the start is
        // compared.
        Assert.StartsWith("Unable to convert anonymous object to a dictionary. The source anonymous object is null.", error.Message);
    }

    [Fact]
    public void Merging_keeps_the_first_maps_values_and_adds_the_rest_in_order()
    {
        var first = new Dictionary<string, object?> { ["a"] = 1 };
        // The key "a" keeps its 1 from the first map, then "c" and "b" follow in the second map's
        // order. The first map itself is changed and returned, so a caller who needs it intact
        // must copy it beforehand.
        var merged = ZVCObjToDict.MergeDictionary(first, new Dictionary<string, object?> { ["c"] = 4, ["a"] = 2, ["b"] = 3 });
        Assert.Same(first, merged);
        Assert.Equal("{\"a\":1,\"c\":4,\"b\":3}", ZVCJson.Serialize(merged));
        Assert.Same(first, ZVCObjToDict.MergeDictionary(first, null));
        // Two nulls give an empty map, which spares callers a null check.
        Assert.Empty(ZVCObjToDict.MergeDictionary(null, null));
    }

    [Fact]
    public void The_factory_hosts_components_on_one_object_made_again_after_destruction()
    {
        var obj = ZVCComponentFactory.ZVCSceneObject;
        Assert.Equal("StagehostPCSDKPlugin", obj.Name);
        // ReturnNull looks a component up without creating it, whereas the plain call below
        // creates it at first use and then returns the same one.
        Assert.Null(ZVCComponentFactory.GetComponent<WWWHttp>(ZVCComponentFactory.IfNotExist.ReturnNull));
        var first = ZVCComponentFactory.GetComponent<ZVCHttpRequest>();
        Assert.Same(first, ZVCComponentFactory.GetComponent<ZVCHttpRequest>());
        // AddComponent adds another instance even when one exists, so it must not be used to fetch
        // the shared one.
        Assert.NotSame(first, ZVCComponentFactory.AddComponent<ZVCHttpRequest>());

        // After destruction the property builds a new object, and a reference kept from before
        // does not follow it.
        EngineObject.DestroyImmediate(obj);
        Assert.NotSame(obj, ZVCComponentFactory.ZVCSceneObject);
        Assert.True(ZVCComponentFactory.ZVCSceneObject.IsAlive());
    }
}
