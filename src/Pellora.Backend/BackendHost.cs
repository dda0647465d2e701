/*
 * Builds and starts the one web application that serves the quiz, content, files, chat, realtime
 * and room areas. StartAsync and RunAsync both go through BuildAsync, which sets up Kestrel,
 * logging and services, prepares the store, and only then adds the middleware and routes.
 * Preparation ends before the port is bound, so no request meets a store that is not migrated.
 * StartAsync hands the running application to its caller, while RunAsync keeps and disposes it
 * itself. The BackendOptions instance drives every step and is also registered as a singleton.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Pellora.Backend.Admin;
using Pellora.Backend.Cluster;
using Pellora.Backend.Content;
using Pellora.Backend.Files;
using Pellora.Backend.Hosting;
using Pellora.Backend.Limits;
using Pellora.Backend.Quiz;
using Pellora.Backend.RealtimeDb;
using Pellora.Backend.Rooms;
using Pellora.Backend.Seeding;
using Pellora.Backend.Social;
using Pellora.Backend.WebChat;
using Pellora.Backend.Store;
using Pellora.ContentBuilder;

namespace Pellora.Backend;

/// <summary>Builds the one host that serves every area, standalone or inside another program.</summary>
public static class BackendHost
{
    /// <summary>
    /// Starts serving and returns once the store is ready and the port is bound. A program that has
    /// built the demo content already can hand it in as <paramref name="demoContent"/>.
    /// </summary>
    public static async Task<RunningBackend> StartAsync(
        BackendOptions options,
        CancellationToken cancellationToken = default,
        Action<ILoggingBuilder>? configureLogging = null,
        Func<DemoContent>? demoContent = null)
    {
        var app = await BuildAsync(options, configureLogging, demoContent, cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // The caller gets no handle when the start fails, for instance because the port is
            // taken, so the application and its singletons must be released here.
            await app.DisposeAsync();
            throw;
        }

        // The address is read only after the start: with port 0 the real port is known once
        // Kestrel has bound it.
        return new RunningBackend(app, ResolveBaseAddress(app), options.Paths);
    }

    /// <summary>Serves until the process is asked to stop (Ctrl+C, SIGTERM) or the token fires.</summary>
    public static async Task RunAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        await using var app = await BuildAsync(options, null, null, cancellationToken);
        await app.RunAsync(cancellationToken);
    }

    /// <summary>
    /// Returns an application that is prepared but not yet listening; the caller owns it and must
    /// dispose it. The token covers the preparation of the store, not the later life of the host.
    /// </summary>
    internal static async Task<WebApplication> BuildAsync(
        BackendOptions options, Action<ILoggingBuilder>? configureLogging, Func<DemoContent>? demoContent, CancellationToken cancellationToken)
    {
        // Nothing is read from the embedding program's folder or command line: the options say it all.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Blank entries and spaces around the separator are dropped, so "a; b;" gives the two
        // addresses "a" and "b".
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The slim builder leaves TLS out; an operator's https:// address takes its certificate from Kestrel's own settings.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (options.Kestrel is { } endpoints)
            {
                kestrel.Configure(endpoints);
            }

            kestrel.AddServerHeader = false;
            options.Deadlines.ApplyTo(kestrel.Limits);
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            // Archives are megabytes: with the default 64 KiB the handler stalls on every flush of one.
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            ConnectionLimits.Apply(kestrel, options.Connections);
            kestrel.ConfigureEndpointDefaults(listen => ConnectionLimits.Use(listen, kestrel, options.Connections));
        });
        // Hosted services and open requests share these ten seconds when the host stops; after
        // that the shutdown no longer waits for them.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(10));
        ConfigureLogging(builder.Logging, options);
        // Must follow ConfigureLogging, which clears the providers: called earlier, the caller's
        // own providers would be removed again.
        configureLogging?.Invoke(builder.Logging);

        // The default SQLite file lies in this folder, and SQLite creates a missing file but not a
        // missing folder.
        Directory.CreateDirectory(options.DataDirectory);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        // The factory runs on the first resolve, which is in PrepareAsync, so an unusable database
        // setting fails the build and not a later request.
        builder.Services.AddSingleton(_ => StoreFactory.Create(options.DatabaseOrDefault));
        builder.Services.AddSingleton<DocumentCache>();
        builder.Services.AddSingleton(services => new ArchiveLibrary(services.GetRequiredService<IPelloraStore>(), options.DataDirectory));
        builder.Services.AddSingleton<DemoContentSeeder>();
        builder.Services.AddSingleton(options.Social);
        builder.Services.AddSingleton<DevelopmentSocialProvider>();
        // A Graph address wins even when the development provider is enabled; with neither,
        // NoSocialVerifier is used. The address is made to end in exactly one slash because a
        // relative URI replaces the last segment of its base: "me" against "/v1" gives "/me",
        // against "/v1/" it gives "/v1/me".
        builder.Services.AddSingleton<ISocialIdentityVerifier>(services => string.IsNullOrWhiteSpace(options.Social.GraphAddress)
            ? options.Social.EnableDevelopmentProvider ? services.GetRequiredService<DevelopmentSocialProvider>() : new NoSocialVerifier()
            : new GraphSocialVerifier(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, new Uri(options.Social.GraphAddress.TrimEnd('/') + "/")));
        // GetService, not GetRequiredService: the replay guard is optional, and null is passed
        // when none is registered.
        builder.Services.AddSingleton(services => new RequestSignature(services.GetRequiredService<TimeProvider>(), options.Quiz, services.GetService<IReplayGuard>()));
        builder.Services.AddSingleton<LoginTokens>();
        builder.Services.AddSingleton(services => new SignInThrottle(services.GetRequiredService<TimeProvider>(), options.Quiz.SignInThrottle));
        builder.Services.AddSingleton<BotBattlePayout>();
        builder.Services.AddSingleton<QuizServices>();
        builder.Services.TryAddSingleton<IContentAdministrators, NamedAdministrators>();
        builder.Services.AddSingleton<ContentWriteAccess>();
        builder.Services.AddContentAdministration();
        builder.Services.AddWebChat();
        builder.Services.AddRealtimeDatabase(options);
        builder.Services.AddRoomService(options);
        builder.AddPelloraCluster(options);
        // Hosted services start with the application, after PrepareAsync has migrated the store,
        // so the writer's first pass finds its tables.
        builder.Services.AddHostedService<Pellora.Backend.Battles.BattleHistoryWriter>();
        builder.Services.AddSingleton<Quiz.Matched.MatchQuestionPool>();

        var app = builder.Build();
        try
        {
            await PrepareAsync(app.Services, options, demoContent ?? (() => DemoContentBuilder.Build()), cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        // Added first, this middleware surrounds the error answers and the routing, so it sees a
        // response after they have dealt with it.
        if (options.LogRequests)
        {
            app.UseMiddleware<RequestLogMiddleware>();
        }

        // It also gives a refusal without a body its message.
        app.UseMiddleware<ErrorAnswerMiddleware>();
        // Called explicitly to keep route matching behind the two middlewares above; without the
        // call WebApplication puts routing at the front of the pipeline.
        app.UseRouting();

        string[] readMethods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(options.Paths.Ping, readMethods, () => Results.NoContent());
        app.MapGet(options.Paths.Health, HealthAsync);
        app.MapContentServer(options);
        app.MapFileHost(options);
        app.MapQuizServer(options);
        app.MapContentAdministration(options);
        app.MapWebChat();
        app.MapRealtimeDatabase();
        app.MapRoomService(options);
        Quiz.Matched.MatchedGameOperations.MapMatchedGameVersions(app, options);
        if (options.Social.EnableDevelopmentProvider)
        {
            app.MapDevelopmentSocial(options);
        }
        // Chosen only when no other route matches. Its default pattern skips paths whose last
        // segment looks like a file name, such as "/a.txt"; those end as a 404 without a body.
        app.MapFallback(() => new ErrorAnswer(StatusCodes.Status404NotFound, "Nothing is served at this address."));
        return app;
    }

    private static async Task PrepareAsync(IServiceProvider services, BackendOptions options, Func<DemoContent> demoContent, CancellationToken cancellationToken)
    {
        // Built now, so that a server whose content writes are off says so when it starts.
        services.GetRequiredService<ContentWriteAccess>();
        var store = services.GetRequiredService<IPelloraStore>();
        // Migration comes first because the archive library and the seeders work on the same
        // store.
        await store.MigrateAsync(cancellationToken);
        await services.GetRequiredService<ArchiveLibrary>().SynchroniseAsync(cancellationToken);
        if (options.Seed)
        {
            // Both seeders share one build of the demo content, made when the first of them asks
            // for it; if neither asks, it is never built.
            var content = new Lazy<DemoContent>(demoContent);
            await services.GetRequiredService<DemoContentSeeder>().SeedIfEmptyAsync(() => content.Value, cancellationToken);
            await services.GetRequiredService<Quiz.Matched.MatchQuestionPool>().SeedIfEmptyAsync(() => content.Value, cancellationToken);
        }
    }

    private static async Task<IResult> HealthAsync(IPelloraStore store, CancellationToken cancellationToken)
    {
        // Reading the schema version makes the store answer a real request. A failure becomes a
        // 503, but a cancelled call passes through, since it says nothing about the store's
        // health.
        try
        {
            var schema = await store.GetSchemaVersionAsync(cancellationToken);
            return Results.Json(new Dictionary<string, object> { ["status"] = "ok", ["store"] = store.Kind, ["schemaVersion"] = schema });
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            return new ErrorAnswer(StatusCodes.Status503ServiceUnavailable, "The store does not answer.");
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, BackendOptions options)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Information);
        // A filter for a category prefix overrides the minimum level, so the framework's
        // informational lines for each request stay out of the log.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (options.ConsoleLog)
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss.fff ";
            });
        }
    }

    private static Uri ResolveBaseAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        // Plain http is preferred whatever its place in the list; otherwise the first address is
        // taken, and an empty list throws.
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.First();
        var uri = new UriBuilder(first.Replace("://+:", "://0.0.0.0:").Replace("://*:", "://0.0.0.0:"));
        // A wildcard binding is reachable from this machine through loopback.
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            uri.Host = "127.0.0.1";
        }

        uri.Path = "/";
        return uri.Uri;
    }
}
