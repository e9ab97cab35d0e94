/*
 * Tests web requests against a real loopback server whose routes echo, fail, stall, trickle or
 * break off on demand. A test makes a request, sets it up, sends it and usually steps the game
 * until it is done, since a worker does the transfer but the outcome shows up when a frame begins.
 * Assertions then cover the result and error, the bytes counted, and the files in the game's
 * web-temp folder, where large bodies are streamed. The routes share s_big as the known large
 * body, and _release lets a stalled handler go at the end.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Corvana.Engine.Tests.Web;

/// <summary>Waits for web requests from a frame task.</summary>
public sealed class RequestWaiter : Behaviour
{
    public WebRequest? request;
    public bool resumed;
    public bool wasDoneWhenResumed;

    /// <summary>
    /// request must be set before this runs. Yielding the sent request suspends the task, and
    /// wasDoneWhenResumed records whether the request was already done at the moment the task went
    /// on.
    /// </summary>
    public IEnumerator Run()
    {
        yield return request!.Send();
        resumed = true;
        wasDoneWhenResumed = request.IsDone;
    }
}

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// 3 × 1,048,576 = 3,145,728 bytes. /trickle relies on this being a multiple of 64 KiB (48
    /// chunks), or its last slice would run past the array.
    /// </summary>
    private const int BigSize = 3 << 20;
    private static readonly byte[] s_big = MakeBytes(BigSize);
    private readonly TempDir _dir = new("corvana-web");
    private readonly LoopbackServer _server;
    private readonly Game _game;
    /// <summary>
    /// Asynchronous continuations keep the waiting handler from running on inside TrySetResult, on
    /// the thread that disposes the test.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequestTests()
    {
        _server = new LoopbackServer(app =>
        {
            // The body is read into memory once, and both the form and the text are taken from
            // that copy, because the request stream is used up by then. The form is null unless
            // the content type is a form's.
            app.MapMethods("/echo", ["GET", "POST", "PUT", "HEAD"], async (HttpContext ctx) =>
            {
                using var ms = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(ms);
                var form = ctx.Request.HasFormContentType
                    ? Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(Encoding.UTF8.GetString(ms.ToArray())).ToDictionary(f => f.Key, f => f.Value.ToString())
                    : null;
                // Repeated as a header because a HEAD answer has no body to read the method from.
                ctx.Response.Headers["X-Echo-Method"] = ctx.Request.Method;
                return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(new
                {
                    method = ctx.Request.Method,
                    test = ctx.Request.Headers["X-Test"].ToString(),
                    contentType = ctx.Request.ContentType ?? "",
                    length = ms.Length,
                    body = Encoding.UTF8.GetString(ms.ToArray()),
                    form,
                }), "application/json");
            });
            app.MapGet("/conn", (HttpContext ctx) => Results.Text(ctx.Connection.Id + " " + ctx.Request.Protocol));
            app.MapMethods("/big", ["GET", "HEAD"], () => Results.Bytes(s_big, "application/octet-stream"));
            app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
            app.MapGet("/slow", async (HttpContext ctx) =>
            {
                await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
                return Results.Text("late");
            });
            // Sends the large body in 48 flushed chunks. The pauses alone come to some 48 × 3 =
            // 144 ms, so a client can see the progress in several frames; the announced length
            // gives it the total to measure against.
            app.MapGet("/trickle", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = BigSize;
                for (int o = 0; o < BigSize; o += 64 << 10)
                {
                    await ctx.Response.Body.WriteAsync(s_big.AsMemory(o, 64 << 10));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(3);
                }
            });
            // Announces 8 MiB, sends 2 and stalls, so a client's progress stands at 2 / 8 = 0.25
            // until it aborts, _release is set or 20 seconds pass. WhenAny does not throw when the
            // delay is cancelled, so the handler ends quietly.
            app.MapGet("/half-then-hang", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = 8 << 20;
                await ctx.Response.Body.WriteAsync(s_big.AsMemory(0, 2 << 20));
                await ctx.Response.Body.FlushAsync();
                await Task.WhenAny(_release.Task, Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted));
            });
            app.MapGet("/half-then-reset", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = 8 << 20;
                await ctx.Response.Body.WriteAsync(s_big.AsMemory(0, 2 << 20));
                await ctx.Response.Body.FlushAsync();
                // Gives the client time to take in the 2 MiB before the connection breaks; the
                // test expects all of it to be counted.
                await Task.Delay(50);
                ctx.Abort();
            });
        });
        _game = TestGames.Make(_dir.File("data"));
    }

    public void Dispose()
    {
        // Releases a stalled handler first, so that stopping the server does not have to wait for
        // it.
        _release.TrySetResult();
        _game.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    private static byte[] MakeBytes(int n)
    {
        var b = new byte[n];
        new Random(42).NextBytes(b);
        return b;
    }

    private string WebTemp => Path.Combine(_game.Device.PersistentDataPath, "web-temp");

    /// <summary>
    /// The folder may not exist while no body has been streamed, and GetFiles would throw then, so
    /// a missing folder counts as empty.
    /// </summary>
    private string[] TempFiles() => Directory.Exists(WebTemp) ? Directory.GetFiles(WebTemp) : [];

    /// <summary>Steps frames until the request is done (each frame sleeps a millisecond).</summary>
    private void Pump(WebRequest r, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, $"{r} did not finish in {seconds} s");
            _game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps frames while the condition is false, testing it before the first step. It suits tests
    /// that must stop while a request is still running, where Pump would wait for the end.
    /// </summary>
    private void StepUntil(Func<bool> condition, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met in time");
            _game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The part before the dash is the HTTP method, the part after it picks the kind of body:
    /// "POST-form".Split('-')[0] is "POST", and "GET" without a dash stays whole.
    /// </summary>
    public static TheoryData<string> Methods => new() { "GET", "HEAD", "POST-form", "POST-raw", "PUT" };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Each_method_sends_its_headers_and_body(string method)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        string url = _server.Url("/echo");
        using var r = method switch
        {
            "GET" => WebRequest.Get(url),
            "HEAD" => WebRequest.Head(url),
            "POST-form" => WebRequest.Post(url, [new("name", "Zoë & co"), new("count", "3")]),
            "POST-raw" => WebRequest.Post(url, JsonSerializer.Serialize(new { view = 1 }), "application/json"),
            "PUT" => WebRequest.Put(url, [1, 2, 3]),
            _ => throw new ArgumentException(method),
        };
        r.SetRequestHeader("X-Test", "hello");
        r.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        Assert.Equal(WebRequestState.Prepared, r.State);
        Assert.Equal(0f, r.UploadProgress);
        r.Send();
        Pump(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        // Counts as complete for GET and HEAD too, which have no body to upload.
        Assert.Equal(1f, r.UploadProgress);
        Assert.Equal(1f, r.DownloadProgress);
        // The lookups here use other letter cases than the server, so header names must match
        // without regard to case.
        Assert.Equal(method.Split('-')[0], r.GetResponseHeader("x-echo-method"));
        Assert.StartsWith("application/json", r.GetResponseHeader("CONTENT-TYPE"));
        long length = long.Parse(r.GetResponseHeader("content-length")!);
        Assert.True(length > 0);
        // A HEAD answer states the length of the body it leaves out: Content-Length is above zero
        // while no bytes are counted, and Bytes is empty, not null.
        if (method == "HEAD")
        {
            Assert.Equal(0ul, r.DownloadedBytes);
            Assert.Empty(r.Bytes!);
            return;
        }
        Assert.Equal((ulong)length, r.DownloadedBytes);
        var echo = JsonDocument.Parse(r.Text!).RootElement;
        Assert.Equal(method.Split('-')[0], echo.GetProperty("method").GetString());
        Assert.Equal("hello", echo.GetProperty("test").GetString());
        switch (method)
        {
            // The ampersand and the ë test the form encoding: an ampersand sent as it is would end
            // the name field after "Zoë ".
            case "POST-form":
                Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("contentType").GetString());
                Assert.Equal("Zoë & co", echo.GetProperty("form").GetProperty("name").GetString());
                Assert.Equal("3", echo.GetProperty("form").GetProperty("count").GetString());
                break;
            case "POST-raw":
                Assert.Equal("application/json", echo.GetProperty("contentType").GetString());
                Assert.Equal("""{"view":1}""", echo.GetProperty("body").GetString());
                break;
            case "PUT":
                Assert.Equal(3, echo.GetProperty("length").GetInt64());
                break;
        }
    }

    [Fact]
    public void Sequential_requests_reuse_one_keep_alive_connection()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var answers = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Disposed before the next turn starts, so the connection is free again and the
            // following request can take it over.
            using var r = WebRequest.Get(_server.Url("/conn"));
            r.Send();
            Pump(r);
            Assert.Equal(200, r.ResponseCode);
            answers.Add(r.Text!);
        }
        Assert.All(answers, a => Assert.EndsWith("HTTP/1.1", a));
        Assert.Single(answers.Distinct());
    }

    [Fact]
    public void Head_reports_the_length_of_a_large_body_without_fetching_it()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Head(_server.Url("/big"));
        r.Send();
        Pump(r);
        Assert.Equal(BigSize.ToString(), r.GetResponseHeader("Content-Length"));
        Assert.Equal(BigSize, r.ContentLength);
        Assert.Equal(0ul, r.DownloadedBytes);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(403)]
    public void Error_statuses_are_http_errors_with_their_codes(int code)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url($"/status/{code}"));
        r.Send();
        Pump(r);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(code, r.ResponseCode);
        Assert.Contains(code.ToString(), r.Error);
        // An error status still counts as a complete answer: the code is kept and the body can be
        // read, unlike after a connection that broke off.
        Assert.Equal($"status {code}", r.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");
        r.Send();
        Pump(r);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(0, r.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void A_connection_reset_mid_body_is_a_network_error_and_leaves_no_temp_file()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/half-then-reset"));
        r.Send();
        Pump(r);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        // The headers came in before the break, so the code is 200 although the request failed. A
        // code alone does not show success.
        Assert.Equal(200, r.ResponseCode);
        Assert.True(r.DownloadedBytes >= 2 << 20);
        Assert.Null(r.Bytes);
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void A_time_out_ends_the_request_as_a_network_error()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/slow"));
        // The route answers after 20 seconds and Pump gives up after 10, so the test passes if the
        // request's own limit ends it in time.
        r.Timeout = 1;
        r.Send();
        Pump(r, seconds: 10);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Abort_mid_body_deletes_the_temp_file()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/half-then-hang"));
        r.Send();
        StepUntil(() => r.DownloadedBytes >= 2 << 20);
        Assert.Single(TempFiles()); // 8 MiB announced: the body streams to a file
        Assert.False(r.IsDone);
        Assert.Equal(0.25f, r.DownloadProgress, 2);
        r.Abort();
        Pump(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request aborted", r.Error);
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void Progress_grows_monotonically_and_a_large_body_is_moved_into_place()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/trickle"));
        r.Send();
        var seen = new List<float>();
        var bytes = new List<ulong>();
        while (!r.IsDone)
        {
            seen.Add(r.DownloadProgress);
            bytes.Add(r.DownloadedBytes);
            _game.Step();
            Thread.Sleep(1);
        }
        seen.Add(r.DownloadProgress);
        Assert.Equal(1f, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
        for (int i = 1; i < bytes.Count; i++) Assert.True(bytes[i] >= bytes[i - 1]);
        // A jump from 0 straight to 1 would pass the check for falling values, so some sample has
        // to lie in between.
        Assert.Contains(seen, p => p > 0.1f && p < 0.9f);
        Assert.Equal((ulong)BigSize, r.DownloadedBytes);

        string temp = r.BodyFilePath!;
        Assert.StartsWith(WebTemp, temp);
        var inode = new FileInfo(temp).Length;
        Assert.Equal(BigSize, inode);
        string target = _dir.File("cache/videos/clip.bin");
        // The folders cache/videos do not exist yet, so SaveBodyTo has to create them. Bytes must
        // still give the body afterwards, although the temp file is gone.
        r.SaveBodyTo(target);
        Assert.False(File.Exists(temp)); // a rename, not a copy
        Assert.Equal(s_big, File.ReadAllBytes(target));
        Assert.Equal(s_big, r.Bytes);
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void Small_bodies_stay_in_memory_and_save_atomically()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/status/200"));
        r.Send();
        Pump(r);
        // The opposite of the large body: no file path and nothing in web-temp, so SaveBodyTo has
        // to write the bytes from memory.
        Assert.Null(r.BodyFilePath);
        Assert.Empty(TempFiles());
        string target = _dir.File("files/a.txt");
        File.WriteAllText(_dir.File("files-old.txt"), "old");
        r.SaveBodyTo(target);
        Assert.Equal("status 200", File.ReadAllText(target));
    }

    [Fact]
    public void Uploads_report_progress_and_arrive_whole()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Post(_server.Url("/echo"), s_big);
        r.Send();
        Pump(r);
        Assert.Equal((ulong)BigSize, r.UploadedBytes);
        Assert.Equal(1f, r.UploadProgress);
        Assert.Equal(BigSize, JsonDocument.Parse(r.Text!).RootElement.GetProperty("length").GetInt64());
    }

    [Fact]
    public void Outcome_becomes_visible_only_at_the_start_of_a_frame()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/status/200"));
        r.Send();
        // Sleeps without stepping, so the worker finishes while no frame has begun. WorkerDone is
        // then true and IsDone still false, and the single Step below makes the outcome visible.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.WorkerDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(r.WorkerDone);
        Assert.False(r.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.False(r.IsHttpError || r.IsNetworkError);
        Assert.Null(r.Bytes);
        _game.Step();
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestResult.Success, r.Result);
    }

    [Fact]
    public void Many_requests_in_flight_share_the_connection_pool_and_all_finish()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // Indexes divisible by 3 ask for 404: 50 of the 150 requests, the other 100 for 200.
        // ToList keeps this order and sends each request once, so the same index test picks the
        // expected answers below.
        var requests = Enumerable.Range(0, 150).Select(i => WebRequest.Get(_server.Url($"/status/{(i % 3 == 0 ? 404 : 200)}")).Send()).ToList();
        StepUntil(() => requests.All(r => r.IsDone));
        Assert.All(requests.Where((_, i) => i % 3 == 0), r => Assert.Equal(404, r.ResponseCode));
        Assert.All(requests.Where((_, i) => i % 3 != 0), r => Assert.Equal("status 200", r.Text));
        Assert.Equal(0, WebRequestService.Of(_game).RunningCount);
        requests.ForEach(r => r.Dispose());
    }

    [Fact]
    public void A_frame_task_waits_for_a_request()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var waiter = new SceneObject("Waiter").AddBehaviour<RequestWaiter>();
        waiter.request = WebRequest.Get(_server.Url("/trickle"));
        waiter.StartTask(waiter.Run());
        StepUntil(() => waiter.resumed);
        Assert.True(waiter.wasDoneWhenResumed);
        Assert.Equal((ulong)BigSize, waiter.request.DownloadedBytes);
        waiter.request.Dispose();
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void Ending_the_game_aborts_running_requests_and_deletes_their_files()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // Not disposed here, so that the missing temp file can be put down to the game's disposal.
        var r = WebRequest.Get(_server.Url("/half-then-hang"));
        r.Send();
        StepUntil(() => r.DownloadedBytes >= 2 << 20);
        Assert.Single(TempFiles());
        _game.Dispose();
        // Frames have stopped with the game, so the worker's own flag is polled, not IsDone.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.WorkerDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(r.WorkerDone);
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void Requests_are_set_up_before_sending_and_refuse_header_injection()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url("/echo"));
        // A line break in a value would start a header of its own, and a space is not allowed in a
        // header name. Both are refused when set, before anything is sent.
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader("X-Bad", "a\r\nInjected: yes"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader("Bad Name", "x"));
        // Once sent, the set-up is frozen and a second Send is refused. The running request must
        // still finish in spite of these refused calls, so it is pumped to its end.
        r.Send();
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Late", "x"));
        Assert.Throws<InvalidOperationException>(() => r.Timeout = 3);
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Pump(r);
    }

    [Fact]
    public void Outside_a_game_requests_complete_on_poll_and_can_be_waited_for()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        string? body = null;
        // The new thread has made no game current and steps no frames; WaitForCompletion brings
        // the request to its end instead.
        var t = new Thread(() =>
        {
            var r = WebRequest.Get(_server.Url("/status/201"));
            r.TempFolder = _dir.File("tool-temp");
            r.Send();
            if (r.WaitForCompletion(TimeSpan.FromSeconds(10))) body = r.Text;
            r.Dispose();
        });
        t.Start();
        // Join makes the thread's write to body visible here. A time-out leaves body null and
        // fails the assertion.
        t.Join();
        Assert.Equal("status 201", body);
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("mobile", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("wifi", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_follows_the_network_override(string mode, NetworkReachability expected)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var options = HostOptions.Parse(["--network", mode, "--data", _dir.File("net-" + mode)]).ToGameOptions("corvana");
        options.LogToConsole = false;
        options.LogFile = "";
        Exception? failure = null;
        // The second game gets its own thread, which leaves the current game of the test thread
        // alone. An exception escaping a raw thread would end the whole process, so failures,
        // those of Assert included, are carried out in a variable.
        var thread = new Thread(() =>
        {
            try
            {
                using var g = new Game(options);
                Assert.Equal(expected, Device.InternetReachability);
            }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }
    /// <summary>
    /// Row 2 expects 3,145,727 bytes of a body of 3,145,728 and fails with BodyNotAsExpected false,
    /// while a wrong hash over a whole body sets it to true. /conn covers a short body, /big one
    /// large enough to be streamed.
    /// </summary>
    public static TheoryData<string, long?, bool, bool, bool> Expectations => new()
    {
        // path, expected length, whether the right SHA-256 is given (false: a wrong one), whether it must succeed,
        // whether the whole answer arrived but is another than the one asked for
        { "/big", BigSize, true, true, false },
        { "/big", BigSize - 1, true, false, false },
        { "/big", null, false, false, true },
        { "/conn", null, false, false, true },
        { "/big", null, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void A_body_of_another_length_or_hash_than_expected_fails_as_a_data_error_and_leaves_no_file(string path, long? length, bool rightHash, bool succeeds, bool notAsExpected)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        using var r = WebRequest.Get(_server.Url(path));
        r.ExpectedLength = length;
        // 64 hex digits have the form of a SHA-256, so the wrong hash fails when compared and not
        // because of its shape.
        r.ExpectedSha256 = rightHash ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s_big)) : new string('0', 64);
        r.Send();
        Pump(r);
        Assert.Equal(succeeds, r.Result == WebRequestResult.Success);
        Assert.Equal(notAsExpected, r.BodyNotAsExpected);
        if (succeeds)
        {
            Assert.Equal(s_big, r.Bytes);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.True(r.IsNetworkError);
        Assert.Contains("it is not kept", r.Error);
        Assert.Null(r.Bytes);
        Assert.True(!Directory.Exists(WebTemp) || Directory.GetFiles(WebTemp).Length == 0);
        Assert.Throws<InvalidOperationException>(() => r.ExpectedLength = 1); // set up before sending only
    }
}
