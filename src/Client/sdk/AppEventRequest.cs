/*
 * Parses the pair list into a string map, then lets the event id decide whether AFManager is
 * initialised or sent an event. ProcessData runs the two steps in order: JasonToDictionary rejects
 * the whole list on the first bad pair, so no partial event goes out, and SetAppsFlyerData acts on
 * what remains. Failures are logged and end the request there, without an exception for malformed
 * JSON.
 */
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Turns a JSON list of [key, value] pairs into an AppsFlyer initialisation (event id "Init") or event.
/// Fire and forget: it never becomes done.
/// </summary>
public sealed class AppEventRequest : SDKRequst
{
    public string idName = "eventId";
    public string appkey = "appKey";
    public string initKey = "Init";

    public override void ProcessData(string jasonData)
    {
        // The initialisation pair holds the developer key; the log gets it masked.
        Log.Info(nameof(AppEventRequest) + " : " + SecretMask.MaskJson(jasonData));
        var evtDic = JasonToDictionary(jasonData);
        if (evtDic is null || evtDic.Count == 0)
        {
            Log.Error("AppEventRequest:ProcessData:DataSwitch return:evtDic == null || evtDic.Count == 0");
            return;
        }
        SetAppsFlyerData(evtDic);
    }

    private void SetAppsFlyerData(Dictionary<string, string> evtDic)
    {
        if (!evtDic.TryGetValue(idName, out var eventId))
        {
            Log.Error("AFManager:SetAppsFlyerData:传参格式不正确，没传事件id");
            return;
        }
        if (eventId == initKey)
        {
            AFManager.Instance.Init(evtDic.GetValueOrDefault(appkey)!);
            return;
        }
        // The id travels separately, so it leaves the map unless it is the only pair, which keeps
        // the map from being empty. With eventId=login and level=5 the map sent is level=5; with
        // eventId=login alone it stays as it is.
        if (evtDic.Count > 1) evtDic.Remove(idName);
        AFManager.Instance.AppsFlyerEvent(new AFEventParam(eventId, evtDic));
    }

    private static Dictionary<string, string>? JasonToDictionary(string? jasonData)
    {
        if (string.IsNullOrEmpty(jasonData))
        {
            Log.Error("AppEventRequest:ProcessData---->jasonData = null");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(jasonData);
        }
        catch (JsonException)
        {
            // Null stands for unparsable text; a using statement accepts null, so the check below
            // handles this and a non-array root together.
            doc = null!;
        }
        using (doc)
        {
            if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error("AppEventRequest:ProcessData---->items = null");
                return null;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() < 2)
                {
                    Log.Error("AppEventRequest:ProcessData:evtList == null");
                    return null;
                }
                // AsText unquotes strings and keeps numbers as written, so ["level", 5] gives
                // level and "5". A JSON null value becomes empty text, but a null key rejects the
                // list. Elements after the second are ignored.
                var key = SDKJson.AsText(item[0]);
                var value = SDKJson.AsText(item[1]) ?? string.Empty;
                if (key is null || !map.TryAdd(key, value))
                {
                    // A repeated or missing key would silently change the event.
                    Log.Error("AppEventRequest:ProcessData---->key error : " + key);
                    return null;
                }
            }
            return map;
        }
    }
}
