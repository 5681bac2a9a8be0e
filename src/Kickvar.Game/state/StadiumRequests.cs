using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickvar.Game;

// Request bodies that carry a stadium to the server. Each is written as a JSON object whose keys are
// the field names in declaration order; the server reads them by key, the order is kept for its logs.

/// <summary>Creates a stadium in an empty slot.</summary>
public sealed class StadiumForSave
{
    public int position;
    public int kind;

    public string ToJson() => RequestJson.Write(this);
}

/// <summary>Registers or saves a stadium's layout (merge-patch).</summary>
public sealed class StadiumForUpdate
{
    public string name = "";
    public int ground;
    public JsonArray obstacles = new();
    public int position;
    public int stand;
    public int kind;
    public bool effect;

    public string ToJson() => RequestJson.Write(this);
}

/// <summary>Switches an upgraded stadium to its new model (merge-patch).</summary>
public sealed class UpgradeStadium
{
    public int kind;
    public bool effect;

    public string ToJson() => RequestJson.Write(this);
}

/// <summary>A stadium saved by the review tool for another account.</summary>
public sealed class StadiumSave
{
    public int position;
    public string userId = "";
    public string name = "";
    public int ground;
    public JsonArray obstacles = new();
    public int stand;
    public int kind;
    public bool effect;
    public int review;

    public string ToJson() => RequestJson.Write(this);
}

/// <summary>The review tool's verdict on a stadium.</summary>
public sealed class StadiumVerifing
{
    public bool approve;
    public int review;
    public int difficulty;

    public string ToJson() => RequestJson.Write(this);
}

/// <summary>Serialisation of the request records: public fields, declaration order, names as written.</summary>
public static class RequestJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);
}
