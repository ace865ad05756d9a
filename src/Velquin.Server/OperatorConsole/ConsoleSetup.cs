/*
 * Registers and mounts the operator console in two halves that the host calls in turn:
 * AddOperatorConsole while services are built, UseOperatorConsole once the app exists. Both read
 * the same Enabled switch, which must give the same answer each time, since mapping the pages
 * needs the services that the first half adds. With the console on, a request under the path
 * prefix first gets its form limits, response headers and status pages, then rejoins the main
 * pipeline for authentication, authorization and the Razor page. The cookie handler hands each
 * signed-in request to ConsoleSessions, and the data protection keys behind the cookies go through
 * the game store.
 */
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Mvc.ApplicationParts;
using Microsoft.Extensions.Options;
using Velquin.Server.Admin;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole;

/// <summary>The operator console under "/console": server-rendered pages behind a cookie sign-in.</summary>
public static class ConsoleSetup
{
    public const string PathPrefix = "/console";
    public const string SignInPath = PathPrefix + "/signin";
    public const string Scheme = "VelquinConsole";

    // The game's own form limits are tight; a console form may carry a page of selected withdrawals.
    private static readonly FormOptions s_consoleForms = new() { ValueCountLimit = 1024, KeyLengthLimit = 256 };

    public static void AddOperatorConsole(this IServiceCollection services, IConfiguration configuration)
    {
        // Bound and checked even when the console is off, since this runs before the Enabled test.
        // PageSize must be at least 1 because the pages divide by it to count pages, and
        // SessionHours becomes the cookie's lifetime.
        services.AddOptions<ConsoleOptions>().Bind(configuration.GetSection(ConsoleOptions.Section))
            .Validate(o => o.LockoutMinutes > 0 && o.SessionHours > 0 && o.PageSize is >= 1 and <= 500,
                "Console:LockoutMinutes and SessionHours must be positive, PageSize 1 to 500.")
            .Validate(o => o.FailedSignInsBeforeDelay >= 0 && o.SignInDelaySeconds >= 0
                    && o.MaxFailedSignInsPerAddress > o.FailedSignInsBeforeDelay && o.NameLockAddresses >= 1,
                "Console:FailedSignInsBeforeDelay and SignInDelaySeconds must not be negative, MaxFailedSignInsPerAddress must exceed FailedSignInsBeforeDelay and NameLockAddresses be at least 1.")
            .Validate(o => o.MaxAdjustCoins.All(c => OperatorRoles.IsKnown(c.Key) && c.Value >= 0) && o.SecondApprovalCoins >= 0,
                "Console:MaxAdjustCoins names the roles reviewer and admin with caps of 0 or more; SecondApprovalCoins must not be negative.")
            .ValidateOnStart();
        // The admin commands act through these whether or not the pages are served.
        services.AddSingleton<OperatorActions>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<ConsoleClock>();
        // Stops before pages, cookies and keys are registered; UseOperatorConsole makes the same
        // test and then maps nothing.
        if (!Enabled(configuration))
        {
            return;
        }

        services.AddRazorPages(pages =>
            {
                pages.RootDirectory = "/OperatorConsole/Pages";
                // Every page needs a signed-in operator unless exempted below. The sign-in page
                // must stay exempt: it is where the cookie handler sends anonymous callers, so
                // locking it would redirect them in a loop.
                pages.Conventions.AuthorizeFolder("/");
                pages.Conventions.AllowAnonymousToPage("/SignIn");
            })
            .ConfigureApplicationPartManager(parts =>
            {
                // Found on its own when the server is the program; named here for when another program hosts it.
                var assembly = typeof(ConsoleSetup).Assembly;
                // If the host has already listed this assembly, adding its parts again would
                // duplicate them.
                if (parts.ApplicationParts.OfType<AssemblyPart>().Any(p => p.Assembly == assembly))
                {
                    return;
                }
                foreach (var part in ApplicationPartFactory.GetApplicationPartFactory(assembly).GetApplicationParts(assembly))
                {
                    parts.ApplicationParts.Add(part);
                }
            });
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "velquin_console";
            // The browser returns the cookie only under the prefix, so game requests do not carry
            // it. A console page routed elsewhere would see its operator as signed out.
            cookie.Cookie.Path = PathPrefix;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.LoginPath = SignInPath;
            // A signed-in operator who lacks a page's role lands on the sign-in page too.
            cookie.AccessDeniedPath = SignInPath;
            // The handler asks for renewal once more than half the lifetime has passed: with
            // SessionHours at 8, on a request after the fourth hour. ValidateAsync then extends
            // the stored session as well, so the two do not drift apart.
            cookie.SlidingExpiration = true;
            cookie.Events.OnValidatePrincipal = ConsoleSessions.ValidateAsync;
        });
        // Cookie options are looked up by scheme name, so this must use the same name as
        // AddCookie. The lifetime is set here because the bound console options are only available
        // once services resolve.
        services.AddOptions<CookieAuthenticationOptions>(Scheme)
            .Configure<IOptions<ConsoleOptions>>((cookie, console) => cookie.ExpireTimeSpan = TimeSpan.FromHours(console.Value.SessionHours));
        // The application name is part of how keys are separated; changing it makes existing
        // cookies and form tokens unreadable, which signs everyone out.
        services.AddDataProtection().SetApplicationName("Velquin.Server");
        services.AddOptions<KeyManagementOptions>()
            .Configure<IGameStore>((keys, store) => keys.XmlRepository = new StoreKeyRepository(store));
        services.AddAuthorization();
        services.AddConsoleRoles();
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "velquin_console_af";
            antiforgery.Cookie.Path = PathPrefix;
            antiforgery.Cookie.HttpOnly = true;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
    }

    /// <summary>
    /// A missing setting counts as on.
    /// </summary>
    private static bool Enabled(IConfiguration configuration) =>
        configuration.GetSection(ConsoleOptions.Section).GetValue(nameof(ConsoleOptions.Enabled), true);

    /// <summary>A refusal without a page of its own (a stale form, a missing account) still says what happened.</summary>
    private static Task WriteStatusPageAsync(StatusCodeContext status)
    {
        var response = status.HttpContext.Response;
        // Reached only for an error status with no body, so pages that answer 400 or 401 with
        // their own text keep it. Other codes show their number.
        var message = response.StatusCode switch
        {
            StatusCodes.Status400BadRequest => "请求无效：表单已过期或缺少校验信息，请返回并刷新页面后重试。",
            StatusCodes.Status404NotFound => "找不到该页面或记录。",
            _ => "请求未能完成（" + response.StatusCode + "）。",
        };
        response.ContentType = "text/html; charset=utf-8";
        return response.WriteAsync(
            $"""<!DOCTYPE html><html lang="zh-CN"><head><meta charset="utf-8"><title>Velquin 运营后台</title></head><body style="font: 14px sans-serif; padding: 24px"><p>{message}</p><p><a href="{PathPrefix}/withdrawals">返回运营后台</a></p></body></html>""");
    }

    public static void UseOperatorConsole(this WebApplication app)
    {
        if (!Enabled(app.Configuration))
        {
            return;
        }

        // The prefix is matched by whole segments: "/console/withdrawals" passes and "/consoles"
        // does not. Placed ahead of authentication so that sign-in redirects and refusals carry
        // these headers too.
        app.UseWhen(context => context.Request.Path.StartsWithSegments(PathPrefix), console => console.Use((context, next) =>
        {
            if (context.Request.HasFormContentType)
            {
                // Must be in place before anything reads the form, the antiforgery check included.
                // The limit of 1024 values leaves room for the largest page, 500 ids, beside the
                // other fields.
                context.Features.Set<IFormFeature>(new FormFeature(context.Request, s_consoleForms));
            }
            var headers = context.Response.Headers;
            // With default-src at none, scripts do not run on console pages. Inline styles are
            // allowed, and the status page above relies on that.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XFrameOptions = "DENY";
            headers.XContentTypeOptions = "nosniff";
            // The same as antiforgery sets on its forms, so it has nothing to override.
            headers.CacheControl = "no-cache, no-store";
            headers.Pragma = "no-cache";
            headers["Referrer-Policy"] = "same-origin";
            return next(context);
        }).UseStatusCodePages(WriteStatusPageAsync));
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
    }
}
