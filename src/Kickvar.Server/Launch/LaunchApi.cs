namespace Kickvar.Server;

/// <summary>Start-up calls that need no account: the version check and the server clock.</summary>
internal static class LaunchApi
{
    public static void MapLaunch(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api").AllowAnonymous();

        // A version below the oldest supported one is refused with 400 (the client shows its
        // wrong-version panel); below the current one the client is asked to update.
        api.MapPost("launch", async (HttpRequest request, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(request);
            Input.OnlyMembers(body, "version");
            var version = Input.Int(body, "version", 0, int.MaxValue);
            if (version < settings.MinSupportedVersion) throw ApiException.Bad("version not supported");
            return TypedResults.Json(new LaunchDto(clock.GetUtcNow().UtcDateTime, settings.ClearData ? true : null,
                settings.Maintenance, version < settings.CurrentVersion, settings.HttpRetryLimit, settings.HttpTimeout));
        });

        api.MapGet("time", (TimeProvider clock) => TypedResults.Json(new TimeDto(clock.GetUtcNow().UtcDateTime)));

        // Liveness for operators and the load benchmark's baseline: plain text, no storage.
        routes.MapGet("health", () => TypedResults.Text("ok"));
    }
}
