using System.Runtime.InteropServices;
using ArStudio.DevServer;
using ArStudio.Platform.Settings;

namespace ArStudio.App.Commands;

/// <summary>"./run devserver [--port P] [--data-dir DIR]": the development backend and identity provider on its own.</summary>
public static class DevServerCommand
{
    public const string Usage = """
        Usage: ./run devserver [--port P] [--data-dir DIR]
          --port P          loopback port to listen on (default 5080; 0 picks a free one)
          --data-dir DIR    root of the private folder whose devserver/devserver.db keeps identities and users
        """;

    public static readonly Subcommand Command = new("devserver", "run the development backend and WeChat-shaped identity provider", Run);

    public static int Run(string[] args)
    {
        var port = 5080;
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"error: unexpected argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var database = Path.Combine(AppFolders.Resolve(dataDir).PrivateRoot, "devserver", "devserver.db");
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });
        var server = new DevServerHost(new DevServerOptions { DatabasePath = database });
        try
        {
            var origin = server.StartAsync(port).GetAwaiter().GetResult();
            Console.WriteLine($"devserver listening on {origin.GetLeftPart(UriPartial.Authority)}");
            Console.WriteLine($"  app settings to use it: backend_origin, wechat_login_origin and wechat_api_origin = {origin.GetLeftPart(UriPartial.Authority)}, wechat_app_id = {DevServerOptions.DefaultAppId}");
            stop.Token.WaitHandle.WaitOne();
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }
}
