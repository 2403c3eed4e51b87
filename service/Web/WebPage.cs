/*
 * Serves the web page from memory. At startup Map copies each embedded resource under "page/" into
 * an array and gives it a GET route of its own, whose handler passes that array and its content
 * type to Serve. A changed page file therefore shows only after a new build.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace StreetHoldout.Service.Web;

/// <summary>
/// The board's web page: a few files of our own, embedded in the assembly and served as they are. The page
/// reads the board through the public read routes, like any other client.
/// </summary>
internal static class WebPage
{
    /// <summary>
    /// Keys match by exact case, so ".HTML" would be sent as application/octet-stream like any
    /// unlisted extension.
    /// </summary>
    private static readonly Dictionary<string, string> Types = new(StringComparer.Ordinal)
    {
        [".html"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".json"] = "application/json; charset=utf-8",
    };

    public static void Map(IEndpointRouteBuilder routes)
    {
        var assembly = typeof(WebPage).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("page/", StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            var bytes = memory.ToArray();
            var file = resource["page/".Length..];
            var type = Types.GetValueOrDefault(Path.GetExtension(file), "application/octet-stream");
            // "page/app.js" is served at "/app.js", while "page/index.html" is served at "/" and
            // gets no route under its own name.
            var path = file == "index.html" ? "/" : "/" + file;
            routes.MapGet(path, context => Serve(context, bytes, type));
        }
    }

    private static System.Threading.Tasks.Task Serve(HttpContext context, byte[] bytes, string type)
    {
        var response = context.Response;
        response.ContentType = type;
        response.ContentLength = bytes.Length;
        // Browsers may store the file but must ask again before they reuse it.
        response.Headers.CacheControl = "no-cache";
        response.Headers.XContentTypeOptions = "nosniff";
        // Scripts and styles load only from this origin, so inline ones in the page do not run;
        // images may also be data: URIs.
        response.Headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; style-src 'self'; script-src 'self'; frame-ancestors 'none'";
        context.Items[Http.Reply.ResultCodeItem] = 0;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
