using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ArStudio.Platform.Social;

/// <summary>
/// The redirect target of a desktop sign-in (loopback redirect, RFC 8252): an HTTP listener on this machine's
/// loopback that waits for the one request the login page sends the browser back with.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    private readonly HttpListener listener;
    private readonly string path;
    private int disposed;

    private LoopbackRedirect(HttpListener listener, Uri uri)
    {
        this.listener = listener;
        Uri = uri;
        path = uri.AbsolutePath;
    }

    /// <summary>The redirect URL to give the login page.</summary>
    public Uri Uri { get; }

    /// <summary>Starts listening at <paramref name="template"/>: http on a loopback address; port 0 picks a free port.</summary>
    /// <exception cref="ArgumentException">The template is not http on loopback.</exception>
    public static LoopbackRedirect Start(Uri template)
    {
        if (template.Scheme != Uri.UriSchemeHttp || !SecureOrigin.IsLoopback(template) || template.Host == "localhost")
            throw new ArgumentException($"the sign-in redirect {template} must be http on 127.0.0.1 or [::1]");
        var path = template.AbsolutePath.EndsWith('/') ? template.AbsolutePath : template.AbsolutePath + "/";
        for (var attempt = 0; ; attempt++)
        {
            var port = template.IsDefaultPort || template.Port == 0 ? FreePort(template.Host) : template.Port;
            var uri = new UriBuilder(Uri.UriSchemeHttp, template.Host, port, path).Uri;
            var listener = new HttpListener();
            listener.Prefixes.Add(uri.ToString());
            try
            {
                listener.Start();
                return new LoopbackRedirect(listener, uri);
            }
            catch (HttpListenerException) when (attempt < 4 && template.Port == 0)
            {
                // Another process took the free port between the probe and the start; pick again.
                listener.Close();
            }
        }
    }

    /// <summary>Waits for the browser's request to the redirect URL and returns its query. The browser gets the page
    /// <paramref name="answer"/> makes from that query: true → "signed in", false → "refused" (status 400).</summary>
    public async Task<NameValueCollection> WaitAsync(Func<NameValueCollection, bool> answer, CancellationToken cancel)
    {
        using var stop = cancel.Register(listener.Stop);
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (cancel.IsCancellationRequested)
            {
                throw new OperationCanceledException(cancel);
            }
            if (context.Request.Url?.AbsolutePath.TrimEnd('/') != path.TrimEnd('/'))
            {
                Reply(context, 404, "Not found.");
                continue;
            }
            var query = context.Request.QueryString;
            var accepted = answer(query);
            // An OAuth answer without a code is a denied sign-in.
            Reply(context, accepted ? 200 : 400, !accepted
                ? "This sign-in answer was refused. Start the sign-in again from ArStudio."
                : string.IsNullOrEmpty(query["code"])
                    ? "Sign-in was cancelled. You can close this window and return to ArStudio."
                    : "Sign-in complete. You can close this window and return to ArStudio.");
            return query;
        }
    }

    /// <summary>Stops listening and frees the port; later calls do nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
            listener.Close();
    }

    private static void Reply(HttpListenerContext context, int status, string message)
    {
        var body = Encoding.UTF8.GetBytes(
            $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>ArStudio sign-in</title></head><body><p>{WebUtility.HtmlEncode(message)}</p></body></html>");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength64 = body.Length;
        context.Response.OutputStream.Write(body);
        context.Response.Close();
    }

    private static int FreePort(string host)
    {
        var probe = new TcpListener(IPAddress.Parse(host.Trim('[', ']')), 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
