/*
 * Checks how a client error travels from ErrorLog.RecordLog through the waiting list and the
 * HttpUtils queue to a form post, and how it is shown on the LogErrorComponent console. ErrorLog
 * and HttpUtils.m_Inst are static, so the constructor and Dispose reset them around each test.
 * BootUiHost supplies the game main, the renderer and a frame loop the tests step by hand. Form
 * decodes a posted body, Texts reads the drawn text commands, and Click sends a press and a
 * release, each followed by a frame.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Data;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Boot;

public sealed class ErrorReportTests : IDisposable
{
    public ErrorReportTests() => ResetReporter();

    public void Dispose()
    {
        ResetReporter();
        HttpUtils.m_Inst = null;
    }

    private static void ResetReporter()
    {
        // logMarkDict holds the texts already recorded. A text left in it by one test would keep
        // the next test from reporting the same text, so it is emptied together with the list.
        ErrorLog.Clear();
        ErrorLog.logMarkDict.Clear();
    }

    private static Dictionary<string, string> Form(byte[] body)
    {
        var d = new Dictionary<string, string>();
        foreach (var pair in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first '=' only; "a=b%3Dc" gives key "a" and value "b=c". A pair without
            // '=' makes eq -1, and the range then throws and fails the test. A repeated key keeps
            // its last value.
            int eq = pair.IndexOf('=');
            d[WebUtility.UrlDecode(pair[..eq])] = WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        return d;
    }

    [Fact]
    public void Errors_wait_for_the_url_up_to_51_then_go_out_in_order_before_the_new_one_each_text_once()
    {
        using var t = new BootUiHost();
        using var server = new LoopbackHttp();
        // With no address known the entries wait. The oldest are kept: "error 0" to "error 50"
        // fill the 51 places and the last nine texts are dropped.
        for (int i = 0; i < 60; i++) ErrorLog.RecordLog("error " + i);
        Assert.Equal(51, ErrorLog.logList.Count);
        Assert.Equal("error 50", ErrorLog.logList[^1].str);
        Assert.Equal("", ErrorLog.GetServerApiUrl(HttpApiType.Log));

        t.Main.resVersionData = new JsonObject { ["clientErrorLogUrl"] = server.Url("/report") };
        // The version is sent in hexadecimal, so this value must arrive as "1A2B" in sub_ver.
        t.Main.resVersion = 0x1A2B;
        Assert.Equal("", ErrorLog.GetServerApiUrl((HttpApiType)1));
        // The address is known now, so this call empties the waiting list into the request queue.
        // No frame has run since, so the queue can still be read whole.
        ErrorLog.RecordLog("after the check");
        Assert.Empty(ErrorLog.logList);
        var queued = HttpUtils.m_Inst!.m_SortWaitting.Select(s => (string)s.m_Param["log"]).ToList();
        // Errors the report itself causes (a missing channel id, say) are sent once, in between.
        Assert.Equal(queued.Count, queued.Distinct().Count());
        // The filter drops reports caused by the reporting itself and leaves 52 texts: the 51 that
        // waited, in their order, then the new one.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => "error " + i).Append("after the check"),
            queued.Where(q => q.StartsWith("error ", StringComparison.Ordinal) || q == "after the check"));
        int sent = queued.Count;

        // A text already recorded is not reported again, also not a dropped one.
        ErrorLog.RecordLog("after the check");
        // "error 55" found the list full and was dropped, yet its text was marked as recorded, so
        // it adds no request even now.
        ErrorLog.RecordLog("error 55");
        Assert.Equal(sent, HttpUtils.m_Inst.m_SortWaitting.Count);

        // Requests go out only while frames run, so the wait steps one frame between its checks.
        Wait.Until(() => server.Received().Count >= sent, () => t.Frames(1), $"{sent} reports at the server");
        var received = server.Received();
        Assert.Equal(sent, received.Count);
        Assert.Equal(queued, received.Select(r => Form(r.Body)["log"]));
        var form = Form(received.Single(r => Form(r.Body)["log"] == "after the check").Body);
        // The dictionary lists its keys in the order they were added, so this also checks the
        // order of the form's fields.
        Assert.Equal(new[] { "main_ver", "sub_ver", "log", "spid", "platform" }, form.Keys);
        Assert.Equal(Application.version, form["main_ver"]);
        Assert.Equal("1A2B", form["sub_ver"]);
        Assert.Equal(GameDefines.GetSpid(), form["spid"]);
    }

    [Fact]
    public void Waiting_entries_are_read_one_by_one_and_cleared()
    {
        ErrorLog.RecordLog("a");
        ErrorLog.RecordLog("b");
        // GetOneLog moves a read index forward and returns null past the last entry; Clear sets
        // that index back to 0.
        Assert.Equal("a", ErrorLog.GetOneLog()!.str);
        var b = ErrorLog.GetOneLog()!;
        Assert.Equal("b", b.str);
        Assert.False(string.IsNullOrEmpty(b.time));
        Assert.Null(ErrorLog.GetOneLog());
        ErrorLog.Clear();
        Assert.Equal(0, ErrorLog.idx);
        Assert.Null(ErrorLog.GetOneLog());
    }

    [Fact]
    public void The_console_keeps_the_newest_ten_or_everything_in_auto_mode_and_engine_errors_reach_it()
    {
        using var t = new BootUiHost();
        var console = new GameObject("Console").AddComponent<LogErrorComponent>();
        t.Frames(1);
        Assert.Same(console, LogErrorComponent.inst);
        console.Begin(false);
        Assert.False(console.m_IsVisible);
        // Eleven entries against a limit of ten push out "e1", so "e2" comes first. In this mode a
        // new entry does not open the console.
        for (int i = 1; i <= 11; i++) console.SetError("e" + i);
        Assert.Equal(10, console.m_logEntries.Count);
        Assert.Equal("e2", console.m_logEntries[0]);
        Assert.False(console.m_IsVisible);

        console.Begin(true);
        Assert.True(console.m_IsVisible);
        console.Hide();
        // The log capture passes engine errors to the reporter, which shows them on the console.
        Debug.LogError("the shader bundle failed");
        Assert.True(console.m_IsVisible);
        Assert.Equal("the shader bundle failed", console.m_logEntries[^1]);
        for (int i = 0; i < 20; i++) console.SetError("x" + i);
        // Auto mode keeps the ten entries already there and lifts the limit: 10 + 1 engine error +
        // 20 = 31.
        Assert.Equal(31, console.m_logEntries.Count);
        Assert.Contains("the shader bundle failed", ErrorLog.logMarkDict);

        EngineObject.Destroy(console.gameObject);
        t.Frames(1);
        Assert.Null(LogErrorComponent.inst);
    }

    [Fact]
    public void The_visible_console_draws_a_window_of_red_entries_whose_buttons_clear_and_close_it()
    {
        using var t = new BootUiHost();
        var console = new GameObject("Console").AddComponent<LogErrorComponent>();
        console.Begin(true);
        console.SetError("first error");
        console.SetError("second error");
        t.Frames(2);
        var texts = Texts(t);
        Assert.Contains(texts, c => c.Text == "Console");
        var entry = Assert.Single(texts, c => c.Text == "first error");
        // Only red, green and blue are compared; the entry's own alpha is left out.
        Assert.Equal(new Color32(255, 0, 0), new Color32(entry.Color.r, entry.Color.g, entry.Color.b));
        Assert.NotEqual(entry.Color, texts.Single(c => c.Text == "Clear").Color);

        Click(t, texts.Single(c => c.Text == "Clear").Bounds);
        Assert.Empty(console.m_logEntries);
        Assert.DoesNotContain(Texts(t), c => c.Text == "second error");
        Click(t, Texts(t).Single(c => c.Text == "Close").Bounds);
        Assert.False(console.m_IsVisible);
        // The command list still holds the frame drawn before, so another frame must run before
        // the title can be gone.
        t.Frames(1);
        Assert.DoesNotContain(Texts(t), c => c.Text == "Console");
    }

    private static List<DrawCommand> Texts(BootUiHost t) =>
        t.Headless.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Text);

    private static void Click(BootUiHost t, RectF at)
    {
        // Aims at the centre: x 10 and width 20 give 20. Press and release get a frame each, so
        // that the UI sees both states.
        var p = new System.Numerics.Vector2(at.x + at.width / 2, at.y + at.height / 2);
        Input.InjectMouse(p, true);
        t.Frames(1);
        Input.InjectMouse(p, false);
        t.Frames(1);
    }
}
