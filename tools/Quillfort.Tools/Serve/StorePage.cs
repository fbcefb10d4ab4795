using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Quillfort.Tools.Serve;

/// <summary>
/// A small store page for an application's package id, at the path the client's rate button opens, so that button
/// leads somewhere on a development machine: the page names the game and the package it was asked about.
/// </summary>
public sealed partial class StorePage(Action<string> output)
{
    /// <summary>The path of a details page, as the client's rate button builds it.</summary>
    public const string PathName = RateManager.DetailsPath;

    // Package ids are dotted names of letters, digits and underscores.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackageId();

    public async Task HandleAsync(HttpContext context)
    {
        var watch = Stopwatch.StartNew();
        var note = "";
        try
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            var id = context.Request.Query["id"].ToString();
            if (id.Length is 0 or > 200 || !PackageId().IsMatch(id))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                context.Response.ContentType = "text/plain; charset=utf-8";
                note = " [refused: no package id]";
                await context.Response.WriteAsync("a details page needs the query parameter id, a package id such as com.example.game\n");
                return;
            }
            note = $" [{id}]";
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-cache";
            if (HttpMethods.IsHead(context.Request.Method))
                return;
            await context.Response.WriteAsync(Html(id));
        }
        catch (OperationCanceledException)
        {
            note += " [client went away]";
        }
        catch (IOException)
        {
            note += " [connection lost]";
        }
        finally
        {
            output($"{context.Request.Method} {PathName} {context.Response.StatusCode} {watch.ElapsedMilliseconds} ms{note}");
        }
    }

    /// <summary>The page for a package id.</summary>
    public static string Html(string id)
    {
        var shown = WebUtility.HtmlEncode(id);
        return $$"""
            <!DOCTYPE html>
            <html lang="zh">
            <head><meta charset="utf-8"><title>Quillfort 羽堡 · {{shown}}</title>
            <style>body{font-family:sans-serif;background:#121a2a;color:#d8e0f0;margin:3em}h1{color:#f2d27a}.id{color:#8fa3c0}</style></head>
            <body>
            <h1>Quillfort 羽堡</h1>
            <p class="id">{{shown}}</p>
            <p>感谢你为羽堡评分！这是开发服务器上的商店页面。</p>
            <p>Thank you for rating Quillfort. This is the store page of the development server.</p>
            </body>
            </html>

            """;
    }
}
