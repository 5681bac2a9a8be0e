using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The builder's obstacle container: every placed obstacle is a direct child. Collects the placed objects into
/// stadium records and obstacle rows at each save, and answers whether any of them overlaps or is locked.
/// </summary>
public sealed class MBParentController : Behaviour
{
    /// <summary>The builder's own copy of a stadium that has not been registered yet (stored as JSON per slot).</summary>
    public sealed class Data
    {
        public string StadiumName = "";
        public string StadiumPrefab = "0";
        public string stadiumLevel = "1";
        public string stadiumEffect = "0";
        public string StadiumColor = "";
        public string GroundColor = "";
        public List<Objectinfo> ObjectsList = new();

        /// <summary>The JSON of the copy: members in field order; a position is {x, y, z}, turns and rotatability integers.</summary>
        public string ToJson()
        {
            var list = new JsonArray();
            foreach (var o in ObjectsList)
                list.Add(new JsonObject
                {
                    ["Id"] = o.Id,
                    ["Position"] = new JsonObject { ["x"] = o.Position.X, ["y"] = o.Position.Y, ["z"] = o.Position.Z },
                    ["Rotation"] = o.Rotation,
                    ["color"] = o.color,
                    ["Rotat"] = o.Rotat,
                });
            return new JsonObject
            {
                ["StadiumName"] = StadiumName,
                ["StadiumPrefab"] = StadiumPrefab,
                ["stadiumLevel"] = stadiumLevel,
                ["stadiumEffect"] = stadiumEffect,
                ["StadiumColor"] = StadiumColor,
                ["GroundColor"] = GroundColor,
                ["ObjectsList"] = list,
            }.ToJsonString();
        }

        /// <summary>Reads a stored copy; entries that cannot be read are skipped, a text that is no copy at all gives null.</summary>
        public static Data? FromJson(string text)
        {
            JsonObject? root;
            try { root = JsonNode.Parse(text) as JsonObject; }
            catch (System.Text.Json.JsonException) { return null; }
            if (root is null) return null;
            var d = new Data
            {
                StadiumName = Str(root["StadiumName"]),
                StadiumPrefab = Str(root["StadiumPrefab"]),
                stadiumLevel = Str(root["stadiumLevel"]),
                stadiumEffect = Str(root["stadiumEffect"]),
                StadiumColor = Str(root["StadiumColor"]),
                GroundColor = Str(root["GroundColor"]),
            };
            if (root["ObjectsList"] is JsonArray items)
                foreach (var n in items)
                {
                    if (n is not JsonObject e || e["Position"] is not JsonObject p) continue;
                    if (!TryFloat(p["x"], out var x) || !TryFloat(p["y"], out var y) || !TryFloat(p["z"], out var z)) continue;
                    d.ObjectsList.Add(new Objectinfo
                    {
                        Id = Str(e["Id"]),
                        Position = new Vector3(x, y, z),
                        Rotation = TryInt(e["Rotation"]),
                        color = Str(e["color"]),
                        Rotat = TryInt(e["Rotat"]),
                    });
                }
            return d;
        }

        private static string Str(JsonNode? n) => n is null ? "" : ObstacleRow.Text(n);
        private static bool TryFloat(JsonNode? n, out float v)
        {
            v = 0f;
            return n is JsonValue jv && jv.TryGetValue(out double d) && double.IsFinite(d) && (v = (float)d) == v;
        }
        private static int TryInt(JsonNode? n) => n is JsonValue jv && jv.TryGetValue(out int i) ? i : 0;
    }

    public MBMapBuildingManager? mBMapBuilding;
    public Data datas = new();
    public List<Objectinfo> ObjectsList = new();
    public JsonArray obstacles = new();

    /// <summary>The placed objects in child order.</summary>
    public IEnumerable<object_controller> Placed()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.IsDestroyed) continue;
            if (child.GetComponent<object_controller>() is { } oc) yield return oc;
        }
    }

    /// <summary>Rebuilds <see cref="ObjectsList"/> and <see cref="obstacles"/> from the children.</summary>
    public void SetObjecsInfo()
    {
        ObjectsList.Clear();
        obstacles = new JsonArray();
        foreach (var oc in Placed())
        {
            var info = new Objectinfo
            {
                Id = oc.ID,
                Position = oc.transform.localPosition,
                Rotation = oc.RotatNumber,
                color = ColorCodec.ColorToHex(ColourOf(oc)),
                Rotat = oc.Rotat,
            };
            ObjectsList.Add(info);
            if (int.TryParse(info.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                obstacles.Add(ObstacleRow.Write(info));
        }
    }

    /// <summary>The colour of the object's first colour sub-part, or of its own surface when it lists none.</summary>
    public static Color ColourOf(object_controller oc)
    {
        var source = oc.ChangeColorObject.Count > 0 ? oc.ChangeColorObject[0] : oc.gameObject;
        return source.GetComponent<MeshRenderer>()?.material.color ?? Color.white;
    }

    /// <summary>True when any placed object overlaps another.</summary>
    public bool CheckCrashStatus() => Placed().Any(oc => oc.CrashWithOther);

    /// <summary>True when any placed object is of a locked kind; the builder's lock id becomes the last such object's id.</summary>
    public bool CheckUnlockStatus()
    {
        bool any = false;
        foreach (var oc in Placed())
        {
            if (oc.Unlock) continue;
            any = true;
            if (mBMapBuilding is not null) mBMapBuilding.LockObjectId = oc.ID;
        }
        return any;
    }
}
