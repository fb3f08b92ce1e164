/*
 * Checks the static AnalyticsTools calls against the SDK instance behind them. The constructor
 * starts that instance from the test host's configuration, the tests pass JSON text to
 * AnalyticsTools, and the effects are read back from the instance: its queue, the sent list, super
 * properties and user properties. The running instance is shared static state, so it is shut down
 * before and after each test. Starting it already queues an "app_start" event, which the indexes
 * and counts below have to allow for.
 */
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Sdk;

public sealed class AnalyticsToolsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this configuration is in place when
    /// StartFromConfig reads the app id and server address.
    /// </summary>
    private readonly SdkHost _h = new(new JsonObject { ["AnalyticsAppId"] = "app-1", ["AnalyticsServerUrl"] = "https://collect.invalid" });
    private readonly AnalyticsInstance _sdk;

    public AnalyticsToolsTests()
    {
        AnalyticsSdk.Shutdown();
        _sdk = AnalyticsSdk.StartFromConfig();
    }

    public void Dispose()
    {
        // The SDK goes first, because disposing the host clears the configuration and resets the
        // shared state.
        AnalyticsSdk.Shutdown();
        _h.Dispose();
    }

    [Fact]
    public void Events_carry_super_dynamic_and_own_properties_and_flush_sends_them()
    {
        Assert.Equal(("app-1", "https://collect.invalid"), (_sdk.AppId, _sdk.ServerUrl));
        Assert.Equal("app_start", Assert.Single(_sdk.Queued).Name); // automatic tracking is on
        AnalyticsTools.SetSuperProperties("{\"server\":3,\"channel\":\"dev\"}");
        AnalyticsTools.SetDynamicSuperProperties(() => "{\"level\":12,\"channel\":\"dyn\"}");
        AnalyticsTools.Login("role-7");
        AnalyticsTools.Track("shop_buy", "{\"item\":{\"id\":5,\"tags\":[\"a\",1.5]},\"channel\":\"own\"}");
        AnalyticsTools.FirstEvent("tutorial_done", "{}");
        AnalyticsTools.UpdatableEvent("order", "o-1", "{\"state\":\"paid\"}");
        AnalyticsTools.OverWritableEvent("profile", "p-1", "{\"name\":\"n\"}");
        AnalyticsTools.Logout();
        // Removes "server" after the earlier events were queued. They keep the value they were
        // given when tracked, so only "after" lacks it.
        AnalyticsTools.UnsetSuperProperty("server");
        AnalyticsTools.Track("after", "{}");

        // Index 0 is the automatic "app_start". "channel" was given three times: "dev" as a super
        // property, "dyn" by the dynamic callback and "own" by the event. The event's own value
        // wins.
        var buy = _sdk.Queued[1];
        Assert.Equal((AnalyticsEventKind.Track, "role-7"), (buy.Kind, buy.AccountId));
        // Whole JSON numbers arrive as long and fractions as double, hence 3L and 12L here but 1.5
        // in the tags. The type matters because the values are compared as boxed objects.
        Assert.Equal(3L, buy.Properties["server"]);
        Assert.Equal(12L, buy.Properties["level"]);
        Assert.Equal("own", buy.Properties["channel"]);
        var item = Assert.IsType<Dictionary<string, object?>>(buy.Properties["item"]);
        Assert.Equal(new object?[] { "a", 1.5 }, Assert.IsType<List<object?>>(item["tags"]));
        // Skips "app_start" and "shop_buy" to reach the three special kinds. The first-time event
        // has no event id, while the other two keep the id passed in.
        Assert.Equal(new[] { (AnalyticsEventKind.First, (string?)null), (AnalyticsEventKind.Updatable, "o-1"), (AnalyticsEventKind.Overwritable, "p-1") },
            _sdk.Queued.Skip(2).Take(3).Select(e => (e.Kind, e.EventId)));
        var after = _sdk.Queued[^1];
        Assert.Null(after.AccountId);
        Assert.False(after.Properties.ContainsKey("server"));
        // Dynamic values are merged into events without being stored: "channel" is still "dev"
        // here, and the callback's "level" is absent.
        Assert.Equal("{\"channel\":\"dev\"}", AnalyticsTools.GetSuperProperties());

        AnalyticsTools.Flush();
        Assert.Empty(_sdk.Queued);
        // Six events: app_start, shop_buy, tutorial_done, order, profile and after. Flushing moves
        // them from the queue to the sent list.
        Assert.Equal(6, _sdk.Sent.Count);
        AnalyticsTools.ClearSuperProperties();
        Assert.Equal("{}", AnalyticsTools.GetSuperProperties());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData(null)]
    public void Text_that_is_not_a_json_object_is_logged_and_dropped(string? props)
    {
        int before = _sdk.Queued.Count;
        AnalyticsTools.Track("e", props!);
        AnalyticsTools.UpdatableEvent("e", "id", props!);
        AnalyticsTools.UserSet(props!);
        // Setting the callback reports nothing yet. Its bad text comes to light when the next
        // event asks for the dynamic properties, so the "kept" call below is needed to produce
        // that error.
        AnalyticsTools.SetDynamicSuperProperties(() => props!);
        AnalyticsTools.Track("kept", "{\"a\":1}");

        Assert.Contains(_h.Host.Errors, e => e.StartsWith("-------AnalyticsTools.Track:", StringComparison.Ordinal));
        Assert.Contains(_h.Host.Errors, e => e.StartsWith("-------AnalyticsTools.UpdatableEvent:", StringComparison.Ordinal));
        Assert.Contains(_h.Host.Errors, e => e.StartsWith("-------AnalyticsTools.UserSet:", StringComparison.Ordinal));
        Assert.Contains(_h.Host.Errors, e => e.StartsWith("-------DynamicProp.GetDynamicSuperProperties:", StringComparison.Ordinal));
        // A failing dynamic callback does not cost the event: "kept" is queued with its single own
        // property "a", while the two events whose own text was bad are missing.
        var kept = Assert.Single(_sdk.Queued.Skip(before));
        Assert.Equal(("kept", 1), (kept.Name, kept.Properties.Count));
        Assert.Empty(_sdk.UserProperties);
    }

    [Fact]
    public void User_properties_are_set_once_added_unset_and_deleted()
    {
        AnalyticsTools.UserSet("{\"name\":\"a\",\"gold\":10}");
        // Set-once fills in only what is missing: "name" stays "a" and "first_day" is added.
        AnalyticsTools.UserSetOnce("{\"name\":\"b\",\"first_day\":\"mon\"}");
        // Adding gives gold 10 + 5 = 15, still a long, and the absent "gems" becomes 1.5. The text
        // given for "name" is no number and leaves the old value alone.
        AnalyticsTools.UserAdd("{\"gold\":5,\"gems\":1.5,\"name\":\"x\"}");
        Assert.Equal(new Dictionary<string, object?> { ["name"] = "a", ["gold"] = 15L, ["first_day"] = "mon", ["gems"] = 1.5 }, _sdk.UserProperties);

        // A null or empty list removes nothing. "name" would otherwise be gone from the check that
        // follows the two real removals.
        AnalyticsTools.UserUnsetList(null);
        AnalyticsTools.UserUnsetList([]);
        AnalyticsTools.UserUnset("gems");
        AnalyticsTools.UserUnsetList(["gold", "first_day"]);
        Assert.Equal(["name"], _sdk.UserProperties.Keys);
        AnalyticsTools.UserDelete();
        Assert.True(_sdk.UserDeleted);
        Assert.Empty(_sdk.UserProperties);
    }

    [Fact]
    public void Track_status_pauses_keeps_or_drops_data()
    {
        // Pause discards new events, whereas SaveOnly queues them but makes Flush send nothing.
        // "paused" is therefore lost, and "saved" waits behind "app_start".
        AnalyticsTools.SetTrackStatus(AnalyticsTrackStatus.Pause);
        AnalyticsTools.Track("paused", "{}");
        AnalyticsTools.SetTrackStatus(AnalyticsTrackStatus.SaveOnly);
        AnalyticsTools.Track("saved", "{}");
        AnalyticsTools.Flush();
        Assert.Equal(["app_start", "saved"], _sdk.Queued.Select(e => e.Name));
        Assert.Empty(_sdk.Sent);

        AnalyticsTools.SetSuperProperties("{\"s\":1}");
        // Stop also wipes what was collected so far, both the queue and the super properties,
        // besides refusing new events.
        AnalyticsTools.SetTrackStatus(AnalyticsTrackStatus.Stop);
        Assert.Empty(_sdk.Queued);
        Assert.Empty(_sdk.SuperProperties);
        AnalyticsTools.Track("stopped", "{}");
        // Going back to Normal resumes tracking on the same instance without a second "app_start",
        // so "again" is alone in the queue.
        AnalyticsTools.SetTrackStatus(AnalyticsTrackStatus.Normal);
        AnalyticsTools.Track("again", "{}");
        Assert.Equal("again", Assert.Single(_sdk.Queued).Name);
    }

    [Fact]
    public void Preset_properties_and_an_sdk_that_was_never_started()
    {
        Assert.Equal(_sdk.DistinctId, AnalyticsTools.GetPresetProperty("device_id"));
        Assert.Equal(Screen.width.ToString(), AnalyticsTools.GetPresetProperty("screen_width"));
        Assert.Null(AnalyticsTools.GetPresetProperty("no_such_key"));
        Assert.Equal(_sdk.DistinctId, (string?)JsonNode.Parse(AnalyticsTools.GetPresetProperties())!["device_id"]);

        // From here on calls find no running instance. Track, Login and GetPresetProperties must
        // not throw, and together they log the hint just once.
        AnalyticsSdk.Shutdown();
        AnalyticsTools.Track("ignored", "{}");
        AnalyticsTools.Login("r");
        Assert.Equal("{}", AnalyticsTools.GetPresetProperties());
        Assert.Single(_h.Host.Lines, l => l.Text.StartsWith("analytics: the SDK has not been started", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_drive_the_analytics_with_json_text_tables_and_callbacks()
    {
        using var env = new Wendmoor.Scripting.LuaEnv(null);
        ScriptBindings.Install(env);
        // In this verbatim string a doubled quote stands for one quote, so Lua sees plain JSON
        // text. The Lua function serves as the dynamic callback and the Lua table as the list of
        // names.
        env.DoString(@"
            local A = GameLib.AnalyticsTools
            A.SetDynamicSuperProperties(function() return '{""zone"":""z1""}' end)
            A.Track('battle_end', '{""win"":true}')
            A.UserSet('{""a"":1,""b"":2,""c"":3}')
            A.UserUnsetList({'a', 'b'})
            A.Track('broken', '{')", "test");
        // The last event is "battle_end", so the broken call after it queued nothing. Its error
        // was logged instead of being raised in the script, or DoString would have failed.
        var e = _sdk.Queued[^1];
        Assert.Equal(("battle_end", true, "z1"), (e.Name, e.Properties["win"], e.Properties["zone"]));
        Assert.Equal(["c"], _sdk.UserProperties.Keys);
        Assert.Contains(_h.Host.Errors, x => x.StartsWith("-------AnalyticsTools.Track:", StringComparison.Ordinal));
    }
}
