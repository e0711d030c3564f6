/*
 * Calls the devserver command in process, with its arguments, two writers and a cancellation
 * token, and checks exit codes, error text and HTTP answers. Refused arguments make Run return 2,
 * while accepted ones keep it serving until the token is cancelled, after which it returns 0. The
 * serving test therefore runs it on a task, learns the address from the printed text, and stops it
 * before its folder is deleted.
 */
using System.Text;
using System.Text.Json.Nodes;
using ArStudio.App.Commands;

namespace ArStudio.App.Tests.Commands;

/// <summary>"devserver" on its own: it prints its origin and refuses logins with tokens its provider never issued.</summary>
public sealed class DevServerCommandTests
{
    /// <summary>
    /// A value that is no number and one above 65535, the highest TCP port, get the same message as
    /// a missing value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, "--port takes")]
    [InlineData(new[] { "--port", "http" }, "--port takes")]
    [InlineData(new[] { "--port", "70000" }, "--port takes")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs")]
    [InlineData(new[] { "--port", "0", "--content" }, "--content needs")]
    [InlineData(new[] { "--verbose" }, "unexpected argument '--verbose'")]
    public void Bad_arguments_give_one_error_and_exit_code_2(string[] args, string message)
    {
        var error = new StringWriter();
        // Nothing can cancel this call, so each row has to be refused for the test to end.
        Assert.Equal(2, DevServerCommand.Run(args, TextWriter.Null, error, CancellationToken.None));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_refused_with_one_line_and_exit_code_2()
    {
        var folder = Directory.CreateTempSubdirectory("arstudio-devserver-nocontent-").FullName;
        try
        {
            var missing = Path.Combine(folder, "no-such-content");
            var error = new StringWriter();
            // Were the folder accepted, the server would serve until this stops it and exit 0.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            Assert.Equal(2, DevServerCommand.Run(["--port", "0", "--data-dir", folder, "--content", missing], TextWriter.Null, error, stop.Token));
            Assert.Contains(missing, Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            // Pooled connections keep the database file open after use, and an open file can block
            // the delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task It_prints_its_origin_serves_content_and_answers_a_never_issued_access_token_with_an_error_and_no_session()
    {
        var folder = Directory.CreateTempSubdirectory("arstudio-devserver-cmd-").FullName;
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        await File.WriteAllTextAsync(Path.Combine(content, "catalog.json"), "{\"entries\":[]}");
        var text = new StringWriter();
        // The synchronized writer locks itself while writing; reading under the same lock sees whole lines.
        var output = TextWriter.Synchronized(text);
        string Printed()
        {
            lock (output)
                return text.ToString();
        }
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so the real one is known only from the printed
        // origin.
        var running = Task.Run(() => DevServerCommand.Run(["--port", "0", "--data-dir", folder, "--content", content], output, TextWriter.Null, stop.Token));
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The wait ends on the printed origin, on an early exit of the command, or after 20
            // seconds.
            while (!Printed().Contains("listening on") && !running.IsCompleted && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            // Without a match the Uri constructor throws, and the finally block still stops the
            // server.
            var origin = new Uri(System.Text.RegularExpressions.Regex.Match(Printed(), @"listening on (http://127\.0\.0\.1:\d+)").Groups[1].Value);

            using var http = new HttpClient { BaseAddress = origin };
            Assert.Equal("{\"entries\":[]}", await http.GetStringAsync("/content/catalog.json"));
            using var answer = await http.PostAsync("/wx/auth/login_by_weixin_app", new StringContent(
                """{"code":"never-issued-token::oAbCdEfGhIjKlMnOpQr012345678", "userInfo":{"nickName":"x", "token":"never-issued-token"}}""",
                Encoding.UTF8, "application/json"));
            var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
            // The refusal is read from errno in the body, and the data object may be missing
            // altogether.
            Assert.NotEqual(0, json["errno"]!.GetValue<int>());
            Assert.Null(json["data"]?["token"]);
        }
        finally
        {
            // The order matters: cancel, wait for the server to end, release the database files,
            // then delete the folder.
            stop.Cancel();
            Assert.Equal(0, await running);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
