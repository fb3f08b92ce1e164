/*
 * Checks the two implementations behind OtherTools: DefaultTools, which the desktop gets through
 * OtherTools.Inst, and AndroidTools, which forwards to Java objects. The phone test presets
 * answers on the Java bridge and reads the recorded calls back. Messages from the native side take
 * the opposite path, through ToolsCallHost to the script callback.
 */
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Sdk;

public sealed class OtherToolsTests
{
    private const string CommonApi = "com.common.api.CommonApi";

    [Fact]
    public void Desktop_tools_give_the_engine_language_and_pulse_vibration_in_real_time()
    {
        using var h = new SdkHost();
        // The language is process-wide and the host does not reset it, hence the finally block
        // that puts "English" back.
        Application.systemLanguage = "ChineseSimplified";
        try
        {
            var tools = Assert.IsType<DefaultTools>(OtherTools.Inst);
            Assert.Same(tools, OtherTools.Inst);
            Assert.Equal("ToolsObj", tools.gameObject.name);
            Assert.Equal("ChineseSimplified", tools.GetCurDeviceLanguage());

            tools.PlayVibration(1.2f, 1, 1); // pulses at 0, 0.5 and 1.0 s
            // A frame lasts 0.1 s, so 20 frames cover 2 s and outlast the 1.2 s vibration.
            h.Host.Frames(20);
            Assert.Equal(3, tools.vibrationPulses);
            Assert.False(tools.isVibrating);

            // Six frames reach 0.6 s, enough for the pulses at 0 and 0.5 s. After the stop, 20
            // more frames add none, which leaves the counter at 3 + 2.
            tools.PlayVibration(10, 1, 1);
            h.Host.Frames(6);
            tools.StopVibration();
            h.Host.Frames(20);
            Assert.Equal(3 + 2, tools.vibrationPulses);
        }
        finally { Application.systemLanguage = "English"; }
    }

    [Fact]
    public void Phone_tools_call_the_common_api_and_the_vibrator()
    {
        using var h = new SdkHost();
        var activity = SdkHost.PresetActivity();
        var vibrator = new AndroidJavaObject("android.os.Vibrator");
        AndroidJavaBridge.SetAnswer("android.app.Activity", "getSystemService", vibrator);
        AndroidJavaBridge.SetField(CommonApi, "instance", new AndroidJavaObject(CommonApi));
        AndroidJavaBridge.SetAnswer(CommonApi, "GetDeviceLanguage", "French");
        AndroidJavaBridge.SetAnswer(CommonApi, "Battery", "87");
        // Has to follow the presets, since it takes the player's activity from the bridge.
        AndroidTools.TakePlayerObjects();
        var tools = new GameObject("ToolsObj").AddComponent<AndroidTools>();

        tools.OnInit();
        Assert.Equal("French", tools.GetCurDeviceLanguage());
        tools.OnCallFunc(new JsonObject { ["func"] = "Copy", ["text"] = "hi" });
        Assert.Equal("87", tools.OnCallFuncReturn(new JsonObject { ["func"] = "Battery" }));
        // Without "func" there is no method to call: an error is logged and the Java side sees
        // nothing.
        tools.OnCallFunc(new JsonObject { ["text"] = "hi" });
        tools.PlayVibration(1.5f, 0.3f, 0.3f);
        tools.StopVibration();

        var api = SdkHost.CallsOn(CommonApi).Select(c => (c.Method, string.Join("|", c.Args))).ToList();
        // An object holding more than "func" is passed on whole as JSON text, as for Copy. With
        // "func" alone the method is called without arguments, as for Battery.
        Assert.Equal(new[] { ("InitContext", "android.app.Activity"), ("GetDeviceLanguage", ""), ("Copy", "{\"func\":\"Copy\",\"text\":\"hi\"}"), ("Battery", "") }, api);
        // The 1.5 s duration reaches the vibrator as 1500 milliseconds in a long.
        Assert.Equal(new object?[] { 1500L }, SdkHost.CallsOn("android.os.Vibrator")[0].Args);
        Assert.Equal("cancel", SdkHost.CallsOn("android.os.Vibrator")[1].Method);
        Assert.Contains("Error:OnCallFunc  func == null", h.Host.Errors);
        Assert.True(h.Logged("Tips: AndroidTools.GetCurDeviceLanguage :French"));
        Assert.Same(activity, AndroidTools._currentActivity);
    }

    [Fact]
    public void Native_messages_reach_the_script_callback_until_it_is_cleared()
    {
        using var h = new SdkHost();
        var got = new List<string>();
        OtherTools.SetScriptCallBack(got.Add);
        OtherTools.Inst.ToolsCallHost("{\"clip\":\"a\"}");
        OtherTools.Clear();
        OtherTools.Inst.ToolsCallHost("{\"clip\":\"b\"}");
        OtherTools.CallFunc("{\"func\":\"Copy\"}");
        // "[1]" is valid JSON but not an object, so the answer is null and an error is logged.
        Assert.Null(OtherTools.CallFuncReturn("[1]"));
        Assert.Equal(new[] { "{\"clip\":\"a\"}" }, got);
        Assert.Contains(h.Host.Errors, e => e.StartsWith("OtherTools.CallFuncReturn: the call is not a JSON object", StringComparison.Ordinal));
    }
}
