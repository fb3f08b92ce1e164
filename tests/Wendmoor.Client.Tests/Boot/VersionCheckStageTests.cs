/*
 * Runs VersionCheck as a coroutine against a loopback HTTP server that answers from a fixed
 * script, with delegates in place of the boot dialogs. Counters in the callbacks record failures
 * and dialogs, and the test compares them once the coroutine ends.
 */
using System.Collections;
using System.Net;
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>The version check as a stage of its own: only what its constructor is given.</summary>
public sealed class VersionCheckStageTests
{
    /// <summary>
    /// Exists only because a coroutine needs a component to run on.
    /// </summary>
    private sealed class Runner : Component { }

    [Fact]
    public void Failed_attempts_retry_silently_then_ask_and_a_good_reply_is_accepted()
    {
        using var world = new TestWorld();
        int served = 0;
        var forms = new List<string>();
        using var server = new LoopbackServer((HttpListenerContext ctx, byte[] body) =>
        {
            // The lock and the interlocked counter keep the records correct if requests are
            // handled off the test's thread.
            lock (forms) forms.Add(System.Text.Encoding.UTF8.GetString(body));
            int n = Interlocked.Increment(ref served);
            return n switch
            {
                1 => LoopbackServer.Reply(ctx, 500, "down"),
                2 => LoopbackServer.Reply(ctx, 200, "not json"),
                3 or 4 => LoopbackServer.Reply(ctx, 200, "{\"errorno\":7,\"errormsg\":\"busy\"}"),
                _ => LoopbackServer.Reply(ctx, 200, "{\"errorno\":0,\"errormsg\":\"\",\"data\":{\"crc\":5}}"),
            };
        });
        int failed = 0, asked = 0, hidden = 0;
        string? askedWith = null;
        JsonObject? accepted = null;
        var check = new VersionCheck(
            new VersionRequest(server.Url("/version"), "app.id", "1.2", "9", () => "31", "Android"),
            failureText: "no version", networkErrorText: "network", silentRetries: 3, countdown: 5,
            accept: d => { accepted = d; return true; },
            attemptFailed: () => failed++,
            dialogs: new BootDialogs(
                (text, countdown) => { asked++; askedWith = text; return Answer(true); }, () => hidden++,
                _ => throw new InvalidOperationException("no update dialog in a version check"), () => { }));
        var task = new GameObject("stage").AddComponent<Runner>().StartCoroutine(check.Run());
        world.RunUntil(() => task.IsDone, "the version check");

        Assert.Equal(5, served);
        Assert.Equal(4, failed);                 // three silent retries, then the dialog
        // The text asked with is the errormsg of the fourth reply, not the failureText or
        // networkErrorText given to the constructor.
        Assert.Equal((1, 1, "busy"), (asked, hidden, askedWith));
        Assert.Equal(5, (int)accepted!["crc"]!);
        Assert.Contains("bundleName=app.id", forms[0]);
        Assert.Contains("serverId=31", forms[0]);
        Assert.Contains("platform=Android", forms[0]);
    }

    /// <summary>
    /// Waits one frame like a real dialog, then yields the answer as its last value; true makes the
    /// check send the fifth request.
    /// </summary>
    private static IEnumerator Answer(bool ok)
    {
        yield return null;
        yield return ok;
    }
}
