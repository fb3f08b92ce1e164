/*
 * Checks the SDK bridge that SDKManager.Init chooses from the configured "SDKPlatform": "DEVELOP"
 * gives DefaultSdkManager and "CHANNEL" gives AndroidSDKManager. Calls travel as JSON text from
 * SDKManager to the bridge and on to the Java activity, where the test bridge records them.
 * Replies come back through OnSDKInit or SDKCallHost and end in GameDefines or the script
 * callback. SDKManager's state is static, so each test that uses it makes an SdkHost first. Phone
 * tests preset the activity before Init, as the bridge otherwise has no Java object to call.
 */
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Sdk;

public sealed class SdkManagerTests
{
    private const string Activity = "android.app.Activity";

    [Theory]
    [InlineData(null, "DEVELOP")]
    [InlineData("", "DEVELOP")]
    [InlineData("S42", "S42")]
    public void The_develop_bridge_starts_at_once_with_the_configured_spid_or_DEVELOP(string? spid, string expected)
    {
        var config = new JsonObject { ["SDKPlatform"] = "DEVELOP" };
        // For the null case the key is left out altogether. A missing and an empty spid both end
        // in "DEVELOP".
        if (spid != null) config["Spid"] = spid;
        using var h = new SdkHost(config);
        GameDefines.Init();

        SDKManager.Init();

        Assert.True(SDKManager.isSDKInit);
        Assert.Equal(expected, GameDefines.GetSpid());
        Assert.Equal("DEVELOP", GameDefines.GetSDKPlatform());
        Assert.NotNull(GameObject.Find("SdkObj"));
        Assert.True(h.Logged("SDKManager  DefaultSdkManager SdkObj"));
        Assert.NotNull(SDKManager.GetSDK<DefaultSdkManager>());
        // Asking for another bridge type gives null instead of a failed cast.
        Assert.Null(SDKManager.GetSDK<AndroidSDKManager>());
        Assert.False(SDKManager.isEventReport); // no "EventReport" configured
    }

    [Fact]
    public void The_phone_bridge_waits_for_the_reply_that_sets_the_identity_first_writer_wins()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL", ["EventReport"] = "1" });
        SdkHost.PresetActivity();
        // Set ahead of the reply, so that the "p9" in it meets a pid that is already there.
        GameDefines.SetPid("configured-pid");

        SDKManager.Init();
        SDKManager.ReqSdkInit();
        Assert.True(h.Logged("SDKManager  AndroidSDKManager  SdkObj"));
        // Asking for the start is not enough on the phone: the flag stays false until OnSDKInit
        // delivers the reply.
        Assert.False(SDKManager.isSDKInit);
        var init = Assert.Single(SdkHost.CallsOn(Activity));
        Assert.Equal(("SDKInit", 0), (init.Method, init.Args.Length));

        SDKManager.GetSDK<AndroidSDKManager>()!.OnSDKInitFail("no network");
        Assert.False(SDKManager.isSDKInit);
        // Index 0 is the SDKInit call. A failed start is reported as a game event and leaves the
        // flag false.
        var fail = SdkHost.CallsOn(Activity)[1];
        Assert.Equal("SDKTrackGameEvent", fail.Method);
        Assert.Equal("{\"eventName\":\"custom_loss\",\"eventKey\":\"sdk_callup\",\"eventValue\":\"502\",\"func\":\"SDKTrackGameEvent\"}", Assert.Single(fail.Args));

