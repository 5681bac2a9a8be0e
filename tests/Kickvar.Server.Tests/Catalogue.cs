using System.Text.Json.Nodes;

namespace Kickvar.Server.Tests;

/// <summary>The shared obstacle catalogue as the tests see it, so they follow its content.</summary>
internal static class Catalogue
{
    private static readonly JsonArray Items =
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "obstacles.json")))!["items"]!.AsArray();

    private static bool Flag(JsonNode item, string name) => item[name]?.GetValue<bool>() == true;

    public static int Id(JsonNode item) => int.Parse(item["Name"]!.GetValue<string>());

    public static int Value(JsonNode item) => (int)item["value"]!.GetValue<double>();

    public static int[] Free => Items.Where(i => Flag(i!, "Free")).Select(i => Id(i!)).ToArray();

    /// <summary>A kind sold only for the given currency flag ("Ball" or "coin").</summary>
    public static JsonNode SoldFor(string flag) => Items.First(i => !Flag(i!, "Free") && Flag(i!, flag)
        && !Flag(i!, flag == "Ball" ? "coin" : "Ball") && !Flag(i!, "Video"))!;

    public static JsonNode VideoOnly => Items.First(i => !Flag(i!, "Free") && Flag(i!, "Video") && !Flag(i!, "Ball") && !Flag(i!, "coin"))!;

    public static JsonNode LevelOnly => Items.First(i => !Flag(i!, "Free") && Flag(i!, "Level")
        && !Flag(i!, "Ball") && !Flag(i!, "coin") && !Flag(i!, "Video") && !Flag(i!, "StadiumLevel"))!;

    /// <summary>The kind of this "kind" with the largest strength times radius (a force field).</summary>
    public static JsonNode Strongest(string kind) => Items.Where(i => i!["kind"]?.GetValue<string>() == kind)
        .MaxBy(i => i!["Gforce"]!.GetValue<double>() * i["radius"]!.GetValue<double>())!;
}
