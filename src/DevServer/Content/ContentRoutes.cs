using ArStudio.Platform.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ArStudio.DevServer.Content;

/// <summary>Serves a content folder (catalog.json and the bundles below it) read-only under "/content/".</summary>
public static class ContentRoutes
{
    public const string Prefix = "/content";

    /// <summary>Maps GET /content/{path} to the files of <paramref name="folder"/>; paths the asset store would refuse get 404.</summary>
    public static IEndpointRouteBuilder MapContent(this IEndpointRouteBuilder app, string folder)
    {
        app.MapGet(Prefix + "/{**path}", (string? path) =>
        {
            if (!BundlePath.IsSafe(path)) return Results.NotFound();
            string full = BundlePath.Resolve(folder, path!);
            if (!File.Exists(full)) return Results.NotFound();
            string type = full.EndsWith(".json", StringComparison.Ordinal) ? "application/json"
                : full.EndsWith(".png", StringComparison.Ordinal) ? "image/png"
                : full.EndsWith(".glb", StringComparison.Ordinal) ? "model/gltf-binary"
                : "application/octet-stream";
            return Results.File(full, type, enableRangeProcessing: false);
        });
        return app;
    }
}