        SDKManager.m_SDK!.OnSDKInit("{\"Spid\":\"CH1\",\"SafeInsetTop\":44,\"SDKPlatform\":\"CH\",\"VersionPath\":\"http://v/\",\"pid\":\"p9\",\"gid\":\"g9\"}");
        // The second reply tests which values may change. The spid stays "CH1" and the inset stays
        // 44, but the platform is replaced by "CH-B".
        SDKManager.m_SDK.OnSDKInit("{\"Spid\":\"CH2\",\"SafeInsetTop\":10,\"SDKPlatform\":\"CH-B\"}");
        Assert.True(SDKManager.isSDKInit);
        // The 44 after the JSON text is the inset in force, not the 10 that this reply carried.
        Assert.True(h.Logged(" OnSDKInit param:{\"Spid\":\"CH2\",\"SafeInsetTop\":10,\"SDKPlatform\":\"CH-B\"}44"));
        Assert.Equal(("CH1", 44, "CH-B", "http://v/"), (GameDefines.GetSpid(), GameDefines.GetSafeInsetTop(), GameDefines.GetSDKPlatform(), GameDefines.GetVersionPath()));
        Assert.Equal(("configured-pid", "g9"), (GameDefines.GetPid(), GameDefines.GetGid()));
    }

    [Fact]
    public void Calls_pass_the_whole_object_unless_func_is_its_only_member_and_bad_calls_are_dropped()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL" });
        SdkHost.PresetActivity();
        AndroidJavaBridge.SetAnswer(Activity, "GetChannel", "huawei");
        SDKManager.Init();

        // With "func" as the only member, the Java method is called without arguments. Any further
        // member, as in the Pay call, makes the whole object the single argument, "func" included.
        SDKManager.CallSdk("{\"func\":\"Login\"}");
        SDKManager.CallSdk("{\"func\":\"Pay\",\"id\":3}");
        SDKManager.OpenBrowser("{\"func\":\"OpenUrl\",\"url\":\"http://x\"}");
        Assert.Equal("huawei", SDKManager.CallSdkReturn("{\"func\":\"GetChannel\"}"));
        // Neither a call without "func" nor text that is not JSON throws. Both are logged and
        // never reach the activity, and the variant with a result returns null.
        SDKManager.CallSdk("{\"id\":3}");
        SDKManager.CallSdk("not json");
        Assert.Null(SDKManager.CallSdkReturn("{\"x\":1}"));

        var calls = SdkHost.CallsOn(Activity).Select(c => (c.Method, string.Join("|", c.Args))).ToList();
        Assert.Equal(new[] { ("Login", ""), ("Pay", "{\"func\":\"Pay\",\"id\":3}"), ("OpenUrl", "{\"func\":\"OpenUrl\",\"url\":\"http://x\"}"), ("GetChannel", "") }, calls);
        Assert.Contains("Error:CallSDKFunc  func == null", h.Host.Errors);
        Assert.Contains("Error:CallSDKFuncReturn  func == null", h.Host.Errors);
        Assert.Contains(h.Host.Errors, e => e.StartsWith("SDKManager.CallSdk: the call is not a JSON object", StringComparison.Ordinal));
        Assert.True(h.Logged("Tips: SDKManager.CallSdk strJsonParam:{\"func\":\"Pay\",\"id\":3}"));
        // The host sets this flag to true, so false here is the work of Init, which found no
        // "EventReport" in the configuration.
        Assert.False(SDKManager.isEventReport);
        SDKManager.OnSDKTrackGameEvent("custom_loss", "client_init", "1");
        Assert.Equal(4, SdkHost.CallsOn(Activity).Count); // reporting is off: nothing more reached the SDK
    }

    [Fact]
    public void Without_the_java_side_calls_are_logged_and_dropped()
    {
        // No activity is preset this time, which leaves the bridge without its Java object. Init
        // and ReqSdkInit must still get through, and the start flag stays false as no reply comes.
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL", ["EventReport"] = "1" });
        SDKManager.Init();
        SDKManager.ReqSdkInit();
        SDKManager.CallSdk("{\"func\":\"Login\"}");
        Assert.Null(SDKManager.CallSdkReturn("{\"func\":\"Login\"}"));
        Assert.Contains("Error:CallSDKFunc  _javaObject == null", h.Host.Errors);
        Assert.Contains("Error:CallSDKFuncReturn  _javaObject == null", h.Host.Errors);
        Assert.False(SDKManager.isSDKInit);
    }

    [Fact]
    public void Secrets_are_masked_in_the_log_but_reach_the_sdk_and_the_scripts_unchanged()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL" });
        SdkHost.PresetActivity();
        SDKManager.Init();
        // Holds a secret at the top level and another inside a nested object with a capital letter
        // in its name, so masking has to look at both depths.
        string call = "{\"func\":\"Bind\",\"accessToken\":\"abc\",\"user\":{\"Password\":\"pw\",\"name\":\"n\"}}";
        SDKManager.CallSdk(call);
        // The mask is applied to the log text alone; the activity gets the string exactly as it
        // was passed.
        Assert.Equal(call, Assert.Single(SdkHost.CallsOn("android.app.Activity")).Args[0]);
        Assert.True(h.Logged("Tips: SDKManager.CallSdk strJsonParam:{\"func\":\"Bind\",\"accessToken\":\"***\",\"user\":{\"Password\":\"***\",\"name\":\"n\"}}"));

        var got = new List<string>();
        SDKManager.SetScriptCallBack(got.Add);
        string reply = "{\"result\":0,\"session_id\":\"s1\"}";
        SDKManager.m_SDK!.SDKCallHost(reply);
        SDKManager.Clear();
        // Sent again after Clear, this reply no longer reaches the callback, so the list holds one
        // entry.
        SDKManager.m_SDK.SDKCallHost(reply);
        Assert.Equal(new[] { reply }, got);
        Assert.True(h.Logged("Tips: SDKManager.SDKCallHost param:{\"result\":0,\"session_id\":\"***\"}"));
    }

    /// <summary>
    /// Text without secrets must come back character for character, odd spacing included, so it
    /// cannot simply be parsed and written out again. The third case is not JSON as a whole, yet
    /// its "ticket" value is masked and its "uid" kept.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, \"b\" : \"x\"}", "{\"a\": 1, \"b\" : \"x\"}")]
    [InlineData("[{\"sign\":\"s\"},2]", "[{\"sign\":\"***\"},2]")]
    [InlineData("login ok \"ticket\": \"t-1\", \"uid\": 7", "login ok \"ticket\": \"***\", \"uid\": 7")]
    [InlineData("plain text", "plain text")]
    public void Masking_keeps_texts_without_secrets_exactly(string text, string logged) =>
        Assert.Equal(logged, SdkLogText.Mask(text));

    [Fact]
    public void A_screenshot_of_the_stage_camera_is_saved_opaque_and_its_path_goes_to_the_sdk()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "CHANNEL" });
        SdkHost.PresetActivity();
        SDKManager.Init();
        // Without the camera the result is null and an error names the missing scene object.
        Assert.Null(SDKManager.m_SDK!.ScreenShot());
        Assert.Contains("ScreenShot: there is no camera on the scene object \"Stage Camera\"", h.Host.Errors);

        var cam = new GameObject("Stage Camera").AddComponent<Camera>();
        // The background is red with alpha 0. The saved pixel must still have alpha 255, which
        // shows that the file is made opaque.
        cam.backgroundColor = new Color(1, 0, 0, 0);
        SDKManager.m_SDK.ScreenShotAndCallSDK();

        var call = Assert.Single(SdkHost.CallsOn("android.app.Activity"));
        Assert.Equal("SetReadScreenshotPath", call.Method);
        string path = (string)JsonNode.Parse((string)call.Args[0]!)!["path"]!;
        Assert.EndsWith("/Screenshot.png", path, StringComparison.Ordinal);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int hgt, out var rgba, out _));
        Assert.Equal((Screen.width, Screen.height), (w, hgt));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
        // The camera must not be left drawing into a texture after the shot.
        Assert.Null(cam.targetTexture);
    }

    [Fact]
    public void Scripts_drive_the_bridge_and_receive_its_messages()
    {
        using var h = new SdkHost(new JsonObject { ["SDKPlatform"] = "DEVELOP", ["EventReport"] = "1" });
        using var env = new Wendmoor.Scripting.LuaEnv(null);
        ScriptBindings.Install(env);
        // The callback appends to a Lua table, so got[1] is the first message received. It turns
        // out to be "hello", which means the Login call on the develop bridge sent no message of
        // its own.
        env.DoString(@"
            GameLib.SDKManager.Init()
            got = {}
            GameLib.SDKManager.SetScriptCallBack(function(s) got[#got + 1] = s end)
            GameLib.SDKManager.CallSdk('{""func"":""Login""}')
            lang = GameLib.OtherTools.Inst:GetCurDeviceLanguage()", "test");
        SDKManager.m_SDK!.SDKCallHost("hello");
        Assert.Equal(new object?[] { "hello", "English", true }, env.DoString("return got[1], lang, GameLib.SDKManager.isSDKInit", "test"));
        // Clear must also drop the Lua function held by the bridge, which happens here before the
        // Lua environment is disposed.
        SDKManager.Clear();
        Assert.Null(SDKManager.m_SDK.m_ScriptCallBack);
    }
}
