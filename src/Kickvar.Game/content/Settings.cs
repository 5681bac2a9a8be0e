using System.Text;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The game's configuration values: read from settings.json beside the program, each overridable by the environment
/// variable KICKVAR_ + the setting's name in upper snake case (KICKVAR_SERVER_ADDRESS for ServerAddress).
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "KICKVAR_";

    private readonly Dictionary<string, string> _values;

    public Settings(IReadOnlyDictionary<string, string> values) => _values = new Dictionary<string, string>(values, StringComparer.Ordinal);

    /// <summary>Game server base address (absolute, ending in "/"); empty means the embedded local server.</summary>
    public string ServerAddress => Get(nameof(ServerAddress));
    /// <summary>Sign-in client id of the interactive sign-in.</summary>
    public string WebClientId => Get(nameof(WebClientId));
    /// <summary>Sign-in client id of the silent sign-in.</summary>
    public string SilentWebClientId => Get(nameof(SilentWebClientId));
    /// <summary>The app's download page, opened by the update panel.</summary>
    public string StorePageLink => Get(nameof(StorePageLink));
    /// <summary>Where the game is rated in its store (four or five stars at a season's end open it).</summary>
    public string StoreRatingLink => Get(nameof(StoreRatingLink));
    /// <summary>Name of the market the build is published in (the one-time "Market:" event).</summary>
    public string MarketName => Get(nameof(MarketName));
    /// <summary>The house account (badge and avatar of its stadiums).</summary>
    public string HouseAccountId => Get(nameof(HouseAccountId));
    /// <summary>The archive account.</summary>
    public string ArchiveAccountId => Get(nameof(ArchiveAccountId));

    /// <summary>A setting's value; empty when it is not configured.</summary>
    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : "";

    public IReadOnlyCollection<string> Names => _values.Keys;

    /// <summary>The variable that overrides a setting: "ServerAddress" → "KICKVAR_SERVER_ADDRESS".</summary>
    public static string EnvironmentName(string name)
    {
        var sb = new StringBuilder(EnvironmentPrefix);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1]))) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Reads a settings file (flat object of texts) and applies the environment's overrides.</summary>
    public static Settings Load(string path, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject o)
            foreach (var (k, v) in o)
                values[k] = v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v?.ToJsonString() ?? "";
        foreach (var name in values.Keys.ToArray())
            if (environment(EnvironmentName(name)) is { } overridden) values[name] = overridden;
        // A base address is used by appending paths, so it always ends in "/".
        if (values.TryGetValue(nameof(ServerAddress), out var address) && address.Length > 0 && !address.EndsWith('/'))
            values[nameof(ServerAddress)] = address + "/";
        return new Settings(values);
    }

    /// <summary>The settings beside the program.</summary>
    public static Settings LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>The settings of a running game (those beside the program unless a host or test set others).</summary>
    public static Settings Of(World world)
    {
        var s = world.GetService<Settings>();
        if (s is null) world.SetService(s = LoadDefault());
        return s;
    }

    /// <summary>A copy with some values replaced (the desktop program sets the embedded server's address).</summary>
    public Settings With(string name, string value)
    {
        var copy = new Dictionary<string, string>(_values) { [name] = value };
        return new Settings(copy);
    }
}
