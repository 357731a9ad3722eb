using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Cloud.Server;

/// <summary>Builds the service: settings, store, error answers, the request log line and the routes.</summary>
public static class CloudServer
{
    /// <param name="adjust">Runs before the settings are read: tests add settings or swap the server here.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        adjust?.Invoke(builder);
        var options = builder.Configuration.GetSection("Cloud").Get<CloudOptions>() ?? new CloudOptions();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
            k.Listen(IPAddress.Parse(options.Address), options.Port);
        });
        builder.Services.AddSingleton(options);

        var store = new CloudStore(options);
        store.InitAsync().GetAwaiter().GetResult();
        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cloud");
        log.LogInformation("Cloud service on {Store}", store.IsPostgres ? "PostgreSQL" : "SQLite " + options.Sqlite);

        app.Use(async (ctx, next) => await Guarded(ctx, next, log));
        CloudRoutes.Map(app, store, options);
        WebRoutes.Map(app, store, options);
        AdminRoutes.Map(app, store, options);
        // Anything else, "_User" listings included, is not served.
        app.MapFallback(() => CloudError.Answer(404, CloudError.NotFound, "no such route"));
        return app;
    }

    /// <summary>The address a started service answers on (the real port when the setting was 0).</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    // One log line per request: method, path and status. Never a body, a query, a header or a token.
    private static async Task Guarded(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        var sw = Stopwatch.StartNew();
        try { await next(ctx); }
        catch (CloudException e) { await WriteError(ctx, e.Status, e.Code, e.Message); }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { await WriteError(ctx, 413, CloudError.BodyTooLarge, "request body too large"); }
        catch (BadHttpRequestException e) { await WriteError(ctx, e.StatusCode, CloudError.InvalidJson, "bad request"); }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            log.LogError("Request failed: {Type}", e.GetType().Name);
            await WriteError(ctx, 500, CloudError.Internal, "internal error");
        }
        log.LogInformation("{Method} {Path} {Status} {Ms}ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, sw.ElapsedMilliseconds);
    }

    private static async Task WriteError(HttpContext ctx, int status, int code, string error)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new CloudError.ErrorBody(code, error));
    }
}
