/*
 * Turns an event that TraceLocked has prepared into one JSON line and hands it to the agent.
 * TraceLocked picks a builder by event name and passes it the shared attributes and properties
 * maps, so the builders run under the log's lock. A builder merges the records it needs into the
 * properties, adds its own keys to the attributes and ends in Send. Each builder catches its own
 * exceptions, so a failed line is logged and lost while the caller carries on. traceMonitoring and
 * buildRUMJsonProperties stand apart and fill maps of their own.
 */
using System.Globalization;

namespace ZolVane.SDK.ZVC;

public sealed partial class ZVCLog
{
    /// <summary>Which step of a loop counter comes next: above 30 wraps to 0.</summary>
    private static int Step(ref int counter)
    {
        // The test comes before the increment, so the count still goes from 30 to 31: 29 gives 30,
        // 30 gives 31, 31 gives 0. A new log starts at 0, so its first numbered line carries 1.
        counter = counter > LOOP_ID_MAX ? 0 : counter + 1;
        return counter;
    }

    private static string LoopText(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void MergeUserRecord(Dictionary<string, object?> properties)
    {
        // With nobody logged in nothing is merged, and a "user_id" from the caller is left in
        // place.
        if (biUserData is null) return;
        ZVCObjToDict.MergeDictionary(properties, ZVCObjToDict.ToDictionary(biUserData, defaultUserDict));
        // TraceLocked has already put the id at the top level of the line, so it is not repeated
        // here. This runs before MergeExtension, so a "user_id" set through setBIExtendJobj still
        // gets in.
        properties.Remove("user_id");
    }

    private void MergeAppRecord(Dictionary<string, object?> properties)
    {
        var appData = ZVCCore.GetInstance().appData;
        if (appData is not null) ZVCObjToDict.MergeDictionary(properties, ZVCObjToDict.ToDictionary(appData, defaultAppDataDict));
    }

    private void MergeExtension(Dictionary<string, object?> properties)
    {
        if (thBIExtendJobj is not null) ZVCObjToDict.MergeDictionary(properties, thBIExtendJobj);
    }

    /// <summary>The full set after the caller's properties: user record, app record, extension map.</summary>
    private void MergeRecords(Dictionary<string, object?> properties)
    {
        MergeUserRecord(properties);
        MergeAppRecord(properties);
        MergeExtension(properties);
    }

    /// <summary>Full lines carry the user and app records; short ones ("focus_in", "focus_out") three keys of them.</summary>
    private void buildKPIEventLog(Dictionary<string, object?> attributes, Dictionary<string, object?> properties, bool isCommonProperties, bool isUploadImmediately)
    {
        try
        {
            if (isCommonProperties)
            {
                MergeRecords(properties);
            }
            else
            {
                var appData = ZVCCore.GetInstance().appData;
                // Add throws on a key that is already there, so a caller's map that also holds one
                // of these three keys ends in the catch and no line is sent.
                if (appData?.device_id is not null) properties.Add("device_id", appData.device_id);
                if (biUserData?.game_uid is not null) properties.Add("game_uid", biUserData.game_uid);
                if (appData?.pkg_channel is not null) properties.Add("pkg_channel", appData.pkg_channel);
                MergeExtension(properties);
            }
            // The step comes after the merging, so a merge that throws uses up no number; the
            // custom and action builders step first and do use one up.
            attributes.Add("loop_id", LoopText(Step(ref kpiLoopId)));
            attributes.Add("properties", properties);
            Send(attributes, "core", "[ZVCLog] buildKPIEventLog jsonPropertiesString = ");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] buildKPIEventLog exception = " + ex.Message);
        }
    }

