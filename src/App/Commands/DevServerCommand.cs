/*
 * RunUntilSignal turns SIGINT and SIGTERM into the cancellation of a token and passes it to Run
 * with the console writers; Run can equally be called with other writers and another token. Run
 * parses the arguments, checks the content folder, starts the host, prints its addresses and
 * blocks until the token is cancelled. The exit code is 0 after a normal stop or help, 1 when an
 * IOException ends the run and 2 for bad arguments.
 */
using System.Runtime.InteropServices;
using ArStudio.DevServer;
using ArStudio.Platform.Settings;

namespace ArStudio.App.Commands;

/// <summary>"./run devserver [--port P] [--data-dir DIR] [--content DIR]": the development backend and identity provider on its own.</summary>
public static class DevServerCommand
{
    public const string Usage = """
        Usage: ./run devserver [--port P] [--data-dir DIR] [--content DIR]
          --port P          loopback port to listen on (default 5080; 0 picks a free one)
          --data-dir DIR    root of the private folder whose devserver/devserver.db keeps identities and users
          --content DIR     content folder served under /content/ (default: the packaged content)
        """;

    public static readonly Subcommand Command = new("devserver", "run the development backend and WeChat-shaped identity provider", RunUntilSignal);

    /// <summary>Runs until SIGINT or SIGTERM.</summary>
    public static int RunUntilSignal(string[] args)
    {
        using var stop = new CancellationTokenSource();
        // Setting Cancel suppresses the signal's default action of ending the process, so Run can
        // return through its finally block and stop the server.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });
        return Run(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>Parses the arguments, prints the origin on <paramref name="output"/> and serves until <paramref name="stop"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var port = 5080;
        string? dataDir = null;
        var content = Path.Combine(AppFolders.Resolve(null).PackagedRoot, "content");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    // The tests run in order: a value exists, it is an integer, it is in range.
                    // `--port 70000` parses but fails the last one. The increment inside the
                    // condition also consumes the value.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out port) || port is < 0 or > 65535)
                    {
                        error.WriteLine("error: --port takes a port number from 0 to 65535");
                        return 2;
                    }
                    break;
                // The guard fails when the option is the last argument; the switch then falls to
                // the shared case below, which reports the missing folder.
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--data-dir" or "--content":
                    error.WriteLine($"error: {args[i]} needs a folder");
                    return 2;
                // Arguments are handled left to right, so help wins only if nothing before it was
                // rejected.
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine($"error: unexpected argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        // Checked before the host is built, so a mistyped folder ends with code 2 and nothing
        // started.
        if (!Directory.Exists(content))
        {
            error.WriteLine($"error: the content folder {content} does not exist");
            return 2;
        }
        var database = Path.Combine(AppFolders.Resolve(dataDir).PrivateRoot, "devserver", "devserver.db");
        var server = new DevServerHost(new DevServerOptions { DatabasePath = database, ContentFolder = content });
        try
        {
            // The printed addresses come from this returned origin, not from `port`, because with
            // port 0 the real number is known only after the start.
            var origin = server.StartAsync(port).GetAwaiter().GetResult();
            // GetLeftPart gives scheme, host and port without a trailing slash, so "/content/" can
            // be appended directly.
            output.WriteLine($"devserver listening on {origin.GetLeftPart(UriPartial.Authority)}");
            output.WriteLine($"  content from {content} under {origin.GetLeftPart(UriPartial.Authority)}/content/");
            output.WriteLine($"  app settings to use it: backend_origin, wechat_login_origin and wechat_api_origin = {origin.GetLeftPart(UriPartial.Authority)}, wechat_app_id = {DevServerOptions.DefaultAppId}");
            // Blocks this thread until cancellation; a token that is already cancelled lets it
            // through at once.
            stop.WaitHandle.WaitOne();
            return 0;
        }
        catch (IOException e)
        {
            error.WriteLine($"error: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        finally
        {
            // Also runs when StartAsync threw, so StopAsync has to cope with a host that did not
            // finish starting.
            server.StopAsync().GetAwaiter().GetResult();
        }
    }
}
