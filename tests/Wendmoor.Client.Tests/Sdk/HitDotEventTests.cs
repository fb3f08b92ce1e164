/*
 * Checks how GameMain turns hit-dot rows into SDK game events. Reports go through the phone
 * bridge, whose Java calls are recorded and read back as JSON. The row table is shared, so the
 * test empties it before and after use.
 */
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Sdk;

public sealed class HitDotEventTests
{
    [Fact]
    public void Hit_events_send_the_row_value_or_the_indexed_param_and_unknown_ids_nothing()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL", ["EventReport"] = "1" });
        var activity = SdkHost.PresetActivity();
        SDKManager.Init();
        var main = new GameObject("GameMain").AddComponent<GameMain>();
        var rows = DataManager.hitDotEventProvider.Data;
        rows.Clear();
        rows[7] = new HitDotEventData { id = 7, eventName = "custom_loss", eventKey = "guide", eventValue = "v", param = ["p0", "p1"] };
        try
        {
            // Index 1 picks "p1". Index 2 is past the end of the two params and -1 is before their
            // start, so both fall back to the row's eventValue "v". Row 8 does not exist and sends
            // nothing.
            main.ReportHitDotEvent(7, 1);
            main.ReportHitDotEvent(7, 2);
            main.ReportHitDotEvent(7, -1);
            main.ReportHitDotEvent(8, 0);
            main.ReportHitDotEvent("a", "b", "c");
        }
        finally
        {
            rows.Clear();
        }

        var sent = SdkHost.CallsOn("android.app.Activity").Where(c => c.Method == "SDKTrackGameEvent")
            .Select(c => JsonNode.Parse(c.Args[0]!.ToString()!)!)
            .Select(j => $"{j["eventName"]}/{j["eventKey"]}/{j["eventValue"]}").ToList();
        Assert.Equal(["custom_loss/guide/p1", "custom_loss/guide/v", "custom_loss/guide/v", "a/b/c"], sent);
    }
}