    private void buildCustomEventLog(Dictionary<string, object?> attributes, Dictionary<string, object?> properties, Dictionary<string, object?>? detail)
    {
        try
        {
            // Custom and action lines share this counter, so their numbers form one run: custom 1,
            // action 2, custom 3.
            var loop = Step(ref customLoopId);
            MergeRecords(properties);
            attributes.Add("loop_id", LoopText(loop));
            if (properties.Count > 0) attributes.Add("properties", properties);
            if (detail is not null) attributes.Add("detail", detail);
            Send(attributes, "custom", "[ZVCLog] buildCustomEventLog jsonPropertiesString = ");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] buildCustomEventLog exception = " + ex.Message);
        }
    }

    private void buildActionEventLog(Dictionary<string, object?> attributes, Dictionary<string, object?> properties, Dictionary<string, object?>? detail)
    {
        try
        {
            var loop = Step(ref customLoopId);
            MergeRecords(properties);
            attributes.Add("loop_id", LoopText(loop));
            // Taken before "action_name" is lifted out, so a map that held only that key still
            // sends an empty "properties" object.
            var hadProperties = properties.Count > 0;
            // The action's name moves from the properties to the top level; without that key the
            // line goes out with no "action_name".
            if (hadProperties && properties.Remove("action_name", out var actionName)) attributes.Add("action_name", actionName);
            if (hadProperties) attributes.Add("properties", properties);
            if (detail is not null) attributes.Add("detail", detail);
            Send(attributes, "action", "[ZVCLog] buildActionEventLog jsonPropertiesString = ");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] buildActionEventLog exception = " + ex.Message);
        }
    }

    private void buildSDKLogEvent(Dictionary<string, object?> attributes, Dictionary<string, object?> properties)
    {
        try
        {
            // SDK log lines step neither counter and carry no "loop_id".
            MergeRecords(properties);
            if (properties.Count > 0) attributes.Add("properties", properties);
            Send(attributes, "sdklog", "[ZVCLog] buildSDKLogEvent jsonPropertiesString = ");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] buildSDKLogEvent exception = " + ex.Message);
        }
    }

    /// <summary>A sampled-out device sends no RUM line, silently, unless forced.</summary>
    private void buildRUMEventLog(Dictionary<string, object?> attributes, Dictionary<string, object?> properties, bool force)
    {
        try
        {
            if (!isRumSampled && !force) return;
            attributes.Add("ts", ZVCUtils.getServerTimeStampNow());
            // TraceLocked has already set this key to DATA_VERSION, so it is replaced through the
            // indexer; Add would throw.
            attributes["data_version"] = RumDataVersion;
            // The user record is not merged into RUM lines; buildRUMJsonProperties supplies the
            // user's id under "target_user_id" instead.
            MergeAppRecord(properties);
            MergeExtension(properties);
            if (properties.Count > 0) attributes.Add("properties", properties);
            Send(attributes, "rum", "[ZVCLog] buildRUMEventLog jsonPropertiesString = ");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] buildRUMEventLog exception = " + ex.Message);
        }
    }

    private void Send(Dictionary<string, object?> line, string tag, string successText)
    {
        // The text must be made here, under the lock, because the maps inside the line are shared
        // and the next event clears them. The agent gets only the string.
        var json = ZVCJson.Serialize(line);
        ZVCDebug.Log(successText, json);
        // One line is handed over per call, hence the 1, which upload sends as "num". Without an
        // agent the line is dropped silently, whereas traceMonitoring throws and logs an error.
        logAgent?.logTrace(tag, 1, json);
    }

    /// <summary>
    /// One monitoring line ("osprey") of the event, the app fields and the caller's properties under "details".
    /// Runs without the lock, on maps of its own.
    /// </summary>
    public void traceMonitoring(string eventName, Dictionary<string, object?>? customJsonProperties)
    {
        if (!isInit)
        {
            ZVCDebug.Log("[ZVCLog] ZVCLog - traceMonitoring not been init.");
            return;
        }
        try
        {
            var line = new Dictionary<string, object?>
            {
                ["event"] = eventName,
                ["data_version"] = DATA_VERSION,
                ["log_source"] = LOG_SOURCE,
                ["event_ts"] = ZVCUtils.getServerTimeStampNow(),
            };
            if (biAppTag is not null) line.Add("app_id", biAppTag);
            // The platform user's id goes under "zvid" here, while lines from TraceLocked call it
            // "user_id".
            if (biUserData?.user_id is not null) line.Add("zvid", biUserData.user_id);
            var details = new Dictionary<string, object?>();
            var appData = ZVCCore.GetInstance().appData;
            if (appData is not null)
            {
                // A null field is left out of the details and not written as null.
                if (appData.app_version is not null) details.Add("app_version", appData.app_version);
                if (appData.os is not null) details.Add("os", appData.os);
                if (appData.os_version is not null) details.Add("os_version", appData.os_version);
                if (appData.device_type is not null) details.Add("device_type", appData.device_type);
                if (appData.device_lang is not null) details.Add("lang", appData.device_lang);
            }
            if (customJsonProperties is { Count: > 0 }) ZVCObjToDict.MergeDictionary(details, customJsonProperties);
            line.Add("details", details);
            var json = ZVCJson.Serialize(line);
            (logAgent ?? throw new InvalidOperationException("the log has no agent")).logTrace("osprey", 1, json);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] traceMonitoring exception = " + ex.Message);
        }
    }

    /// <summary>
    /// Builds the properties of a RUM line and sends nothing: the map has to go to traceEvent with
    /// RUM_ServiceMonitoring as the event name. Null arguments stay in the map as null values, and
    /// times, sizes and counts are taken as given.
    /// </summary>
    public Dictionary<string, object?> buildRUMJsonProperties(string? serviceName, string? httpUrl, string? httpStatus, int httpLatency,
        int requestSize, ulong responseSize, string? requestId, long requestTs, long receivedTs, int count, string? status, string? dnsIp,
        int useSkyportAgent, string? errorMsg)
    {
        var map = new Dictionary<string, object?>
        {
            ["service_name"] = serviceName,
            ["http_url"] = httpUrl,
            ["http_status"] = httpStatus,
            ["http_latency"] = httpLatency,
            ["request_size"] = requestSize,
            ["response_size"] = responseSize,
            ["count"] = count,
            ["status"] = status,
            ["dnsIp"] = dnsIp,
            ["use_skyport_agent"] = useSkyportAgent,
            ["error_msg"] = errorMsg,
            ["current_state"] = ZVCUtils.CurrentState(),
        };
        // While nobody is logged in, both user keys are missing, not null.
        if (biUserData is not null)
        {
            map.Add("target_user_id", biUserData.user_id);
            map.Add("gameserver_id", biUserData.gameserver_id);
        }
        map.Add("req_id", requestId);
        map.Add("request_ts", requestTs);
        map.Add("received_ts", receivedTs);
        return map;
    }
}
